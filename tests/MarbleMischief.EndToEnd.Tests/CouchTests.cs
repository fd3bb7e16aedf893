using System.Globalization;
using System.Text;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>
/// A match of the couch and the phones together, on the screen's own store: two scripted pads
/// play seats 3 and 4 from the screen's hands, two headless phones seats 1 and 2.
/// </summary>
public sealed class CouchTests
{
    // Each hand, both pads put the marbles of top slots 0, 1 and 2 into the row and press "Go!".
    private static string PadScript(int hands)
    {
        var script = new StringBuilder("wait seats 2\nPad1.A\n\n\nPad2.A\n");
        for (var i = 0; i < hands; i++)
            script.Append("wait hands\nPad1.A Pad2.A\n\nPad1.DPadRight Pad2.DPadRight\n\nPad1.A Pad2.A\n\nPad1.DPadRight Pad2.DPadRight\n\n")
                .Append("Pad1.A Pad2.A\n\nPad1.DPadDown Pad2.DPadDown\n\nPad1.DPadRight Pad2.DPadRight\n\nPad1.A Pad2.A\n");
        return script.ToString();
    }

    [Fact]
    public void TwoPadsAndTwoPhonesPlayAMatchToAWinAndPlayAgainOnTheScreensOwnStore()
    {
        using var room = new Room();
        var screen = room.OpenScreen(4, playAgain: true, keys: PadScript(400), ownStore: true);
        var logged = screen.WaitForLogged("Phones join at http://127.0.0.1:");
        var address = logged[(logged.IndexOf("http://", StringComparison.Ordinal))..].Trim();
        var phones = new[] { room.PhoneAt(address, 1, "phone-1"), room.PhoneAt(address, 2, "phone-2") };

        var first = screen.WaitFor("match with seats ");
        Assert.Equal("match with seats 1 2 3 4", first.Line);
        var won = screen.WaitFor("won by ", first.Index);
        var again = screen.WaitFor("play again", won.Index);
        var second = screen.WaitFor("match with seats ", again.Index);
        Assert.Equal("match with seats 1 2 3 4", second.Line);
        var round = screen.WaitFor(l => Plays.IsRound(l) && !l.Contains('*'), "a round of the second match played by every seat", second.Index);

        // Every round played the phones' sends and the pads' for their own seats, in order.
        var lines = screen.Lines.Take(round.Index + 1).ToList();
        var sentBy = new Dictionary<int, Func<List<string>>>
        {
            [1] = () => Plays.SentBy(phones[0].Lines),
            [2] = () => Plays.SentBy(phones[1].Lines),
            [3] = () => Couch(screen.Lines, 3),
            [4] = () => Couch(screen.Lines, 4),
        };
        Assert.True(Plays.FromThePhones(lines, sentBy) >= 8, room.Tails());
        var pads = Plays.Of(lines).Where(p => p.Seat >= 3 && !p.Auto).ToList();
        Assert.True(pads.Count >= 4, $"only {pads.Count} rounds played from the pads\n{room.Tails()}");
    }

    // What the screen printed a couch seat sent, as "12,4,13".
    private static List<string> Couch(IEnumerable<string> screen, int seat)
    {
        var prefix = $"couch {seat.ToString(CultureInfo.InvariantCulture)} sent ";
        return [.. screen.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..].Replace(' ', ','))];
    }
}
