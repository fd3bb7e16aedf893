using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace MarbleMischief.Tests;

/// <summary>
/// Every test starts from the match state of program start, and builds a level scene (one of
/// the game's five, or a custom one) on an engine with a simulated clock at 60 frames a second.
/// </summary>
public abstract class SceneFixture
{
    protected SceneFixture() => MatchState.Reset();

    protected GameEngine Engine { get; private set; } = null!;

    protected ScriptedInput Keys { get; private set; } = null!;

    protected RecordingAudioBackend Audio { get; private set; } = null!;

    protected GridManager Grid => Engine.ActiveScene.FindObjectOfType<GridManager>()!;

    protected GridGenerator View => Engine.ActiveScene.FindObjectOfType<GridGenerator>()!;

    protected char Cell(int x, int y) => Grid.Live[x, y];

    protected PlayerProperties Player(int id) => TurnManager.players.Single(p => p.playerID == id);

    protected RatProperties Rat(int id) =>
        Engine.ActiveScene.FindObjectsOfType<RatProperties>(includeInactive: true).Single(r => r.enemyID == id);

    /// <summary>True for tests of what is seen: the engine gets a drawing step, as a window gives it.</summary>
    protected virtual bool DrawsFrames => false;

    private GameEngine NewEngine(double step)
    {
        Keys = new ScriptedInput();
        var engine = new GameEngine(new SimulatedClock(step), input: Keys);
        Audio = new RecordingAudioBackend(() => engine.Clock.Time);
        engine.Services.Set<IAudioBackend>(Audio);
        if (DrawsFrames) engine.Draw = _ => { };
        return engine;
    }

    /// <summary>One of the game's level scenes, 1 to 5, with the given seats (all four by default).</summary>
    protected GameEngine LoadLevel(int position, IReadOnlyList<int>? seats = null, double step = 1.0 / 60)
    {
        Engine = NewEngine(step);
        GameScenes.Register(Engine, seats);
        Engine.Scenes.LoadNow(position);
        return Engine;
    }

    /// <summary>
    /// A custom level at build position 1 on the given rows (row x first; an open board by
    /// default), with its own characters and water.
    /// </summary>
    protected GameEngine LoadCustom(string[]? rows, PlayerStart[] players, RatStart[]? rats = null, WaterPiece[]? water = null, double step = 1.0 / 60, Action<Scene>? extra = null)
    {
        Engine = NewEngine(step);
        MatchState.SetStoredGrid(0, GridManager.Parse(rows ?? OpenBoard()));
        var data = new LevelData("custom", 0, players, rats ?? [], water);
        Engine.Scenes.Add(GameScenes.MainMenu, static _ => { });
        Engine.Scenes.Add("custom", scene =>
        {
            LevelScene.Build(scene, data, [.. players.Select(p => p.Id)]);
            extra?.Invoke(scene);
        });
        Engine.Scenes.LoadNow(1);
        return Engine;
    }

    /// <summary>The playable cells x 1..9, y 0..8 as ground, with the given cells changed.</summary>
    protected static string[] OpenBoard(params (int X, int Y, char Code)[] cells)
    {
        var rows = new char[10][];
        for (var x = 0; x < 10; x++) rows[x] = (x == 0 ? "??????????" : "XXXXXXXXX?").ToCharArray();
        foreach (var (x, y, code) in cells) rows[x][y] = code;
        return [.. rows.Select(r => new string(r))];
    }

    /// <summary>Moves a character to a cell at once, mark and all, as if it had always stood there.</summary>
    protected void Place(Movement mover, int x, int y, int? direction = null) => Grid.Place(mover, x, y, direction);

    /// <summary>What is wrong with the board as it stands; empty when the grid and the characters agree.</summary>
    protected List<string> BoardFaults() => BoardCheck.Faults(Engine.ActiveScene);

    protected void Press(params Key[] keys)
    {
        Keys.Frame(keys);
        Engine.Step();
    }

    protected void Run(double seconds) => Engine.RunFor(seconds);

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Step();
    }

    protected static Vector2 V(float x, float y) => new(x, y);

    protected static (int, int) At(Movement m) => ((int)m.gridPosition.X, (int)m.gridPosition.Y);

    protected AudioManager? Sounds => Engine.ActiveScene.FindObjectOfType<AudioManager>();

    /// <summary>Plays of the scene's clip for <paramref name="sound"/>, on any source.</summary>
    protected int Plays(GameSound sound) => PlaysOn(sound).Count();

    protected IEnumerable<AudioPlay> PlaysOn(GameSound sound)
    {
        var clip = Sounds?.GetClip(sound);
        return Audio.Plays.Where(p => clip is not null && ReferenceEquals(p.ClipAsset, clip));
    }

    /// <summary>The game's own audio manager: added to a custom scene after it opened; a level scene's own.</summary>
    protected AudioManager AddSoundBank() => Sounds ?? SceneAudio.Add(Engine.ActiveScene);
}

/// <summary>A character view that counts what the rules ask of it.</summary>
public sealed class RecordingView : Component, ICharacterView
{
    public int Skeletons;
    public readonly List<(MoveKind DataID, bool WallJump, bool RatAttack)> Animations = [];

    public void UpdateSkeleton(int addToDirectionID) => Skeletons++;

    public void SetAnimation(MoveKind dataID, GameObject character, bool wallJump, bool ratAttack) => Animations.Add((dataID, wallJump, ratAttack));

    public void UpdateSkinBasedOnPlayerID() { }
}

/// <summary>A round display that notes each player's count as it is told.</summary>
public sealed class RecordingDisplay : Component, IPickupDisplay
{
    public readonly List<(int Id, int Count)> Updates = [];

    public void UpdatePickupMarbles(GameObject player)
    {
        var p = player.GetComponent<PlayerProperties>()!;
        Updates.Add((p.playerID, p.specialMarbleCount));
    }
}
