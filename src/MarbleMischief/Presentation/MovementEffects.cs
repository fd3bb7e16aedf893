using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Presentation;

/// <summary>
/// How a character's moves are seen and heard: the hop and its jump curve, the knock on a
/// wall or a pushed player, the blink with its stars, the marble's flight, the drop into a
/// hole, the poof and the fall back onto the start. It hears the rules' move events on its own
/// character and answers each in the moment it is told.
/// </summary>
public sealed class MovementEffects : Component, IMoveEvents
{
    private IShownCharacter? _mover;
    private ISoundBank? _sounds;
    private bool _soundsLooked;
    private GridGenerator? _board;

    // A copy of the blink effect is seen for a second; after that it is free to show the next
    // blink, so jumps make no new objects once there are as many copies as blinks in a second.
    // Copies queue in the order they were shown, so the first is the first to be free.
    private readonly Queue<(GameObject Copy, long FreeAt)> _blinkCopies = new();
    private readonly Stack<BlinkArrival> _arrivals = new();

    private IShownCharacter? Mover => _mover ??= GameObject.GetComponent<IShownCharacter>();

    private AnimationCurveHandler? Handler => Mover?.Handler;

    private ISoundBank? Sounds
    {
        get
        {
            if (!_soundsLooked)
            {
                _sounds = Scene.FindObjectOfType<ISoundBank>();
                _soundsLooked = true;
            }
            return _sounds;
        }
    }

    public void Stepped(StepKind step, float length)
    {
        Play(Mover?.Voice, GameSound.PlayerJump);
        // Measured from where the character is heading: one still in the air from an earlier
        // move would otherwise be sent to a point between two cells.
        if (Handler is { } handler && Mover is { } mover && ScreenStep(mover.Facing, length) is { } s)
            handler.ForwardJump(GameObject, new Vector3(handler.Target + s, 0), step);
    }

    public void WallAhead() => (_board ??= Scene.FindObjectOfType<GridGenerator>())?.OnHitWall(GameObject);

    public void Knocked(bool player) => Play(Mover?.Voice, player ? GameSound.PushHit : GameSound.WallHit);

    public void Blinked(float distance)
    {
        Play(Mover?.QuietVoice, GameSound.TriggerBlink);
        var p = GameObject.Position;
        ShowBlinkEffect(new Vector3(p.X, p.Y + 0.5f, 0));
        GameObject.GetComponent<Animator>()?.SetTrigger("shrink");
        // The landing is fixed now, from where the character is heading, in the facing it
        // jumped with: a move or a turn before it reappears must not shift it.
        var step = Mover is { } mover ? ScreenStep(mover.Facing, distance) : null;
        int? token = step is { } s && Handler is { } handler ? handler.BlinkTo(handler.Target + s) : null;
        // The arrival runs on a routine used again, so a jump makes nothing new.
        var arrival = _arrivals.TryPop(out var spare) ? spare : new BlinkArrival(this);
        arrival.Begin(step, token);
        LaunchSequence(arrival);
    }

    public void TakesMarble(int cells)
    {
        if (Handler?.PickupMarble(GameObject, cells) == true) Play(Mover?.QuietVoice, GameSound.PickupMarble);
    }

    public void FallsInto(Vector2 hole) => GameObject.GetComponent<IHoleFallView>()?.FallInto(hole);

    public void Died(Vector2 at, bool gone)
    {
        if (gone)
        {
            foreach (var child in GameObject.Children)
                if (child.Name is CharacterView.FrontName or CharacterView.BackName) child.SetActive(false);
        }
        if (Mover?.DeathPoof is { } poof)
        {
            var copy = Scene.Instantiate(poof, new Vector3(at.X, at.Y, 0), GameObject.Rotation);
            Scene.Destroy(copy, 1);
        }
    }

    public void Respawned(Vector2 start)
    {
        Handler?.Respawn(GameObject, start);
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(Sounds?.GetClip(GameSound.CharacterFall));
    }

    /// <summary>The world step of <paramref name="length"/> along a facing; none for a facing outside −3 … 3.</summary>
    public static Vector2? ScreenStep(int directionID, float length) => directionID switch
    {
        0 => new Vector2(length, length / 2),
        1 or -3 => new Vector2(length, -length / 2),
        2 or -2 => new Vector2(-length, -length / 2),
        3 or -1 => new Vector2(-length, length / 2),
        _ => null,
    };

    // The jump's arrival, a quarter second after it vanished. The landing was fixed when the
    // blink began (its token says so).
    private void Reappear(Vector2? step, int? token)
    {
        if (step is { } s)
        {
            if (Handler is { } handler)
            {
                if (token is { } t) handler.Reappear(t);
            }
            else
            {
                var p = GameObject.Position;
                GameObject.Position = new Vector3(p.X + s.X, p.Y + s.Y, 0);
            }
        }
        if (Mover?.BlinkEffect is not null)
        {
            var q = GameObject.Position;
            ShowBlinkEffect(new Vector3(q.X, q.Y + 0.5f, 0))?.GetComponent<Animator>()?.SetTrigger("blink_to");
        }
        GameObject.GetComponent<Animator>()?.SetTrigger("grow");
    }

    private GameObject? ShowBlinkEffect(Vector3 at)
    {
        if (Mover?.BlinkEffect is not { } template) return null;
        var now = Clock.Ticks;
        var freeAt = now + FrameClock.ToTicks(1);
        while (_blinkCopies.TryPeek(out var first) && first.Copy.IsDestroyed) _blinkCopies.Dequeue();
        if (_blinkCopies.TryPeek(out var free) && free.FreeAt <= now)
        {
            _blinkCopies.Dequeue();
            var copy = free.Copy;
            copy.Position = at;
            copy.Rotation = GameObject.Rotation;
            _blinkCopies.Enqueue((copy, freeAt));
            if (copy.GetComponent<ParticleEffect>() is { } stars)
            {
                stars.Stop(clear: true);
                stars.Play();
            }
            return copy;
        }
        var fresh = Scene.Instantiate(template, at, GameObject.Rotation);
        _blinkCopies.Enqueue((fresh, freeAt));
        return fresh;
    }

    private void Play(AudioSource? source, GameSound sound)
    {
        if (source is null) return;
        source.PlayOneShot(Sounds?.GetClip(sound));
    }

    /// <summary>The blink's arrival as an object the character keeps and starts again: wait, reappear, a frame.</summary>
    private sealed class BlinkArrival(MovementEffects owner) : IEnumerator<Wait>
    {
        private Vector2? _step;
        private int? _token;
        private int _line;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public void Begin(Vector2? step, int? token)
        {
            _step = step;
            _token = token;
            _line = 0;
        }

        public bool MoveNext()
        {
            switch (_line++)
            {
                case 0:
                    Current = Wait.Seconds(0.25f);
                    return true;
                case 1:
                    owner.Reappear(_step, _token);
                    Current = Wait.NextFrame;
                    return true;
                default:
                    // Done: free for the character's next blink.
                    owner._arrivals.Push(this);
                    return false;
            }
        }

        public void Reset() => _line = 0;

        public void Dispose() { }
    }
}
