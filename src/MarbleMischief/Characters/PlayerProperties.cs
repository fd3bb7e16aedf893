using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;

namespace MarbleMischief.Characters;

/// <summary>
/// A player's character: its id, its score for the match, its marbles for the round. It is
/// pushed, dies and comes back on its starting cell.
/// </summary>
public sealed class PlayerProperties : Movement, IShownPlayer
{
    /// <summary>Player ids of the actions that have arrived this round, in arrival order.</summary>
    public static List<int> ids = [];

    /// <summary>Their marble ids, three per entry of <see cref="ids"/>.</summary>
    public static List<int> myActions = [];

    /// <summary>Each player's count while no character of theirs exists, by id − 1.</summary>
    public static int[] scoreKeeper = new int[4];

    public int playerID;
    public Vector2 startingGridPosition;
    public Vector2 startingWorldPosition;
    public int startingDirection;
    public int specialMarbleCount;
    public List<int> playerMarbles = [];
    public List<MarbleEffect> marbleEffect = [];
    public SpriteRenderer? FindIntentShower;
    public IIntentDisplay? intent;
    public GridManager? gridManager;
    public int act = 1;

    /// <summary>
    /// Alive from the moment the character is made, so the first round's intents carry no
    /// cross; a respawn clears it until the end of the round.
    /// </summary>
    public bool isAlive = true;

    int IShownPlayer.PlayerNumber => playerID;

    int IShownPlayer.MarbleCount => specialMarbleCount;

    IReadOnlyList<int> IShownPlayer.PlannedMarbles => playerMarbles;

    bool IShownPlayer.IsAlive => isAlive;

    public override char ChangeTag() => GridManager.PLAYER;

    public override bool IsOnBoard => _onBoard;

    public override EventActor Actor => EventActor.Player(playerID);

    private bool _onBoard = true;

    public override void DoAMove(int id, int inc, int dir)
    {
        Log.Debug("player DoAMove");
        throw new NotImplementedException("a player takes no path steps");
    }

    private bool HasScoreEntry => playerID is >= 1 and <= 4;

    protected override void Awake()
    {
        CharacterState.AddPlayer(this);
        gridManager = Scene.FindObjectOfType<GridManager>();
        UpdateSkinBasedOnPlayerID();
        GetScore();
        FindIntentShower = GameObject.GetComponentInChildren<SpriteRenderer>();
        intent = FindIntentShower?.GameObject.GetComponent<IIntentDisplay>();
        startingGridPosition = gridPosition;
        startingWorldPosition = new Vector2(GameObject.Position.X, GameObject.Position.Y);
        startingDirection = currentDirectionID;
    }

    protected override void Start()
    {
        Scene.FindObjectOfType<IPickupDisplay>()?.UpdatePickupMarbles(GameObject);
        UpdateSkeleton(0);
    }

    protected override void OnDestroy()
    {
        // An id with no entry keeps no score between levels rather than write past the table.
        CharacterState.RemovePlayer(this);
    }

    public void GetScore() => specialMarbleCount = HasScoreEntry ? scoreKeeper[playerID - 1] : 0;

    protected override void Update()
    {
        if (playerID != CharacterState.ControlledCharacter || !DebugKeys.AreLive(Engine)) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.W))
        {
            // A step count n walks n single steps: looking n cells ahead and then stepping one
            // cell would land on cells nobody checked. A count below 1 walks nowhere.
            for (var i = 0; i < act; i++) TryMove(GameObject, MoveKind.Walk, 1, StepKind.Own);
        }
        else if (input.GetKeyDown(Key.A))
        {
            TryMove(GameObject, MoveKind.Turn, -1, StepKind.Own);
        }
        else if (input.GetKeyDown(Key.D))
        {
            TryMove(GameObject, MoveKind.Turn, 1, StepKind.Own);
        }
        if (input.GetKeyDown(Key.Q)) act += 1;
        if (input.GetKeyDown(Key.E)) act -= 1;
        if (input.GetButtonDown("Jump")) Scene.FindObjectOfType<ISpecialMarbles>()?.Amplify(this);
        if (input.GetKeyDown(Key.N)) Scene.FindObjectOfType<ISpecialMarbles>()?.DropBomb(this, 3);
        if (input.GetKeyDown(Key.B)) TryMove(GameObject, MoveKind.Jump, 3, StepKind.Own);
    }

    /// <summary>Moves the player one cell in <paramref name="dir"/>, keeping its facing; true when it moved.</summary>
    public bool Pushed(int dir)
    {
        var facing = currentDirectionID;
        currentDirectionID = dir;
        var r = TryMove(GameObject, MoveKind.Walk, 1, StepKind.Pushed);
        currentDirectionID = facing;
        UpdateSkeleton(0);
        return r;
    }

    public void ShowMyIntent(int marbleID) =>
        intent?.ShowIntent(Scene.FindObjectOfType<IIntentSource>()?.GiveIntent(marbleID), !isAlive);

    public void HideMyIntent() => intent?.HideIntent();

    /// <summary>The player dies at the world point <paramref name="effect"/> and comes back a moment later.</summary>
    public void Death(Vector2 effect)
    {
        if (deathPoof is not null)
        {
            var poof = Scene.Instantiate(deathPoof, new Vector3(effect.X, effect.Y, 0), GameObject.Rotation);
            Scene.Destroy(poof, 1);
        }
        gridManager?.TakeOff(this);
        _onBoard = false;
        marbleEffect.Clear();
        for (var i = 0; i < 5; i++) marbleEffect.Add(new MarbleEffect(1, 0));
        StartSequence(Respawn());
    }

    public IEnumerator<Wait> Respawn()
    {
        yield return Wait.Seconds(0.25f);
        var players = CharacterState.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // One who is itself waiting to respawn only has its last cell here, not a place on the board.
            if (p.IsOnBoard && GridManager.SamePosition(p.gridPosition, startingGridPosition) && p.playerID != playerID)
            {
                Events?.Report(RuleEventKind.Push, Actor, p.Actor, startingDirection, startingGridPosition);
                p.Pushed(startingDirection);
            }
        }
        // A rat there is shoved off as a walker would shove it; landing on it would wipe its mark.
        if (gridManager?.FindInMatrix(startingGridPosition, enemies) is { } rat)
        {
            Events?.Report(RuleEventKind.Push, Actor, rat.Actor, startingDirection, startingGridPosition);
            rat.DoAMove(0, 1, startingDirection);
        }
        currentDirectionID = startingDirection;
        gridPosition = startingGridPosition;
        UpdateSkeleton(0);
        if (gridManager is not null) gridManager.Live[(int)gridPosition.X, (int)gridPosition.Y] = ChangeTag();
        savedTile = GridManager.WALKABLEGROUND;
        _onBoard = true;
        Events?.Report(RuleEventKind.Respawn, Actor, cell: gridPosition);
        Handler?.Respawn(GameObject, startingWorldPosition);
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(Sounds?.GetClip(GameSound.CharacterFall));
        isAlive = false;
    }

    /// <summary>Takes this player's three marbles off the queue of arrived actions.</summary>
    public void AddMarbles()
    {
        for (var i = 0; i < 3; i++)
        {
            var id = CharacterState.TakeQueuedMarble();
            if (!MarbleCatalogue.IsKnown(id)) Log.Info($"marble id {id} is not in the catalogue; it plays as no effect");
            marbleEffect.Add(MarbleCatalogue.GetEffect(id));
            playerMarbles.Add(id);
        }
    }

    public void ResetMarbles()
    {
        marbleEffect.Clear();
        playerMarbles.Clear();
    }
}
