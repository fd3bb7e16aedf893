/*
 * Checks how a match moves between scenes: the drawn level order, what becomes of the scores,
 * pausing, winning, restarting and the news written for the phones. The tests load a custom board
 * through the fixture, act by scripted keys, button clicks or direct calls, then step frames
 * before asserting, because a scene change takes effect only once the frame that asked for it has
 * run. Scripted key frames are used up one per Step, so the number of steps has to cover the
 * frames queued. Scores, level order and pause state are static and outlast a scene.
 */
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.RoundPlay;

public class LevelFlowTests : RoundFixture
{
    /// <summary>
    /// Player 1 starts on (5, 1) and walks towards higher Y, so a walk of one brings it to (5, 2),
    /// where the boards below put a marble.
    /// </summary>
    private static readonly PlayerStart[] Two = [new(1, 5, 1, 0), new(2, 8, 6, 2)];

    /// <summary>
    /// The session log holds other kinds of message too, so the text is tested before it is parsed
    /// and anything else gives null. Callers drop the nulls with OfType or with a property pattern,
    /// which null does not match.
    /// </summary>
    private static MatchNewsMessage? News(string json) =>
        json.Contains("matchNews", StringComparison.Ordinal) ? MarbleMischief.Engine.Data.JsonRecord.Deserialize(json, static () => new MatchNewsMessage("", 0)).Value : null;

    /// <summary>
    /// Player 1 can take the marble on (5, 2) in one step; the one on (9, 8) stays behind, so the
    /// board does not become empty.
    /// </summary>
    private static string[] MarbleAhead() => OpenBoard((5, 2, GridManager.MARBLE), (9, 8, GridManager.MARBLE));

    /// <summary>
    /// Taking this single marble empties the board, which ends the level unless it is also the
    /// winning marble.
    /// </summary>
    private static string[] LastMarbleAhead() => OpenBoard((5, 2, GridManager.MARBLE));

    [Fact]
    public void EveryCycleOpensOnSceneOneAndPlaysEachSceneOnceWithScoresKept()
    {
        var seconds = new HashSet<int>();
        for (var seed = 0UL; seed < 12; seed++)
        {
            // Match state would otherwise carry over from the previous seed's forty scenes.
            MatchState.Reset();
            LoadCustom(Two, seed: seed);
            var played = new List<int> { Engine.ActiveScene.BuildIndex };
            // The opening scene plus 39 moves makes 40 scenes, so Chunk(5) below yields eight full
            // cycles and no short one.
            for (var move = 0; move < 8 * 5 - 1; move++)
            {
                // Set on the character of the level being left and read after the step from the
                // one on the new level, so the count must have crossed the change.
                Player(1).specialMarbleCount = 1;
                Flow.NextLevel();
                Step();
                played.Add(Engine.ActiveScene.BuildIndex);
                Assert.Equal(1, Player(1).specialMarbleCount);
            }
            foreach (var cycle in played.Chunk(5))
            {
                Assert.Equal(1, cycle[0]);
                Assert.Equal([1, 2, 3, 4, 5], cycle.Order());
                // Twelve seeds of eight cycles give 96 draws for the second place, enough for each
                // of the four other scenes to turn up there.
                seconds.Add(cycle[1]);
            }
        }
        // The order is drawn, not fixed: each of the other scenes comes second in some cycle.
        Assert.Equal([2, 3, 4, 5], seconds.Order());
    }

    [Fact]
    public void AnOrderSetByHandIsPlayedFromItsSecondPositionThenSceneOneWithANewOrder()
    {
        LoadCustom(Two);
        // Scene one is already open as position 0, so the first NextLevel goes to position 1,
        // scene 5. The fifth call runs past the end, returns to position 0 and has a new order
        // drawn.
        MatchState.SetLevelOrder([1, 5, 3, 2, 4]);
        var played = new List<int> { Engine.ActiveScene.BuildIndex };
        for (var i = 0; i < 5; i++)
        {
            Flow.NextLevel();
            Step();
            played.Add(Engine.ActiveScene.BuildIndex);
        }
        Assert.Equal([1, 5, 3, 2, 4, 1], played);
        Assert.Equal(0, ResetManager.tcurrentLevel);
        // Just the first entry is fixed in the new order; the rest is drawn and cannot be
        // asserted.
        Assert.Equal(1, ResetManager.levelOrder[0]);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("main menu")]
    public void RestartAndTheMainMenuZeroEveryScore(string how)
    {
        LoadCustom(Two);
        Player(1).specialMarbleCount = 2;
        Player(2).specialMarbleCount = 1;
        // All four seats get a score, also 3 and 4, which have no character here, so a reset that
        // cleared only the seats in play would fail. The live counts set above would show up if
        // the scene change copied them back.
        for (var id = 1; id <= 4; id++) MatchState.KeepScore(id, id == 1 ? 2 : 1);
        MatchState.SetLevelPosition(3);
        if (how == "restart") Flow.Restart();
        else Flow.ResetLevel();
        Step();
        Assert.Equal([0, 0, 0, 0], PlayerProperties.scoreKeeper);
        Assert.Equal(0, ResetManager.tcurrentLevel);
        Assert.Equal(how == "restart" ? "custom 1" : GameScenes.MainMenu, Engine.Scenes.ActiveSceneName);
        if (how == "restart") Assert.Equal(0, Player(1).specialMarbleCount);
    }

