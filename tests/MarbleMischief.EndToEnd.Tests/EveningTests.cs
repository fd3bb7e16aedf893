using MarbleMischief.Testing;
using System.Globalization;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>
/// The evening around the match, as a family has it: the host ends a match or closes the screen,
/// a new match replaces the old, a phone joins late, drops, sends too late or leaves. Every phone
/// is told where the match stands, in the order it happens; no test reads a clock.
/// </summary>
[SideBySide(4)]
public sealed class EveningTests
{
    private static int Number(string line) => int.Parse(line.Split(' ').Last(), CultureInfo.InvariantCulture);

    // Back at code entry from the match screen, with the reason.
    private static void ToldTheMatchEnded(Mischief phone, int from = 0)
    {
        var entry = phone.WaitFor("scene Mobile Matchmaking", phone.WaitFor("scene Mobile Interface", from).Index);
        phone.WaitFor(l => l == "says: The host ended the match.", "the reason the match ended", entry.Index);
    }

    [Fact]
    public void TheHostEndsTheMatchFromThePauseMenuAndEveryPhoneIsBackAtCodeEntryWithTheReason()
    {
        using var room = new Room();
        // Pause in the first round, down to Main Menu, then down to "End the match" on the question.
        var screen = room.OpenScreen(2, playAgain: false, keys: "wait round\nP\n\nDown\n\nDown\n\nEnter\n\n\nDown\n\nEnter\n");
        var phones = new[] { room.Phone(1, "phone-1"), room.Phone(2, "phone-2") };
        // The pause reaches the phones before the end does.
        var paused = phones.Select(p => p.WaitFor("news paused").Index).ToList();
        screen.WaitFor("match ended");
        ToldTheMatchEnded(phones[0]);
        ToldTheMatchEnded(phones[1]);
        Assert.All(phones.Zip(paused), p => Assert.True(p.First.WaitFor("says: The host ended the match.").Index > p.Second));
    }

    [Fact]
    public void AScreenThatClosesTellsItsPhonesTheMatchEnded()
    {
        using var room = new Room();
        var screen = room.OpenScreen(2, playAgain: false);
        var phones = new[] { room.Phone(1, "phone-1"), room.Phone(2, "phone-2") };
        screen.WaitFor("round 1 ");
        screen.Signal("TERM");
        screen.WaitForExit();
        foreach (var phone in phones) ToldTheMatchEnded(phone);
    }

    [Fact]
    public void PhonesWhoseStoreDiedWithTheScreenSayTheyLostIt()
    {
        using var room = new Room();
        var screen = room.OpenScreen(2, playAgain: false, ownStore: true);
        var logged = screen.WaitForLogged("Phones join at http://127.0.0.1:");
        var address = logged[(logged.IndexOf("http://", StringComparison.Ordinal))..].Trim();
        var phones = new[] { room.PhoneAt(address, 1, "phone-1"), room.PhoneAt(address, 2, "phone-2") };
        screen.WaitFor("round 1 ");
        screen.Kill();
        foreach (var phone in phones) phone.WaitFor("status: Lost the screen");
    }

    [Fact]
    public void ANewMatchReplacesTheOldOneAndItsPhonesJoinItInOneTap()
    {
        using var room = new Room();
        // Two of three seats taken, the host goes back to the menu and opens a new match.
        var screen = room.OpenScreen(3, playAgain: false, keys: "wait seats 2\n\nEscape\nwait scene MainMenu\n\nN\n");
        var phones = new[] { room.Phone(1, "phone-1"), room.Phone(2, "phone-2") };
        var first = room.Code;
        var opened = screen.WaitFor(l => l.StartsWith("session code ", StringComparison.Ordinal) && Number(l) != first, "a second session code");
        var code = Number(opened.Line);
        for (var seat = 1; seat <= 2; seat++)
        {
            var offer = phones[seat - 1].WaitFor($"news replaced {code}");
            phones[seat - 1].WaitFor("scene Mobile Interface", offer.Index);
            screen.WaitFor($"seat {seat} taken", opened.Index);
        }
    }

