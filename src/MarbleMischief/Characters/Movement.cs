using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;

namespace MarbleMischief.Characters;

/// <summary>
/// Every character on the board: its cell, its facing, the tile under it, and the one rule of
/// movement, <see cref="TryMove"/>. The grid changes at once; what is seen follows.
/// </summary>
public abstract class Movement : Component, IBoardPiece, IShownCharacter
{
    /// <summary>The level's rats, in creation order.</summary>
    public static List<Movement> enemies = [];

    public char savedTile = GridManager.WALKABLEGROUND;
    public int currentDirectionID;
    public Vector2 gridPosition;
    public GridManager? grid;
    public GridGenerator? gg;
    public AudioSource? mediumAudio;
    public AudioSource? quiterAudio;
    public ObjectTemplate? deathPoof;
    public ObjectTemplate? blinkEffect;
    public float jumpLength = 1;
    public int jumpMultiplier;
    public float wallJumpMultiplier;

    private AnimationCurveHandler? _handler;
    private ISoundBank? _sounds;
    private bool _soundsLooked;
    private RuleEvents? _events;
    private bool _eventsLooked;

    /// <summary>The code this character is written into the grid with.</summary>
    public abstract char ChangeTag();

    public abstract void DoAMove(int id, int inc, int dir);

    /// <summary>True while the character stands in the grid: not a player between its death and respawn, nor a fallen rat.</summary>
    public abstract bool IsOnBoard { get; }

    /// <summary>Who this is in the rules' events.</summary>
    public abstract EventActor Actor { get; }

    Vector2 IBoardPiece.Cell { get => gridPosition; set => gridPosition = value; }

    char IBoardPiece.TileUnder { get => savedTile; set => savedTile = value; }

    int IBoardPiece.Facing { get => currentDirectionID; set => currentDirectionID = value; }

    EventActor IBoardPiece.Actor => Actor;

    bool IBoardPiece.StepForward() => TryMove(GameObject, MoveKind.Walk, 1, StepKind.Own);

    int IShownCharacter.Facing => currentDirectionID;

    AudioSource? IShownCharacter.QuietVoice => quiterAudio;

    public AnimationCurveHandler? Handler => _handler ??= GetComponentOnSelf<AnimationCurveHandler>();

    private T? GetComponentOnSelf<T>() where T : class => GameObject.GetComponent<T>();

    public static Vector2 RequestGridPosition(int currentDirectionID, int distance) => currentDirectionID switch
    {
        0 => new Vector2(0, distance),
        1 or -3 => new Vector2(distance, 0),
        2 or -2 => new Vector2(0, -distance),
        3 or -1 => new Vector2(-distance, 0),
        _ => Vector2.Zero,
    };

    /// <summary>The cell <paramref name="distance"/> cells ahead.</summary>
    public Vector2 CellAhead(int distance) => gridPosition + RequestGridPosition(currentDirectionID, distance);

    /// <summary>A walk, a turn or a jump; true when the move went through.</summary>
    public bool TryMove(GameObject character, MoveKind dataID, int increment, StepKind forcedJump) => dataID switch
    {
        // A character off the board takes no step: one from the cell it left would write it
        // back into the grid, a mark its respawn never clears. A turn touches no cell.
        MoveKind.Walk => IsOnBoard && Advance(character, MoveKind.Walk, increment, forcedJump),
        MoveKind.Turn => Turn(character, increment),
        MoveKind.Jump => IsOnBoard && Jump(character, increment),
        _ => false,
    };

    // Told once per jump asked for: a jump that lands short or on a player who stays tries
    // again shorter, and that is still the same jump.
    private bool Jump(GameObject character, int n)
    {
        Events?.Report(RuleEventKind.Jump, Actor, amount: n, cell: gridPosition);
        return Advance(character, MoveKind.Jump, n, StepKind.Own);
    }

    private bool Turn(GameObject character, int increment)
    {
        var s = increment < 0 ? -1 : 1;
        for (var i = Math.Abs(increment); i > 0; i--)
        {
            currentDirectionID += s;
            if (currentDirectionID is < -3 or > 3) currentDirectionID = 0;
        }
        UpdateSkeleton(0);
        SetAnimation(MoveKind.Turn, character, false, false);
        Events?.Report(RuleEventKind.Turn, Actor, amount: increment, cell: gridPosition);
        return false;
    }