    [Fact]
    public void TheMainMenuKeepsTheSessionAndPlayAgainLeadsBackToTheFirstLevelWithNews()
    {
        LoadCustom(Two);
        MatchState.StartMatch([1, 2]);
        Step();
        string[] session = ["game session", "48213"];
        var before = Store.Hub.ChildrenOf(session).Count;
        // Without this, the comparison of counts after the return to the menu would also pass on
        // an empty session.
        Assert.NotEqual(0, before);
        Keys.Frame(Key.R);
        Step();
        Assert.Equal(GameScenes.MainMenu, Engine.Scenes.ActiveSceneName);
        // Its log holds the seats the phones play again in.
        Assert.Equal(before, Store.Hub.ChildrenOf(session).Count);
        var again = Engine.ActiveScene.Find("Play Again")!;
        Assert.True(again.ActiveSelf);
        again.GetComponent<Button>()!.Click();
        Step();
        Assert.Equal(1, Engine.ActiveScene.BuildIndex);
        // Starting the first match writes no such news, so a Started message here comes from Play
        // Again. Its winner is 0, meaning that nobody has won yet.
        Assert.Contains(Store.Hub.ChildrenOf(session), c => News(c.RawJson) is { matchNews: MatchNewsMessage.Started, winner: 0 } && c.From == "screen");
    }

    /// <summary>
    /// Stands in for the replay player: it shows nothing, accepts each request and keeps the
    /// callback, so the test decides when the replay is over. Ended is not cleared, so Playing
    /// stays true from the first Play on.
    /// </summary>
    private sealed class Replays : IRoundReplays
    {
        public int LastRound { get; set; }
        public bool Playing => Ended is not null;
        public Action? Ended;

        public bool Play(Action ended)
        {
            Ended = ended;
            return true;
        }
    }

    // The entry shows only with a recorded round; taken, the phones hear which round, and once it
    // is over, that the match is paused again, as it is.
    [Fact]
    public void ThePauseMenuOffersTheLastRecordedRoundAndThePhonesHearItReplayedThenThePauseAgain()
    {
        LoadCustom(Two);
        MatchState.SetOwnsSession(true);
        MatchState.StartMatch([1, 2]);
        var replays = new Replays();
        Engine.Services.Set<IRoundReplays>(replays);
        string[] session = ["game session", "48213"];
        // This local function hides the static News, hence the qualified call. A round above 0 is
        // appended to the word, so a replay of round 3 ends in " 3", while pause and resume stay
        // bare.
        List<string> News() => [.. Store.Hub.ChildrenOf(session).Select(c => LevelFlowTests.News(c.RawJson)).OfType<MatchNewsMessage>()
            .Select(n => n.matchNews + (n.round > 0 ? $" {n.round}" : ""))];
        var entries = Engine.ActiveScene.Find(ResetManager.PauseEntriesName)!.GetComponent<MenuSelection>()!;
        var entry = Engine.ActiveScene.Find(RoundObjects.ReplayEntry)!;

        Keys.Frame(Key.P).Empty(2);
        for (var i = 0; i < 3; i++) Step();
        Assert.False(entry.ActiveSelf, "nothing is recorded yet");
        // Closes the menu again, so that the recorded round set next is met by a fresh opening of
        // it.
        Keys.Frame(Key.P).Empty(1);
        Step();
        Step();

        replays.LastRound = 3;
        // Four queued frames for the four steps: open the menu, let it settle, one Down to reach
        // the replay entry, then Enter to take it.
        Keys.Frame(Key.P).Empty(1).Frame(Key.Down).Frame(Key.Enter);
        for (var i = 0; i < 4; i++) Step();
        Assert.True(entry.ActiveSelf);
        Assert.Equal(RoundObjects.ReplayEntry, entries.Entries[entries.Selected].GameObject.Name);
        Assert.NotNull(replays.Ended);
        Assert.True(TurnManager.isPaused);
        Assert.Equal([MatchNewsMessage.Paused, MatchNewsMessage.Resumed, MatchNewsMessage.Paused, MatchNewsMessage.Replaying + " 3"], News());

        // Plays the part of the replay finishing. The match was paused throughout, so the phones
        // are told Paused again and not Resumed.
        replays.Ended!();
        Assert.Equal(MatchNewsMessage.Paused, News()[^1]);
    }

