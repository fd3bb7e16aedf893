using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Round;

namespace MarbleMischief.Characters;

/// <summary>
/// Every character on the board: its cell, its facing, the tile under it, and the one rule of
/// movement, <see cref="TryMove"/>. The grid changes at once; what is seen follows.
/// </summary>
public abstract class Movement : Component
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

    /// <summary>The code this character is written into the grid with.</summary>
    public abstract char ChangeTag();

    public abstract void DoAMove(int id, int inc, int dir);

    /// <summary>True while the character stands in the grid: not a player between its death and respawn, nor a fallen rat.</summary>
    public abstract bool IsOnBoard { get; }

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

    /// <summary>A walk (dataID 0), a turn (1) or a jump (2); true when the move went through.</summary>
    public bool TryMove(GameObject character, int dataID, int increment, int forcedJump) => dataID switch
    {
        // A character off the board takes no step: one from the cell it left would write it
        // back into the grid, a mark its respawn never clears. A turn touches no cell.
        0 => IsOnBoard && Walk(character, increment, forcedJump),
        1 => Turn(character, increment),
        2 => IsOnBoard && Jump(character, increment),
        _ => false,
    };

    private bool Turn(GameObject character, int increment)
    {
        var s = increment < 0 ? -1 : 1;
        for (var i = Math.Abs(increment); i > 0; i--)
        {
            currentDirectionID += s;
            if (currentDirectionID is < -3 or > 3) currentDirectionID = 0;
        }
        UpdateSkeleton(0);
        SetAnimation(1, character, false, false);
        return false;
    }

    private void FindBoard()
    {
        grid ??= Scene.FindObjectOfType<GridManager>();
        gg ??= Scene.FindObjectOfType<GridGenerator>();
    }

    /// <summary>A walk or a jump onto a rat shoves the rat one cell with the mover's facing; the mover stays.</summary>
    private void ShoveRatOn(Vector2 cell) => grid!.FindInMatrix(cell, enemies)?.DoAMove(0, 1, currentDirectionID);

    private bool Walk(GameObject character, int n, int forcedJump)
    {
        FindBoard();
        if (grid is null) return false;
        var ahead = CellAhead(n);
        switch (grid.GetNexTile(this, RequestGridPosition(currentDirectionID, n)))
        {
            case GridManager.ENEMY:
                ShoveRatOn(ahead);
                return false;
            case GridManager.HOLE:
                grid.MoveInGridMatrix(this, Vector2.Zero);
                Fall(character, 1);
                return true;
            case GridManager.MARBLE:
                if (character.Tag == "Player")
                {
                    Handler?.PickupMarble(character, n);
                    Move(character, 1, 0);
                }
                return true;
            case GridManager.PLAYER:
                {
                    var other = grid.FindPlayerInMatrix(ahead, TurnManager.players);
                    if (other is null || !other.Pushed(currentDirectionID)) return false;
                    TryMove(character, 0, 1, forcedJump);
                    Play(mediumAudio, GameSound.PushHit);
                    return true;
                }
            case GridManager.WATER:
                Move(character, n, 0);
                savedTile = GridManager.WATER;
                return false;
            case GridManager.WALKABLEGROUND:
                Move(character, 1, forcedJump);
                savedTile = GridManager.WALKABLEGROUND;
                return true;
            case GridManager.DOOR:
                return false;
            default:
                // The edge, a wall, or a code the board does not know: bounce and turn round.
                gg?.OnHitWall(character);
                Move(character, 1, 1);
                TryMove(character, 1, 2, 0);
                Play(mediumAudio, GameSound.WallHit);
                return false;
        }
    }

    // The mover's mark has already left the grid; a player dies at the hole's point, a rat
    // by its own rule. The point lies `cellsAhead` in front, raised to the hole's rim.
    private void Fall(GameObject character, int cellsAhead)
    {
        var at = gg is not null ? gg.GetRealWorldPosition(CellAhead(cellsAhead)) : new Vector2(GameObject.Position.X, GameObject.Position.Y);
        GameObject.GetComponent<IHoleFallView>()?.FallInto(at);
        if (character.Tag == "Player")
        {
            (this as PlayerProperties)?.Death(at + new Vector2(0, 0.7f));
        }
        else if (character.Tag == "Enemy")
        {
            (this as RatProperties)?.Death();
        }
    }

    private bool Jump(GameObject character, int n)
    {
        // A jump that has run out of length ends here without a move: a length of 0 would
        // look at the jumper's own cell and push the jumper itself, and below 0 behind it.
        if (n <= 0) return false;
        FindBoard();
        if (grid is null) return false;
        var ahead = CellAhead(n);
        switch (grid.GetNexTile(this, RequestGridPosition(currentDirectionID, n)))
        {
            case GridManager.ENEMY:
                ShoveRatOn(ahead);
                return false;
            case GridManager.HOLE:
                grid.MoveInGridMatrix(this, Vector2.Zero);
                if (character.Tag == "Player") Fall(character, 3);
                else enemies.Remove(this);
                return true;
            case GridManager.MARBLE:
                if (character.Tag == "Player")
                {
                    Handler?.PickupMarble(character, n);
                    Blink(n);
                }
                return true;
            case GridManager.PLAYER:
                {
                    // No win is declared on landing: the third marble's arrival declares it.
                    // Nor is the jump's offset compared with the jumper's own cell: that test
                    // could blink the jumper onto a player who stays, two on one cell.
                    var other = grid.FindPlayerInMatrix(ahead, TurnManager.players);
                    if (other is null) return false;
                    if (other.Pushed(currentDirectionID))
                    {
                        Blink(n);
                        Play(mediumAudio, GameSound.PushHit);
                        return true;
                    }
                    TryMove(character, 2, n - 1, 0);
                    return false;
                }
            case GridManager.WATER:
                Blink(n);
                savedTile = GridManager.WATER;
                return false;
            case GridManager.WALKABLEGROUND:
                Blink(n);
                savedTile = GridManager.WALKABLEGROUND;
                return true;
            case GridManager.DOOR:
                return false;
            default:
                {
                    var shorter = n;
                    do
                    {
                        shorter--;
                        if (shorter <= 0) return false;
                    }
                    while (grid.GetNexTile(this, RequestGridPosition(currentDirectionID, shorter)) == GridManager.EMPTY);
                    TryMove(character, 2, shorter, 0);
                    Play(mediumAudio, GameSound.WallHit);
                    return true;
                }
        }
    }

    /// <summary>A step of one cell forward with its jump: 0 own step, 1 bounce off a wall (no step), 2 pushed.</summary>
    public void Move(GameObject character, int increment, int typeID)
    {
        Play(mediumAudio, GameSound.PlayerJump);
        jumpMultiplier = increment < 0 ? -1 : 1;
        wallJumpMultiplier = 1;
        if (typeID is 0 or 2) grid?.MoveInGridMatrix(this, RequestGridPosition(currentDirectionID, 1));
        else if (typeID == 1) wallJumpMultiplier = 0.5f;
        // The grid steps one cell forward whatever the sign of the increment, so the jump is
        // drawn forward too: flipping the destination as a whole would send the character to
        // a mirrored point of the world, far from any cell. It is measured from where the
        // character is heading: one still in the air from an earlier move would otherwise be
        // sent to a point between two cells.
        if (Handler is { } handler && ScreenStep(currentDirectionID, jumpLength * wallJumpMultiplier) is { } step)
            handler.ForwardJump(character, new Vector3(handler.Target + step, 0), typeID);
        UpdateSkeleton(0);
        if (typeID == 0) SetAnimation(0, character, false, false);
        else if (typeID == 1) SetAnimation(1, character, true, false);
    }

    /// <summary>The jump: the character vanishes, is in the landing cell at once, and is seen there a moment later.</summary>
    public void Blink(int blinkDistanceMultiplier)
    {
        Play(quiterAudio, GameSound.TriggerBlink);
        var p = GameObject.Position;
        if (blinkEffect is not null)
        {
            var effect = Scene.Instantiate(blinkEffect, new Vector3(p.X, p.Y + 0.5f, 0), GameObject.Rotation);
            Scene.Destroy(effect, 1);
        }
        GameObject.GetComponent<Animator>()?.SetTrigger("shrink");
        grid?.MoveInGridMatrix(this, RequestGridPosition(currentDirectionID, blinkDistanceMultiplier));
        var blinkDistance = jumpLength * blinkDistanceMultiplier;
        // The landing is fixed now, from where the character is heading, in the facing it
        // jumped with: a move or a turn before it reappears must not shift it.
        var step = ScreenStep(currentDirectionID, blinkDistance);
        int? token = step is { } s && Handler is { } handler ? handler.BlinkTo(handler.Target + s) : null;
        StartSequence(BlinkAnimation(step, token));
    }

    public IEnumerator<Wait> BlinkAnimation(float blinkDistance) => BlinkAnimation(ScreenStep(currentDirectionID, blinkDistance), null);

    // The landing was fixed when the blink began (its token says so); started on its own, the
    // sequence lands the step beyond where the character is heading when it shows.
    private IEnumerator<Wait> BlinkAnimation(Vector2? step, int? token)
    {
        yield return Wait.Seconds(0.25f);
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
            var effect = Scene.Instantiate(blinkEffect, new Vector3(q.X, q.Y + 0.5f, 0), GameObject.Rotation);
            effect.GetComponent<Animator>()?.SetTrigger("blink_to");
            Scene.Destroy(effect, 1);
        }
        GameObject.GetComponent<Animator>()?.SetTrigger("grow");
        yield return Wait.NextFrame;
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

    public void SetAnimation(int dataID, GameObject character, bool wallJump, bool ratAttack)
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

    protected void Play(AudioSource? source, GameSound sound)
    {
        if (source is null) return;
        source.PlayOneShot(Sounds?.GetClip(sound));
    }
}