    private void FindBoard()
    {
        grid ??= Scene.FindObjectOfType<GridManager>();
        gg ??= Scene.FindObjectOfType<GridGenerator>();
    }

    /// <summary>A walk or a jump onto a rat shoves the rat one cell with the mover's facing; the mover stays.</summary>
    private void ShoveRatOn(Vector2 cell)
    {
        if (grid!.FindInMatrix(cell, enemies) is not { } rat) return;
        Events?.Report(RuleEventKind.Push, Actor, rat.Actor, currentDirectionID, cell);
        rat.DoAMove((int)MoveKind.Walk, 1, currentDirectionID);
    }

    /// <summary>
    /// A walk or a jump: the tile <paramref name="n"/> cells ahead decides. Where the two agree
    /// they share a case; a walk arrives by a step of one cell, a jump by a blink of n.
    /// </summary>
    private bool Advance(GameObject character, MoveKind kind, int n, StepKind step)
    {
        var jump = kind == MoveKind.Jump;
        // A jump that has run out of length ends here without a move: a length of 0 would
        // look at the jumper's own cell and push the jumper itself, and below 0 behind it.
        if (jump && n <= 0) return false;
        FindBoard();
        if (grid is null) return false;
        var ahead = CellAhead(n);
        switch (grid.GetNexTile(this, RequestGridPosition(currentDirectionID, n)))
        {
            case GridManager.ENEMY:
                ShoveRatOn(ahead);
                return false;
            case GridManager.HOLE:
                Events?.Report(RuleEventKind.FallIntoHole, Actor, amount: step == StepKind.Pushed ? 1 : 0, cell: ahead);
                grid.MoveInGridMatrix(this, Vector2.Zero);
                Fall(character, jump);
                return true;
            case GridManager.MARBLE:
                if (character.Tag == Tags.Player)
                {
                    Handler?.PickupMarble(character, n);
                    if (jump) Blink(n);
                    else Walk(character, StepKind.Own, step);
                    Events?.Report(RuleEventKind.Pickup, Actor, cell: ahead);
                }
                return true;
            case GridManager.PLAYER:
                return jump ? JumpOntoPlayer(character, ahead, n) : WalkIntoPlayer(character, ahead, step);
            case GridManager.WATER:
                if (jump) Blink(n);
                else Walk(character, StepKind.Own, step, n);
                savedTile = GridManager.WATER;
                return false;
            case GridManager.WALKABLEGROUND:
                if (jump) Blink(n);
                else Walk(character, step, step);
                savedTile = GridManager.WALKABLEGROUND;
                return true;
            case GridManager.DOOR:
                return false;
            default:
                // The edge, a wall, or a code the board does not know.
                return jump ? JumpShorter(character, n) : BounceOffWall(character);
        }
    }

    // A step of one cell, told as a walk when it is the character's own and not a push's.
    private void Walk(GameObject character, StepKind drawn, StepKind cause, int increment = 1)
    {
        Move(character, increment, drawn);
        if (cause == StepKind.Own) Events?.Report(RuleEventKind.Walk, Actor, amount: 1, cell: gridPosition);
    }

    private bool WalkIntoPlayer(GameObject character, Vector2 ahead, StepKind step)
    {
        var other = grid!.FindPlayerInMatrix(ahead, CharacterState.Players);
        if (other is null) return false;
        Events?.Report(RuleEventKind.Push, Actor, other.Actor, currentDirectionID, ahead);
        if (!other.Pushed(currentDirectionID)) return false;
        TryMove(character, MoveKind.Walk, 1, step);
        Play(mediumAudio, GameSound.PushHit);
        return true;
    }

    private bool JumpOntoPlayer(GameObject character, Vector2 ahead, int n)
    {
        // No win is declared on landing: the third marble's arrival declares it. Nor is the
        // jump's offset compared with the jumper's own cell: that test could blink the jumper
        // onto a player who stays, two on one cell.
        var other = grid!.FindPlayerInMatrix(ahead, CharacterState.Players);
        if (other is null) return false;
        Events?.Report(RuleEventKind.Push, Actor, other.Actor, currentDirectionID, ahead);
        if (other.Pushed(currentDirectionID))
        {
            Blink(n);
            Play(mediumAudio, GameSound.PushHit);
            return true;
        }
        Advance(character, MoveKind.Jump, n - 1, StepKind.Own);
        return false;
    }