    [Fact]
    public void InAMatchOnlyPauseKeysWorkAndEndingItAsksThenTellsThePhonesAndTheMenuOffersANewMatch()
    {
        LoadCustom(Two);
        // With debug keys off, R, O and W must do nothing; elsewhere in these tests R leads to the
        // main menu and O to the next level.
        Engine.Services.Set(new DebugKeys(false));
        MatchState.SetOwnsSession(true);
        MatchState.StartMatch([1, 2]);
        string[] session = ["game session", "48213"];
        List<string> News() => [.. Store.Hub.ChildrenOf(session).Select(c => LevelFlowTests.News(c.RawJson)).OfType<MatchNewsMessage>().Select(n => n.matchNews)];
        var at = Player(1).gridPosition;
        Keys.Frame(Key.R).Frame(Key.O).Frame(Key.W).Frame(Key.Escape);
        // Three steps use up R, O and W. The scene and position are checked before the fourth step
        // reaches Escape, which does pause.
        Step();
        Step();
        Step();
        Assert.Equal("custom 1", Engine.Scenes.ActiveSceneName);
        Assert.Equal(at, Player(1).gridPosition);
        Step();
        Assert.True(TurnManager.isPaused);
        Assert.Equal([MatchNewsMessage.Paused], News());

        // From the keyboard: down to "Main Menu" and Enter, once; the question stands.
        var pause = Engine.ActiveScene.FindWithTag(ResetManager.PauseScreenTag)!;
        Keys.Frame(Key.Down).Frame(Key.Down).Frame(Key.Enter).Empty(2);
        for (var i = 0; i < 5; i++) Step();
        Assert.True(pause.FindChild(ResetManager.EndConfirmName)!.ActiveSelf);
        Assert.Equal(ResetManager.EndQuestion, pause.FindChild("Question")!.GetComponent<Label>()!.Text);
        // Escape takes back the question but not the pause: the news list at the end goes from
        // Paused straight to Ended, with no Resumed between them.
        Keys.Frame(Key.Escape);
        Step();
        Assert.False(pause.FindChild(ResetManager.EndConfirmName)!.ActiveSelf);
        Assert.Equal("custom 1", Engine.Scenes.ActiveSceneName);

        // The first click only brings the question up; the match ends when "End the match" is
        // clicked as well.
        pause.FindChild("Main Menu")!.GetComponent<Button>()!.Click();
        Step();
        pause.FindChild("End the match")!.GetComponent<Button>()!.Click();
        Step();
        Step();
        Assert.Equal(GameScenes.MainMenu, Engine.Scenes.ActiveSceneName);
        Assert.Equal([MatchNewsMessage.Paused, MatchNewsMessage.Ended], News());
        // A match ended by choice offers no replay of itself, unlike the return by R in the test
        // above, where the entry is active.
        Assert.False(Engine.ActiveScene.Find("Play Again")!.ActiveSelf);
    }

    [Fact]
    public void RestartingAfterAWinIsANewMatchThePhonesHearOfAndWhoseWinIsNewsAgain()
    {
        // The score is kept before the load because the characters take theirs when the level
        // loads. Starting at 2, player 1 wins with the marble one step ahead.
        MatchState.KeepScore(1, 2);
        LoadCustom(Two, rows: LastMarbleAhead());
        MatchState.StartMatch([1, 2]);
        Confirm([1, 2], _ => [1, 1, 11]);
        Run(15);
        string[] session = ["game session", "48213"];
        Assert.Equal(1, GameSession.matchWinner);

        Engine.ActiveScene.FindObjectOfType<ResetManager>()!.Restart();
        Run(2);

        Assert.Equal(0, GameSession.matchWinner);
        Assert.Equal([1, 2], GameSession.matchSeats);
        var news = Store.Hub.ChildrenOf(session).Select(c => News(c.RawJson)).OfType<MatchNewsMessage>().Select(n => $"{n.matchNews} {n.winner}").ToList();
        Assert.Equal(["won 1", "started 0"], news);
    }

