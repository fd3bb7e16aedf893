using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Shows what the grid has already decided: a character's jump or bounce, its fall after a
/// respawn, and a picked-up marble's flight to its player, which credits the point on arrival.
/// Each follows an authored curve, one approach step per frame.
/// </summary>
public sealed class AnimationCurveHandler : Component
{
    public const string GlitterName = "Marble Glitter";

    public AnimationCurve? jumpProgress;
    public AnimationCurve? marbleTravelProgress;
    public AnimationCurve? marbleTravelHeight;
    public AnimationCurve? fallHeight;
    public float jumpProgressLength;
    public float marbleTravelLength;
    public float fallLength;
    public float jumpAnimTimer = 10;
    public float marbleAnimTimer = 10;
    public float fallAnimTimer = 10;
    public GameObject? character;
    public Vector2 startPosition;
    public Vector2 destination;
    public int normalJumpProgressID;
    public int wallJumpProgressID;
    public int marbleTravelProgressID;
    public int fallProgressID;
    public GameObject? marble;
    public GameObject? marbleGetter;

    /// <summary>The match, credited at the end of a marble's flight.</summary>
    public IMatchView? match;
    public Vector2 marbleDestination;

    // Marbles still flying when their player took another: each keeps its own flight and
    // credits its own point, so no marble is left on the board for ever.
    private List<Flight>? _earlierFlights;

    private struct Flight
    {
        public GameObject Marble;
        public GameObject? Getter;
        public Vector2 Destination;
        public float Timer;
    }

    /// <summary>Marbles in flight, the newest included.</summary>
    public int FlightsInProgress => (marble is not null && marbleTravelProgressID > 0 ? 1 : 0) + (_earlierFlights?.Count ?? 0);

    protected override void Awake()
    {
        Clock.TargetFrameRate = 60;
        jumpProgressLength = jumpProgress?.LastKeyTime ?? 0;
        marbleTravelLength = marbleTravelProgress?.LastKeyTime ?? 0;
        fallLength = fallHeight?.LastKeyTime ?? 0;
    }

    // Where the character rests once what is under way has ended, how many jumps of
    // the character's blinks have yet to show their arrival, and how many respawns have come, each
    // of which makes the blinks before it void.
    private Vector2 _target;
    private int _blinksPending;
    private int _respawns;

    private bool Underway => normalJumpProgressID == 1 || wallJumpProgressID != 0 || fallProgressID == 1 || _blinksPending > 0;

    /// <summary>A jump, a fall, a blink's arrival or a marble flight is still to end.</summary>
    public bool Animating => Underway || FlightsInProgress > 0;

