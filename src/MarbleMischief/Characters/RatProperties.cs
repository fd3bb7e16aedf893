using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;

namespace MarbleMischief.Characters;

/// <summary>
/// A rat: it walks its fixed path, one step after every marble slot, and kills the player it
/// faces half a second after a step.
/// </summary>
public sealed class RatProperties : Movement, IShownRat
{
    /// <summary>Front and back views of a character, hidden when a rat dies.</summary>
    public const string FrontView = CharacterView.FrontName;
    public const string BackView = CharacterView.BackName;

    public int enemyID;

    /// <summary>The path: (dataID, increment) per step, given to <see cref="Movement.TryMove"/>.</summary>
    public List<Vector2> moves = [];

    public int savedDir;
    public GridManager? gridManager;

    int IShownRat.RatNumber => enemyID;

    public override char ChangeTag() => GridManager.ENEMY;

    /// <summary>True while the rat stands on the board and takes path steps.</summary>
    public override bool IsOnBoard => enemies.Contains(this);

    public override EventActor Actor => EventActor.Rat(enemyID);

    protected override void Awake() => CharacterState.AddRat(this);

    protected override void Start()
    {
        gridManager = Scene.FindObjectOfType<GridManager>();
        UpdateSkeleton(0);
    }

    protected override void OnDestroy() => CharacterState.RemoveRat(this);

    /// <summary>One step of the rat, made facing <paramref name="dir"/>, followed by its kill check.</summary>
    public override void DoAMove(int dataID, int increment, int dir)
    {
        savedDir = currentDirectionID;
        currentDirectionID = dir;
        var r = TryMove(GameObject, (MoveKind)dataID, increment, StepKind.Own);
        if (r) currentDirectionID = savedDir;
        if (Enabled && GameObject.ActiveInHierarchy) StartSequence(CheckForKills());
    }

    public IEnumerator<Wait> CheckForKills()
    {
        // A rat that has left the board kills nobody: not after the step that took it into a
        // hole, nor when it falls while it waits to strike.
        if (!IsOnBoard) yield break;
        var k = RequestGridPosition(currentDirectionID, 1);
        var board = gridManager ?? grid;
        if (board is null || board.GetNexTile(this, k) != GridManager.PLAYER) yield break;
        yield return Wait.Seconds(0.5f);
        if (!IsOnBoard) yield break;
        SetAnimation(MoveKind.Walk, GameObject, false, true);
        var victim = board.FindPlayerInMatrix(gridPosition + k, CharacterState.Players);
        if (victim is null) yield break;
        Events?.Report(RuleEventKind.RatBite, Actor, victim.Actor, cell: victim.gridPosition);
        var at = victim.GameObject.Position;
        victim.Death(new Vector2(at.X, at.Y));
    }

    /// <summary>The rat falls: off the grid, off the list, unseen; its object stays in the level.</summary>
    public void Death()
    {
        var board = gridManager ?? grid;
        board?.TakeOff(this);
        CharacterState.RemoveRat(this);
        foreach (var child in GameObject.Children)
            if (child.Name is FrontView or BackView) child.SetActive(false);
        if (deathPoof is not null)
        {
            var poof = Scene.Instantiate(deathPoof, GameObject.Position, GameObject.Rotation);
            Scene.Destroy(poof, 1);
        }
    }

    protected override void Update()
    {
        if (enemyID != CharacterState.ControlledCharacter || !DebugKeys.AreLive(Engine)) return;
        // A rat that has left the board answers no keys: a step from its last cell would
        // write it back into the grid as a rat nobody can see.
        if (!IsOnBoard) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.W)) DoAMove(0, 1, currentDirectionID);
        else if (input.GetKeyDown(Key.A)) TryMove(GameObject, MoveKind.Turn, -1, StepKind.Own);
        else if (input.GetKeyDown(Key.D)) TryMove(GameObject, MoveKind.Turn, 1, StepKind.Own);
    }
}