    // A walk bounces off and turns round.
    private bool BounceOffWall(GameObject character)
    {
        Events?.Report(RuleEventKind.WallBounce, Actor, cell: gridPosition);
        gg?.OnHitWall(character);
        Move(character, 1, StepKind.Bounce);
        TryMove(character, MoveKind.Turn, 2, StepKind.Own);
        Play(mediumAudio, GameSound.WallHit);
        return false;
    }

    // A jump lands short, on the farthest cell before it that is not off the board.
    private bool JumpShorter(GameObject character, int n)
    {
        var shorter = n;
        do
        {
            shorter--;
            if (shorter <= 0) return false;
        }
        while (grid!.GetNexTile(this, RequestGridPosition(currentDirectionID, shorter)) == GridManager.EMPTY);
        Advance(character, MoveKind.Jump, shorter, StepKind.Own);
        Play(mediumAudio, GameSound.WallHit);
        return true;
    }

    // The mover's mark has already left the grid. A player dies at the hole's point, raised to
    // its rim: one cell ahead for a walk, three for a jump. A rat that walks in dies by its own
    // rule; one that jumps in only leaves the rats.
    private void Fall(GameObject character, bool jump)
    {
        if (character.Tag == Tags.Player)
        {
            var at = gg is not null ? gg.GetRealWorldPosition(CellAhead(jump ? 3 : 1)) : new Vector2(GameObject.Position.X, GameObject.Position.Y);
            GameObject.GetComponent<IHoleFallView>()?.FallInto(at);
            (this as PlayerProperties)?.Death(at + new Vector2(0, 0.7f));
        }
        else if (jump)
        {
            CharacterState.RemoveRat(this);
        }
        else if (character.Tag == Tags.Enemy)
        {
            (this as RatProperties)?.Death();
        }
    }

    /// <summary>A step of one cell forward with its jump: the character's own, a bounce off a wall (no step), or pushed.</summary>
    public void Move(GameObject character, int increment, StepKind typeID)
    {
        Play(mediumAudio, GameSound.PlayerJump);
        jumpMultiplier = increment < 0 ? -1 : 1;
        wallJumpMultiplier = 1;
        if (typeID is StepKind.Own or StepKind.Pushed) grid?.MoveInGridMatrix(this, RequestGridPosition(currentDirectionID, 1));
        else if (typeID == StepKind.Bounce) wallJumpMultiplier = 0.5f;
        // The grid steps one cell forward whatever the sign of the increment, so the jump is
        // drawn forward too: flipping the destination as a whole would send the character to
        // a mirrored point of the world, far from any cell. It is measured from where the
        // character is heading: one still in the air from an earlier move would otherwise be
        // sent to a point between two cells.
        if (Handler is { } handler && ScreenStep(currentDirectionID, jumpLength * wallJumpMultiplier) is { } step)
            handler.ForwardJump(character, new Vector3(handler.Target + step, 0), typeID);
        UpdateSkeleton(0);
        if (typeID == StepKind.Own) SetAnimation(MoveKind.Walk, character, false, false);
        else if (typeID == StepKind.Bounce) SetAnimation(MoveKind.Turn, character, true, false);
    }

    /// <summary>The jump: the character vanishes, is in the landing cell at once, and is seen there a moment later.</summary>
    public void Blink(int blinkDistanceMultiplier)
    {
        Play(quiterAudio, GameSound.TriggerBlink);
        var p = GameObject.Position;
        ShowBlinkEffect(new Vector3(p.X, p.Y + 0.5f, 0));
        GameObject.GetComponent<Animator>()?.SetTrigger("shrink");
        grid?.MoveInGridMatrix(this, RequestGridPosition(currentDirectionID, blinkDistanceMultiplier));
        Events?.Report(RuleEventKind.Blink, Actor, amount: blinkDistanceMultiplier, cell: gridPosition);
        var blinkDistance = jumpLength * blinkDistanceMultiplier;
        // The landing is fixed now, from where the character is heading, in the facing it
        // jumped with: a move or a turn before it reappears must not shift it.
        var step = ScreenStep(currentDirectionID, blinkDistance);
        int? token = step is { } s && Handler is { } handler ? handler.BlinkTo(handler.Target + s) : null;
        // The arrival runs on a routine and a sequence used again, so a jump makes nothing new.
        var arrival = _arrivals.TryPop(out var spare) ? spare : new BlinkArrival(this);
        arrival.Begin(step, token);
        LaunchSequence(arrival);
    }