    /// <summary>
    /// Where the character will stand once its animations have ended: the point a new move
    /// starts from, so that a move made while another is still drawn lands on its cell.
    /// </summary>
    public Vector2 Target
    {
        get
        {
            if (Underway) return _target;
            var p = GameObject.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public void ForwardJump(GameObject character, Vector3 destination, StepKind typeID)
    {
        // The jump starts from where the character is heading, not from where it is drawn: a
        // bounce comes back to that point, and a jump in progress gives way to the new one,
        // which the mover has measured from the same point. A fall under way gives way too.
        startPosition = Target;
        jumpAnimTimer = 0;
        this.character = character;
        this.destination = new Vector2(destination.X, destination.Y);
        fallProgressID = 0;
        if (typeID == StepKind.Bounce)
        {
            wallJumpProgressID = 1;
            normalJumpProgressID = 0;
            _target = startPosition;
        }
        else
        {
            normalJumpProgressID = 1;
            wallJumpProgressID = 0;
            _target = this.destination;
        }
    }

    public void Respawn(GameObject character, Vector2 destination)
    {
        this.character = character;
        fallAnimTimer = 0;
        startPosition = destination;
        this.destination = destination;
        fallProgressID = 1;
        _target = destination;
        _blinksPending = 0;
        _respawns++;
    }

    /// <summary>
    /// A jump by blink has begun: the character reappears at
    /// <paramref name="landing"/>. The token returned goes to <see cref="Reappear"/>.
    /// </summary>
    public int BlinkTo(Vector2 landing)
    {
        _target = landing;
        _blinksPending++;
        return _respawns;
    }

    /// <summary>
    /// A blink shows its arrival: the character appears where it is heading now, which takes in
    /// any move made since the blink began; what was drawn meanwhile is over. A respawn since
    /// the blink began has put the character on its start, and the blink shows nothing.
    /// </summary>
    public void Reappear(int blinkToken)
    {
        if (blinkToken != _respawns) return;
        if (_blinksPending > 0) _blinksPending--;
        normalJumpProgressID = 0;
        wallJumpProgressID = 0;
        fallProgressID = 0;
        GameObject.Position = new Vector3(_target, 0);
    }

    /// <summary>The marble on the cell <paramref name="increment"/> ahead of the character, or none.</summary>
    public GameObject? GetSpecificMarbleInScene(GameObject character, int increment)
    {
        var mover = character.GetComponent<IShownCharacter>();
        if (mover is null) return null;
        var target = mover.CellAhead(increment);
        var objects = Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.Tag != MysteryMarble.MarbleTag) continue;
            var m = o.GetComponent<MysteryMarble>();
            if (m is null || !GridManager.SamePosition(m.gridPosition, target)) continue;
            marble = o;
            return o;
        }
        return null;
    }

    public void EnableMarbleVisuals(bool enable)
    {
        if (marble is not null) SetMarbleVisuals(marble, enable);
    }

    private static void SetMarbleVisuals(GameObject target, bool enable)
    {
        foreach (var child in target.Children)
        {
            if (child.GetComponent<SpriteRenderer>() is { } renderer)
            {
                if (enable)
                {
                    renderer.Shown = true;
                    renderer.SortingOrder += 1;
                }
                else
                {
                    target.Scene.Destroy(target);
                    renderer.Shown = false;
                    renderer.SortingOrder -= 1;
                }
            }
            else if (child.Name == GlitterName && child.GetComponent<ParticleEffect>() is { } glitter)
            {
                if (enable) glitter.Play();
                else glitter.Stop();
            }
        }
    }

    /// <summary>A player's move met a marble <paramref name="increment"/> cells ahead: it flies to the player.</summary>
    public void PickupMarble(GameObject marbleGetter, int increment)
    {
        if (marble is not null && marbleTravelProgressID > 0)
        {
            // A second marble while the first still flies: the first flies on by itself.
            var previous = new Flight { Marble = marble, Getter = this.marbleGetter, Destination = marbleDestination, Timer = marbleAnimTimer };
            var found = LookUpOther(marbleGetter, increment, marble);
            if (found is null) return;
            (_earlierFlights ??= []).Add(previous);
            marble = found;
        }
        else if (GetSpecificMarbleInScene(marbleGetter, increment) is null)
        {
            // No marble object on that cell: there is nothing to fly, so nothing happens.
            return;
        }
        marbleAnimTimer = 0;
        marbleTravelProgressID = 1;
        this.marbleGetter = marbleGetter;
        EnableMarbleVisuals(true);
        var quiet = GetComponentOnCharacter()?.QuietVoice;
        quiet?.PlayOneShot(Scene.FindObjectOfType<ISoundBank>()?.GetClip(GameSound.PickupMarble));
    }

    private GameObject? LookUpOther(GameObject getter, int increment, GameObject flying)
    {
        var kept = marble;
        var found = GetSpecificMarbleInScene(getter, increment);
        marble = kept;
        return found == flying ? null : found;
    }

    private IShownCharacter? GetComponentOnCharacter() => GameObject.GetComponent<IShownCharacter>();

    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        var rate = Clock.TargetFrameRate;
        jumpAnimTimer += dt;
        marbleAnimTimer += dt;
        fallAnimTimer += dt;