    /// <summary>
    /// R beats O in either order, and O beats P: one level change happens, and no pause is left
    /// over from the P.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.R, Key.O })]
    [InlineData(new[] { Key.O, Key.R })]
    [InlineData(new[] { Key.P, Key.O })]
    public void KeysPressedTogetherChangeTheLevelOnce(Key[] keys)
    {
        LoadCustom(Two);
        Confirm([1, 2], _ => [3, 3, 3]);
        Run(7); // the round is mid-walk
        Player(1).specialMarbleCount = 1;
        Keys.Frame(keys);
        Step();
        Step();
        var toMenu = keys.Contains(Key.R);
        Assert.Equal(toMenu ? GameScenes.MainMenu : $"custom {ResetManager.levelOrder[1]}", Engine.Scenes.ActiveSceneName);
        // Going to the menu zeroes the scores, while moving to the next level keeps the marble set
        // above.
        Assert.Equal(toMenu ? 0 : 1, PlayerProperties.scoreKeeper[0]);
        Assert.DoesNotContain(Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(Engine.Log.Lines, l => l.Contains("refused"));
        Assert.False(TurnManager.isPaused);
    }

    [Fact]
    public void AThirdMarbleWinsPausesTheRoundAndNoNextLevelFollows()
    {
        MatchState.KeepScore(1, 2);
        LoadCustom(Two, rows: LastMarbleAhead());
        Confirm([1, 2], _ => [1, 1, 11]);
        Run(15);
        var win = Engine.ActiveScene.Find(ResetManager.WinImageName)!.GetComponent<Image>()!;
        Assert.True(win.Enabled);
        Assert.Equal("winner-1", win.Sprite!.Name);
        Assert.True(TurnManager.isPaused);
        Assert.Equal(3, Player(1).specialMarbleCount);
        Assert.True(Display.playerPickupMarbles[0].Children.All(c => c.ActiveSelf));
        // The phones hear who won, once.
        Assert.Single(Store.Hub.ChildrenOf(["game session", "48213"]), c => News(c.RawJson) is { matchNews: MatchNewsMessage.Won, winner: 1 } && c.From == "screen");
        Run(20);
        Assert.Equal("custom 1", Engine.Scenes.ActiveSceneName); // the empty board ends nothing after a win
        // The first walk of one reached the marble on (5, 2). The second, to (5, 3), waits at its
        // pause check, and resuming below lets it through, so Y becomes 3.
        Assert.Equal((5f, 2f), (Player(1).gridPosition.X, Player(1).gridPosition.Y)); // held at its next check

        Keys.Frame(Key.P); // resumes, the picture stays
        Step();
        Run(3);
        Assert.True(win.Enabled);
        Assert.Equal(3f, Player(1).gridPosition.Y);
    }

    [Fact]
    public void TheLastMarbleEndsTheLevelHalfASecondAfterItsFlight()
    {
        LoadCustom(Two, rows: LastMarbleAhead());
        Confirm([1, 2], _ => [1, 11, 11]);
        double? arrived = null;
        double? loaded = null;
        // Subscribed after LoadCustom, so the opening load is not counted, and ??= keeps the time
        // of the first load that follows.
        Engine.Scenes.SceneLoaded += _ => loaded ??= Engine.Clock.Time;
        // At 60 frames a second this allows thirty seconds, so a level that does not end fails on
        // the null checks instead of looping forever.
        for (var i = 0; i < 60 * 30 && loaded is null; i++)
        {
            Step();
            if (arrived is null && TurnManager.players.Any(p => p.playerID == 1 && p.specialMarbleCount == 1)) arrived = Engine.Clock.Time;
        }
        Assert.NotNull(arrived);
        Assert.NotNull(loaded);
        // The check runs half a second after the flight; the load follows at the end of that frame.
        Assert.Equal(0.5, Math.Round(loaded!.Value - arrived!.Value, 4));
        Assert.Equal(1, Player(1).specialMarbleCount);
        Assert.Equal(1, ResetManager.tcurrentLevel);
    }

    [Fact]
    public void AMarbleLeftOnTheBoardKeepsTheLevel()
    {
        LoadCustom(Two, rows: MarbleAhead());
        Confirm([1, 2], _ => [1, 11, 11]);
        Run(20);
        Assert.Equal(1, Player(1).specialMarbleCount);
        Assert.Equal("custom 1", Engine.Scenes.ActiveSceneName);
        // A card has one picture per marble won, so a count of 1 lights a single one; player 1's
        // card is at index 0.
        Assert.Single(Display.playerPickupMarbles[0].Children, c => c.ActiveSelf);
    }

    [Fact]
    public void PausingTwiceShowsAndHidesThePauseScreenAndTheRoundResumes()
    {
        LoadCustom(Two);
        // The screen object can be found while the game runs because hiding it disables its image
        // and deactivates its children, not the object itself.
        var screen = Engine.ActiveScene.FindWithTag(ResetManager.PauseScreenTag)!;
        Keys.Frame(Key.P);
        Step();
        Assert.True(screen.GetComponent<Image>()!.Enabled);
        // Everything but the question that ending the match asks first.
        Assert.All(screen.Children, c => Assert.Equal(c.Name != ResetManager.EndConfirmName, c.ActiveSelf));
        Keys.Frame(Key.P);
        Step();
        Assert.False(screen.GetComponent<Image>()!.Enabled);
        Assert.All(screen.Children, c => Assert.False(c.ActiveSelf));
        Assert.False(TurnManager.isPaused);
    }
}
