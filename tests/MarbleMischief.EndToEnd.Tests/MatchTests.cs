using MarbleMischief.Testing;
using System.Globalization;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>
/// Whole matches as they are played: a real session server on loopback, the shared screen
/// headless, and one headless phone process per seat, joining by the code the screen prints.
/// </summary>
[SideBySide(3)]
public sealed class MatchTests
{
    private static int Number(string line) => int.Parse(line.Split(' ').Last(), CultureInfo.InvariantCulture);

    private static string Seats(int count) => string.Join(' ', Enumerable.Range(1, count));

    // A round whose every seat is played from its phone, at or after a line.
    private static (int Index, string Line) RoundOfPhones(Mischief screen, int seats, int from) =>
        screen.WaitFor(l => Plays.IsRound(l) && l.Split(' ').Length == 2 + seats && !l.Contains('*'), "a round played by every phone", from);

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void PhonesJoinByCodePlayTheirHandsToAWinShowTheWinnerAndPlayAgain(int seats)
    {
        using var room = new Room();
        var screen = room.OpenScreen(seats, playAgain: true);
        var phones = Enumerable.Range(1, seats).ToDictionary(s => s, s => room.Phone(s, $"phone-{s}"));

        var first = screen.WaitFor("match with seats ");
        Assert.Equal($"match with seats {Seats(seats)}", first.Line);
        foreach (var (seat, phone) in phones) phone.WaitFor($"seat {seat}");
        RoundOfPhones(screen, seats, first.Index);

        var won = screen.WaitFor("won by ", first.Index);
        var winner = Number(won.Line);
        Assert.InRange(winner, 1, seats);
        var news = phones.ToDictionary(p => p.Key, p => p.Value.WaitFor($"news won {winner}: ").Index);

        // Every round of the match played the hands the phones dealt and sent, each for its own seat.
        var sentBy = phones.ToDictionary(p => p.Key, p => (Func<List<string>>)(() => Plays.SentBy(p.Value.Lines)));
        var fromPhones = Plays.FromThePhones(screen.Lines.Take(won.Index).ToList(), sentBy);
        Assert.True(fromPhones >= seats, $"only {fromPhones} plays came from the phones\n{room.Tails()}");

        // Play again: the same phones, the same seats, new hands.
        var again = screen.WaitFor("play again", won.Index);
        var second = screen.WaitFor("match with seats ", again.Index);
        Assert.Equal($"match with seats {Seats(seats)}", second.Line);
        var round = RoundOfPhones(screen, seats, second.Index);
        foreach (var (seat, phone) in phones)
        {
            var hand = phone.WaitFor("hand ", news[seat]);
            phone.WaitFor("sent ", hand.Index);
        }
        Plays.FromThePhones(screen.Lines.Take(round.Index + 1).ToList(), sentBy);
        Assert.DoesNotContain(screen.Lines, l => l.StartsWith("seat ", StringComparison.Ordinal) && l.EndsWith(" free", StringComparison.Ordinal));
    }

    [Fact]
    public void APhoneKilledMidRoundIsNamedThenPlayedByAStandInAndItsRestartGetsTheSeatBackWithANote()
    {
        const int seats = 3;
        using var room = new Room();
        var screen = room.OpenScreen(seats, playAgain: true);
        var phones = Enumerable.Range(1, seats).ToDictionary(s => s, s => room.Phone(s, $"phone-{s}"));
        var playing = screen.WaitFor("round 2 ");

        var lost = phones[3];
        lost.Kill();
        // The TV names the seat it waits for, then a stand-in plays it from that hand.
        var waiting = screen.WaitFor("waiting for 3", playing.Index);
        var bot = screen.WaitFor("seat 3 bot", waiting.Index);
        screen.WaitFor(l => Plays.IsRound(l) && l.Contains(" 3*:", StringComparison.Ordinal), "a round played for seat 3", bot.Index);

        var back = room.Phone(3, "phone-3");
        back.WaitFor("seat 3");
        var returned = screen.WaitFor("seat 3 back", bot.Index);
        var round = screen.WaitFor(l => Plays.IsRound(l) && l.Contains(" 3:", StringComparison.Ordinal), "a round played by seat 3's phone again", returned.Index);
        back.WaitFor(l => l.StartsWith("note: A stand-in played round ", StringComparison.Ordinal), "the note that a stand-in played");

        var sentBy = new Dictionary<int, Func<List<string>>>
        {
            [1] = () => Plays.SentBy(phones[1].Lines),
            [2] = () => Plays.SentBy(phones[2].Lines),
            [3] = () => [.. Plays.SentBy(lost.Lines), .. Plays.SentBy(back.Lines)],
        };
        Plays.FromThePhones(screen.Lines.Take(round.Index + 1).ToList(), sentBy);
        // The phone came back as the device that holds the seat: it was never taken again or freed.
        Assert.Single(screen.Lines, l => l == "seat 3 taken");
        Assert.DoesNotContain("seat 3 free", screen.Lines);
    }
}