    public IEnumerator<Wait> BlinkAnimation(float blinkDistance) => BlinkAnimation(ScreenStep(currentDirectionID, blinkDistance), null);

    // The landing was fixed when the blink began (its token says so); started on its own, the
    // sequence lands the step beyond where the character is heading when it shows.
    private IEnumerator<Wait> BlinkAnimation(Vector2? step, int? token)
    {
        yield return Wait.Seconds(0.25f);
        Reappear(step, token);
        yield return Wait.NextFrame;
    }

    private void Reappear(Vector2? step, int? token)
    {
        if (step is { } s)
        {
            if (Handler is { } handler)
            {
                handler.Reappear(token ?? handler.BlinkTo(handler.Target + s));
            }
            else
            {
                var p = GameObject.Position;
                GameObject.Position = new Vector3(p.X + s.X, p.Y + s.Y, 0);
            }
        }
        if (blinkEffect is not null)
        {
            var q = GameObject.Position;
            ShowBlinkEffect(new Vector3(q.X, q.Y + 0.5f, 0))?.GetComponent<Animator>()?.SetTrigger("blink_to");
        }
        GameObject.GetComponent<Animator>()?.SetTrigger("grow");
    }

    // A copy of the blink effect is seen for a second; after that it is free to show the next
    // blink, so jumps make no new objects once there are as many copies as blinks in a second.
    // Copies queue in the order they were shown, so the first is the first to be free.
    private readonly Queue<(GameObject Copy, long FreeAt)> _blinkCopies = new();
    private readonly Stack<BlinkArrival> _arrivals = new();

    private GameObject? ShowBlinkEffect(Vector3 at)
    {
        if (blinkEffect is null) return null;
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
            if (copy.GetComponent<Engine.Rendering.ParticleEffect>() is { } stars)
            {
                stars.Stop(clear: true);
                stars.Play();
            }
            return copy;
        }
        var fresh = Scene.Instantiate(blinkEffect, at, GameObject.Rotation);
        _blinkCopies.Enqueue((fresh, freeAt));
        return fresh;
    }

    /// <summary><see cref="BlinkAnimation(Vector2?, int?)"/> as an object a character keeps and starts again.</summary>
    private sealed class BlinkArrival(Movement mover) : IEnumerator<Wait>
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
                    mover.Reappear(_step, _token);
                    Current = Wait.NextFrame;
                    return true;
                default:
                    // Done: free for the character's next blink.
                    mover._arrivals.Push(this);
                    return false;
            }
        }

        public void Reset() => _line = 0;

        public void Dispose() { }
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

    // ---- presentation, drawn by every view the character has (none: not animated) ---------

    public void UpdateSkeleton(int addToDirectionID)
    {
        var parts = GameObject.Components;
        for (var i = 0; i < parts.Count; i++)
            if (parts[i] is ICharacterView view && !parts[i].IsDestroyed) view.UpdateSkeleton(addToDirectionID);
    }

    public void SetAnimation(MoveKind dataID, GameObject character, bool wallJump, bool ratAttack)
    {
        // By index over the object's components: a move asks its views on every step, and a
        // list of them per call would be garbage on every walk.
        var parts = GameObject.Components;
        for (var i = 0; i < parts.Count; i++)
            if (parts[i] is ICharacterView view && !parts[i].IsDestroyed) view.SetAnimation(dataID, character, wallJump, ratAttack);
    }

    public void UpdateSkinBasedOnPlayerID()
    {
        var parts = GameObject.Components;
        for (var i = 0; i < parts.Count; i++)
            if (parts[i] is ICharacterView view && !parts[i].IsDestroyed) view.UpdateSkinBasedOnPlayerID();
    }

    /// <summary>The scene's sound bank, looked up once: it is built with the scene or not at all.</summary>
    protected ISoundBank? Sounds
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

    /// <summary>The scene's channel of the rules' events, looked up once: it is built with the scene or not at all.</summary>
    protected RuleEvents? Events
    {
        get
        {
            if (!_eventsLooked)
            {
                _events = RuleEvents.In(Scene);
                _eventsLooked = true;
            }
            return _events;
        }
    }

    protected void Play(AudioSource? source, GameSound sound)
    {
        if (source is null) return;
        source.PlayOneShot(Sounds?.GetClip(sound));
    }
}
