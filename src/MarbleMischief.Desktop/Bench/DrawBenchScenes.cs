using System.Numerics;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Desktop.Bench;

/// <summary>
/// The two scenes the draw bench compares: an empty frame, and a level as it plays with four
/// players, its rats, blasts and poofs, every intent up and the round display filled in.
/// </summary>
internal static class DrawBenchScenes
{
    public const string Empty = "bench-empty";

    /// <summary>The level played: two rats, three marbles, holes.</summary>
    public const int Level = 2;

    public static void Register(GameEngine engine)
    {
        GameScenes.Register(engine);
        engine.Scenes.Add(Empty, scene => scene.CreateObject("Camera").AddComponent<Camera>().View = WorldRect.FromCenter(0, 0, 32, 18));
    }

    public static void LoadEmpty(GameEngine engine) => engine.Scenes.LoadNow(Empty);

    public static void LoadFull(GameEngine engine)
    {
        MatchState.Reset();
        engine.Scenes.LoadNow(Level);
        engine.ActiveScene.CreateObject("Bench Driver").AddComponent<DrawBenchDriver>();
    }
}

/// <summary>
/// Keeps the bench's level busy the way a round does: a move every tenth of a second by the
/// players and rats in turn, a poof every half second and a bomb's wave (four cells) every
/// two, every intent up, the ready shines, the play order and some picked-up marbles on the cards.
/// </summary>
internal sealed class DrawBenchDriver : Component
{
    private float _moveIn;
    private float _blastIn;
    private int _turn;
    private int _poofs;
    private static readonly Vector2[] Waves = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
    private bool _dressed;

    protected override void Update()
    {
        if (!_dressed) Dress();
        _moveIn -= Clock.DeltaTime;
        _blastIn -= Clock.DeltaTime;
        var players = TurnManager.players;
        if (_moveIn <= 0 && players.Count > 0)
        {
            _moveIn = 0.1f;
            var p = players[_turn % players.Count];
            // Walk or turn: whichever, the board keeps its players on it for the next frames.
            p.TryMove(p.GameObject, _turn % 3 == 0 ? MoveKind.Turn : MoveKind.Walk, 1, StepKind.Own);
            if (Movement.enemies.Count > 0 && Movement.enemies[_turn % Movement.enemies.Count] is RatProperties rat) rat.DoAMove(1, 1, rat.currentDirectionID);
            _turn++;
        }
        if (_blastIn <= 0)
        {
            _blastIn = 0.5f;
            var view = Scene.FindObjectOfType<Board.GridGenerator>();
            var cell = new Vector2(3 + _turn % 5, 2 + _turn % 4);
            if (++_poofs % 4 == 0)
                foreach (var d in Waves) view?.DeployBomb(cell + d);
            if (players.Count > 0 && players[0].deathPoof is { } poof)
            {
                var at = view?.GetRealWorldPosition(cell + new Vector2(0, 1)) ?? Vector2.Zero;
                Scene.Destroy(Scene.Instantiate(poof, new Vector3(at, 0)), 1);
            }
        }
    }

    private void Dress()
    {
        _dressed = true;
        var display = Scene.FindObjectOfType<UIDesktop>();
        var k = 0;
        foreach (var p in TurnManager.players)
        {
            p.ShowMyIntent(1 + k * 4 % 15);
            display?.ToggleReadyShine(p.playerID, true);
            display?.InstantiatePlayerOrder(p.playerID);
            p.specialMarbleCount = k % 3;
            display?.UpdatePickupMarbles(p.GameObject);
            k++;
        }
    }
}
