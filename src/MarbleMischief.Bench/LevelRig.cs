using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Bench;

/// <summary>
/// A level scene headless on the simulated clock, settled and ready for moves, with its four
/// players by id. Characters are stood where a benchmark wants them through the board's own
/// placement, so the grid and the characters agree as after any move.
/// </summary>
public sealed class LevelRig
{
    public LevelRig(int level)
    {
        MatchState.Reset();
        Engine = new GameEngine();
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(level);
        Engine.Step();
        Grid = Engine.ActiveScene.FindObjectOfType<GridManager>()!;
        Players = [.. TurnManager.players.OrderBy(p => p.playerID)];
    }

    public GameEngine Engine { get; }

    public GridManager Grid { get; }

    /// <summary>The players in id order.</summary>
    public IReadOnlyList<PlayerProperties> Players { get; }

    public void Place(Movement character, int x, int y, int direction) => Grid.Place(character, x, y, direction);

    /// <summary>Takes the characters' skeleton views and idle loop off, leaving the rules alone.</summary>
    public void WithoutViews()
    {
        var scene = Engine.ActiveScene;
        foreach (var o in scene.Objects.ToList())
        {
            foreach (var v in o.GetComponents<Presentation.ICharacterView>()) scene.DestroyImmediate((Engine.Objects.Component)v);
            scene.DestroyImmediate(o.GetComponent<Presentation.RandomAnimationHandler>());
        }
        Engine.RunFor(1);
    }
}