        var t = jumpAnimTimer;
        var l = jumpProgressLength;
        if (normalJumpProgressID == 1 && t < l)
        {
            Approach(destination, Evaluate(jumpProgress, t), dt, rate);
        }
        else if (normalJumpProgressID == 1)
        {
            normalJumpProgressID = 0;
            Place(destination);
        }
        else if (wallJumpProgressID == 1 && t < l / 2)
        {
            Approach(destination, Evaluate(jumpProgress, t), dt, rate);
        }
        if (wallJumpProgressID == 1 && t >= l / 2)
        {
            // Half way to the wall: the character has already turned round, so show that view.
            GetComponentOnCharacter()?.UpdateSkeleton(0);
            wallJumpProgressID = 2;
        }
        if (wallJumpProgressID == 2)
        {
            if (t < l)
            {
                Approach(startPosition, Evaluate(jumpProgress, t), dt, rate);
            }
            else
            {
                wallJumpProgressID = 0;
                Place(startPosition);
            }
        }

        if (_earlierFlights is { Count: > 0 } earlier)
        {
            for (var i = 0; i < earlier.Count; i++)
            {
                var f = earlier[i];
                f.Timer += dt;
                if (StepFlight(f.Marble, ref f.Getter, ref f.Destination, f.Timer, dt, rate))
                {
                    earlier.RemoveAt(i--);
                    continue;
                }
                earlier[i] = f;
            }
        }
        if (marbleTravelProgressID > 0 && marble is not null)
        {
            if (StepFlight(marble, ref marbleGetter, ref marbleDestination, marbleAnimTimer, dt, rate))
            {
                marbleTravelProgressID = 0;
                marble = null;
            }
        }

        if (fallProgressID == 1)
        {
            var ft = fallAnimTimer;
            if (ft <= fallLength)
            {
                var k = Evaluate(fallHeight, ft) * dt * rate;
                var a = startPosition.Y + k;
                var b = destination.Y + k;
                Place(new Vector2(startPosition.X, a + (b - a) * Math.Clamp(k, 0, 1)));
            }
            else
            {
                fallProgressID = 0;
                Place(destination);
            }
        }
    }

    // One frame of a marble's flight; true when it has arrived and been credited.
    private bool StepFlight(GameObject flying, ref GameObject? getter, ref Vector2 to, float t, float dt, int rate)
    {
        var m = marbleTravelLength;
        if (t <= m)
        {
            if (getter is not null && !getter.IsDestroyed) to = new Vector2(getter.Position.X, getter.Position.Y);
            var c = Evaluate(marbleTravelProgress, t);
            var h = Evaluate(marbleTravelHeight, t / m) * dt * rate;
            var f = Math.Clamp(c * dt * rate, 0, 1);
            var p = flying.Position;
            flying.Position = new Vector3(p.X + (to.X - p.X) * f, p.Y + (to.Y + h - p.Y) * f, 0);
            return false;
        }
        SetMarbleVisuals(flying, false);
        flying.Position = new Vector3(to, 0);
        if (getter is not null && !getter.IsDestroyed && match?.CreditPoint(getter) == true)
            Scene.FindObjectOfType<IPickupDisplay>()?.UpdatePickupMarbles(getter);
        getter = null;
        return true;
    }

    private static float Evaluate(AnimationCurve? curve, float t) => curve?.Evaluate(t) ?? 0;

    private void Approach(Vector2 target, float c, float dt, int rate)
    {
        if (character is null) return;
        var f = Math.Clamp(c * dt * rate, 0, 1);
        var p = character.Position;
        character.Position = new Vector3(p.X + (target.X - p.X) * f, p.Y + (target.Y - p.Y) * f, 0);
    }

    private void Place(Vector2 at)
    {
        if (character is not null) character.Position = new Vector3(at, 0);
    }
}