    [Fact]
    public void APhoneJoiningARunningMatchWaitsAndIsInTheMatchAfterPlayAgain()
    {
        using var room = new Room();
        var screen = room.OpenScreen(2, playAgain: true);
        _ = room.Phone(1, "phone-1");
        _ = room.Phone(2, "phone-2");
        var started = screen.WaitFor("round 1 ");
        var late = room.Phone(3, "phone-3");
        late.WaitFor("news nextMatch");
        Assert.DoesNotContain(late.Lines, l => l.StartsWith("sent ", StringComparison.Ordinal));

        var again = screen.WaitFor("play again", started.Index);
        screen.WaitFor(l => l == "match with seats 1 2 3", "the next match with the late seat", again.Index);
        var round = screen.WaitFor(l => Plays.IsRound(l) && l.Contains(" 3:", StringComparison.Ordinal), "a round played by seat 3's phone", again.Index);
        late.WaitFor("sent ");
        Plays.FromThePhones(screen.Lines.Take(round.Index + 1).ToList(), new Dictionary<int, Func<List<string>>> { [3] = () => Plays.SentBy(late.Lines) });
    }

    [Fact]
    public void APhoneThatLeavesHasItsSeatPlayedByAStandInFromTheNextHand()
    {
        using var room = new Room();
        var screen = room.OpenScreen(3, playAgain: true);
        _ = room.Phone(1, "phone-1");
        _ = room.Phone(2, "phone-2");
        var leaving = room.Phone(3, "phone-3", null, "--leave-at-hand", "2");
        var entry = leaving.WaitFor("scene Mobile Matchmaking", leaving.WaitFor("scene Mobile Interface").Index);
        leaving.WaitFor(l => l.StartsWith("says: You left the match.", StringComparison.Ordinal), "why it is at code entry", entry.Index);
        var freed = screen.WaitFor("seat 3 free");
        screen.WaitFor(l => Plays.IsRound(l) && l.Contains(" 3*:", StringComparison.Ordinal), "a round a stand-in plays for seat 3", freed.Index);
    }
}

/// <summary>
/// A phone frozen after it sent, and woken when its marbles are too late: the freeze is timed
/// against the screen's pace, which holds only with the machine to the room itself.
/// </summary>
[Collection(Alone.Name)]
public sealed class LateActionTests
{
    [Fact]
    public void AnActionSentDuringARoundIsPlayedInTheNextAndItsPhoneIsTold()
    {
        using var room = new Room();
        var screen = room.OpenScreen(3, playAgain: true);
        var phones = Enumerable.Range(1, 3).ToDictionary(s => s, s => room.Phone(s, $"phone-{s}"));
        var playing = screen.WaitFor("round 2 ");
        // Seat 3's phone freezes after a send: the next hand goes to a stand-in, and when the phone
        // wakes, its marbles are too late for the round under way.
        var slow = phones[3];
        var sent = slow.WaitFor("sent ", slow.WaitFor("hand ", slow.Lines.Count).Index);
        slow.Signal("STOP");
        var bot = screen.WaitFor("seat 3 bot", playing.Index);
        screen.WaitFor(l => Plays.IsRound(l) && l.Contains(" 3*:", StringComparison.Ordinal), "a round a stand-in plays for seat 3", bot.Index);
        var woke = slow.Lines.Count;
        slow.Signal("CONT");

        var told = slow.WaitFor("status: Too late for this round: your marbles go into the next one.", woke);
        var late = Plays.SentBy(slow.Lines.Skip(sent.Index + 1));
        var round = screen.WaitFor(l => Plays.IsRound(l) && l.Contains(" 3:", StringComparison.Ordinal), "a round with seat 3's own marbles", bot.Index);
        var played = Plays.Of([round.Line]).Single(p => p.Seat == 3).Marbles;
        Assert.Contains(played, Plays.SentBy(slow.Lines.Skip(sent.Index + 1)));
        Assert.True(told.Index > woke);
        Assert.NotEmpty(late);
    }
}
