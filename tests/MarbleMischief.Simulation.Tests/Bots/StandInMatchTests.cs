using System.Globalization;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Presentation;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Bots;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation.Tests.Bots;

public class StandInMatchTests
{
    /// <summary>
    /// Looked up by scene name, so the test does not depend on where matchmaking stands in the
    /// scene list.
    /// </summary>
    private static int Matchmaking(StandInScreen screen) => screen.Engine.Scenes.PositionOf(GameScenes.DesktopMatchmaking);

    // Seed, seats, policy, and the marble ids the policy may play.
    public static TheoryData<ulong, int, PlayPolicyKind, int[]> Plays => new()
    {
        { 1, 4, PlayPolicyKind.Seek, SeekPolicy.Plain },
        { 3, 1, PlayPolicyKind.Seek, SeekPolicy.Plain },
        { 4, 2, PlayPolicyKind.Random, [.. Enumerable.Range(1, 15)] },
        { 5, 3, PlayPolicyKind.Random, [.. Enumerable.Range(1, 15)] },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void TheStandInsJoinFromTheMenuAndAnswerEveryHandWithTheirPolicy(ulong seed, int seats, PlayPolicyKind policy, int[] playable)
    {
        using var screen = new StandInScreen(seed, seats, policy);
        Assert.True(screen.RunUntil(() => screen.Rounds.Count >= 6, 300), $"only {screen.Rounds.Count} rounds in 300 s");

        // The first three scenes in order: the menu at position 0, matchmaking, then the first
        // level.
        Assert.Equal([0, Matchmaking(screen), GameScenes.FirstLevelPosition], screen.Scenes.Take(3));
        var everySeat = Enumerable.Range(1, seats).ToArray();
        foreach (var round in screen.Rounds)
        {
            // Every seat's action was queued by its stand-in, none played for by the screen.
            Assert.Equal(everySeat, round.Order.Order());
            // Each part between spaces loses its first two characters; the rest is a
            // comma-separated list of marble ids, such as 3,7,12.
            foreach (var marble in round.Marbles.Split(' ').SelectMany(p => p[2..].Split(',')).Select(int.Parse))
                Assert.Contains(marble, playable);
        }
        Assert.DoesNotContain(screen.Log, l => l.Contains("goes auto", StringComparison.Ordinal) || l.Contains("dropped", StringComparison.Ordinal));
        Assert.All(screen.Match.Phones, p => Assert.True(p.Sent >= screen.Rounds.Count, $"stand-in {p.Seat} sent {p.Sent}"));
        // They think a human while before answering, so the order of readiness changes from round to round.
        if (seats > 1) Assert.True(screen.Rounds.Select(r => string.Join(",", r.Order)).Distinct().Count() > 1, "the same order every round");
    }

    [Theory]
    [InlineData(1UL, 4)]
    [InlineData(3UL, 1)]
    [InlineData(2UL, 2)]
    public void AWonMatchLeadsBackToTheMenuAndPlaysAgainWithTheSameStandIns(ulong seed, int seats)
    {
        using var screen = new StandInScreen(seed, seats, PlayPolicyKind.Seek);
        Assert.True(screen.RunUntil(() => GameSession.matchWinner != 0, 900), "no win in 900 s");
        // Taken the moment the winner is set, as the start for measuring how long the win stayed
        // on show.
        var wonAt = screen.Engine.Clock.Time;
        var levels = screen.Rounds.Select(r => r.Level).Distinct().Count();
        var firstMatch = screen.Rounds.Count;

        Assert.True(screen.RunUntil(() => screen.Rounds.Count > firstMatch, 60), "no round of a second match");

        var log = screen.Log;
        var leadOn = log.IndexOf("the stand-ins' host leads on from the win");
        // IndexOf gives -1 for a missing line. With leadOn known to be 0 or more, the second
        // comparison fails both when the replay was not logged and when it came too early.
        Assert.True(leadOn >= 0 && log.IndexOf("the stand-ins' host plays again") > leadOn, "not led on from the win to play again");
        Assert.True(levels > 1 || firstMatch > 0, "the first match played no level");
        Assert.Equal(1, screen.Match.Replays);
        // Back through the menu, not a new session: the seats stay, and no stand-in joins again.
        Assert.Equal([0, GameScenes.FirstLevelPosition], screen.Scenes.TakeLast(2));
        Assert.Equal(seats, log.Count(l => l.StartsWith("stand-in joins seat", StringComparison.Ordinal)));
        Assert.Equal(GameScenes.FirstLevelPosition, screen.Rounds[^1].Level);
        // The run stopped at the second match's first round, so its time less the time of the win
        // covers the whole wait, plus the way through the menu.
        Assert.True(screen.Rounds[^1].Time - wonAt >= StandInMatch.LeadOnWait, "led on before the win was shown");
    }

    [Fact]
    public void TheSameSeedPlaysTheSameMatchAndAnotherSeedAnother()
    {
        static string Play(ulong seed)
        {
            using var screen = new StandInScreen(seed, 4, PlayPolicyKind.Seek);
            // The condition never holds, so this plays the full 150 seconds and the result is not
            // asserted.
            screen.RunUntil(() => false, 150);
            // Time, level and marbles of each round go into the text, so two runs match only if
            // their pace agrees to the millisecond. Invariant formatting keeps the text free of
            // the machine's culture.
            return string.Join("\n", screen.Rounds.Select(r => FormattableString.Invariant($"{r.Time:0.000} {r.Level} {r.Marbles}")));
        }

        var first = Play(7);
        // Without this, two runs that played no round would count as equal.
        Assert.NotEmpty(first);
        Assert.Equal(first, Play(7));
        Assert.NotEqual(first, Play(8));
    }

    // Where the key is pressed, and how long after it the screen is watched.
    [Theory]
    [InlineData("menu", 0.5, 20)]
    [InlineData("win", 0, StandInMatch.LeadOnWait + 20)]
    public void AKeyPressedOnAMenuOrAtTheWinHandsTheScreenToThePersonAtIt(string where, double after, double watch)
    {
        using var screen = new StandInScreen(1, 4, PlayPolicyKind.Seek);
        if (where == "win") Assert.True(screen.RunUntil(() => GameSession.matchWinner != 0, 900), "no win in 900 s");
        else screen.RunUntil(() => false, after);
        // Counted before the key press: a scene loaded afterwards, be it a new match or the way
        // back to the menu, fails the test. In the win case the watch outlasts LeadOnWait by 20
        // seconds, so a host still in charge would have led on by then.
        var scenes = screen.Scenes.Count;

        screen.Press(Key.Tab);
        screen.RunUntil(() => false, watch);

        Assert.True(screen.Match.HandedOver);
        Assert.Equal(scenes, screen.Scenes.Count);
        // The log covers the time before the key as well, so the line about opening a new match is
        // allowed; any other act of the host is not.
        Assert.DoesNotContain(screen.Log, l => l.StartsWith("the stand-ins' host", StringComparison.Ordinal) && l != "the stand-ins' host opens a new match");
    }

    [Fact]
    public void TheBotTagFollowsTheSeatsTheStandInsHold()
    {
        // A person's phone takes seat 1 the moment the session opens, before the stand-ins' first join.
        StoreReference? person = null;
        using var screen = new StandInScreen(11, 2, PlayPolicyKind.Seek, store => person = new StoreReference(store.ForDevice("a person's phone")));
        // The session code is read only once the session is open, because the person's join is
        // pushed under that code.
        Assert.True(screen.RunUntil(() => screen.Engine.ActiveScene.FindObjectOfType<GameSession>() is { SessionIsOpen: true }, 10));
        var code = GameSession.sessionID;
        person!.Child(DatabaseAPI.SessionsNode).Child(code.ToString(CultureInfo.InvariantCulture))
            .Push(JsonRecord.Serialize(new SessionMessage(code, true, 1)), static _ => { });

        // The matchmaking cards as they last stood before the match started.
        // Once the level is on, the person sends their marbles, so no stand-in takes their seat.
        string[] cards = [];
        // LateUpdate comes again and again, so this flag lets the person's action go out only
        // once.
        var sent = false;
        screen.Engine.LateUpdate += scene =>
        {
            // Overwritten as long as the board exists and left alone once its scene is gone, which
            // keeps the last state before the level.
            if (scene.FindObjectOfType<MatchmakingBoard>() is { } board) cards = [.. board.seatStatus.Select(s => s.Text)];
            if (sent || scene.FindObjectOfType<Round.TurnManager>() is null) return;
            sent = true;
            person.Child(DatabaseAPI.SessionsNode).Child(code.ToString(CultureInfo.InvariantCulture))
                .Push(JsonRecord.Serialize(new ActionMessage(1, 11, 11, 11)), static _ => { });
        };
        Assert.True(screen.RunUntil(() => screen.Rounds.Count >= 1, 120), "the match did not start with the person and stand-in 2");

        Assert.Equal(["Taken", "Taken by a bot", "Free", "Free"], cards);

        var marks = screen.Engine.ActiveScene.FindObjectOfType<StandInMarks>()!.marks;
        // Only seat 2 shows the tag: the person's seat and the empty ones have a mark that stays
        // inactive.
        Assert.Equal([false, true, false, false], marks.Select(m => m.ActiveSelf));
        Assert.All(marks, m => Assert.Equal(StandInMarks.Text, m.Children[0].GetComponent<Engine.UI.Label>()!.Text));
        // Read from the sofa as every text of the display is: a thirtieth of the canvas's height or more.
        var canvas = Engine.UI.UiLayout.FindCanvas(marks[0])!;
        Assert.All(marks, m => Assert.True(m.Children[0].GetComponent<Engine.UI.Label>()!.FontSize >= canvas.ReferenceHeight / 30, "the bot tag's text is too small"));
        Assert.Contains("seat 1 is held already: the join gives nothing", screen.Log);
        Assert.Equal([1, 2], screen.Rounds[0].Order.Order());
    }
}
