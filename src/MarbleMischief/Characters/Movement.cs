using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Presentation;

namespace MarbleMischief.Characters;

/// <summary>
/// Every character on the board: its cell, its facing, the tile under it, and the one rule of
/// movement, <see cref="TryMove"/>. The grid changes at once; what is seen and heard follows,
/// from whoever listens to the character's move events.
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
    private readonly List<IMoveEvents> _shows = [];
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

    AudioSource? IShownCharacter.Voice => mediumAudio;

    ObjectTemplate? IShownCharacter.DeathPoof => deathPoof;

    ObjectTemplate? IShownCharacter.BlinkEffect => blinkEffect;

    /// <summary>Tells <paramref name="listener"/> what this character's moves do, as they do it.</summary>
    public void Listen(IMoveEvents listener)
    {
        if (!_shows.Contains(listener)) _shows.Add(listener);
    }

    public void StopListening(IMoveEvents listener) => _shows.Remove(listener);

    /// <summary>Who shows this character's moves; by index, as a listener may leave while it hears.</summary>
    protected IReadOnlyList<IMoveEvents> Shows => _shows;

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
                    for (var i = 0; i < _shows.Count; i++) _shows[i].TakesMarble(n);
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
        Knocked(true);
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
            Knocked(true);
            return true;
        }
        Advance(character, MoveKind.Jump, n - 1, StepKind.Own);
        return false;
    }

    // A walk bounces off and turns round.
    private bool BounceOffWall(GameObject character)
    {
        Events?.Report(RuleEventKind.WallBounce, Actor, cell: gridPosition);
        for (var i = 0; i < _shows.Count; i++) _shows[i].WallAhead();
        Move(character, 1, StepKind.Bounce);
        TryMove(character, MoveKind.Turn, 2, StepKind.Own);
        Knocked(false);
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
        Knocked(false);
        return true;
    }

    private void Knocked(bool player)
    {
        for (var i = 0; i < _shows.Count; i++) _shows[i].Knocked(player);
    }

    // The mover's mark has already left the grid. A player dies at the hole's point, raised to
    // its rim: one cell ahead for a walk, three for a jump. A rat that walks in dies by its own
    // rule; one that jumps in only leaves the rats.
    private void Fall(GameObject character, bool jump)
    {
        if (character.Tag == Tags.Player)
        {
            var at = gg is not null ? gg.GetRealWorldPosition(CellAhead(jump ? 3 : 1)) : new Vector2(GameObject.Position.X, GameObject.Position.Y);
            for (var i = 0; i < _shows.Count; i++) _shows[i].FallsInto(at);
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
        jumpMultiplier = increment < 0 ? -1 : 1;
        wallJumpMultiplier = 1;
        if (typeID is StepKind.Own or StepKind.Pushed) grid?.MoveInGridMatrix(this, RequestGridPosition(currentDirectionID, 1));
        else if (typeID == StepKind.Bounce) wallJumpMultiplier = 0.5f;
        // The grid steps one cell forward whatever the sign of the increment, so the step is
        // shown forward too: flipping it as a whole would send the character to a mirrored
        // point of the world, far from any cell.
        var length = jumpLength * wallJumpMultiplier;
        for (var i = 0; i < _shows.Count; i++) _shows[i].Stepped(typeID, length);
        UpdateSkeleton(0);
        if (typeID == StepKind.Own) SetAnimation(MoveKind.Walk, character, false, false);
        else if (typeID == StepKind.Bounce) SetAnimation(MoveKind.Turn, character, true, false);
    }

    /// <summary>The jump: the character vanishes, is in the landing cell at once, and is seen there a moment later.</summary>
    public void Blink(int blinkDistanceMultiplier)
    {
        grid?.MoveInGridMatrix(this, RequestGridPosition(currentDirectionID, blinkDistanceMultiplier));
        Events?.Report(RuleEventKind.Blink, Actor, amount: blinkDistanceMultiplier, cell: gridPosition);
        var blinkDistance = jumpLength * blinkDistanceMultiplier;
        for (var i = 0; i < _shows.Count; i++) _shows[i].Blinked(blinkDistance);
    }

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
}
