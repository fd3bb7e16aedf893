using System.Globalization;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>
/// The screen's rounds as it prints them ("round 7 2:12,4,13 1*:5,6,7", a star where it played for
/// a quiet seat) against what each phone printed it sent ("sent 12 4 13").
/// </summary>
public static class Plays
{
    public readonly record struct Play(int Round, int Seat, bool Auto, string Marbles);

    public static bool IsRound(string line) => line.StartsWith("round ", StringComparison.Ordinal);

    /// <summary>The plays of the screen's round lines, in order.</summary>
    public static List<Play> Of(IEnumerable<string> screen)
    {
        var plays = new List<Play>();
        foreach (var line in screen.Where(IsRound))
        {
            var parts = line.Split(' ');
            var round = int.Parse(parts[1], CultureInfo.InvariantCulture);
            foreach (var part in parts.Skip(2))
            {
                var colon = part.IndexOf(':');
                var auto = part[colon - 1] == '*';
                var seat = int.Parse(part[..(auto ? colon - 1 : colon)], CultureInfo.InvariantCulture);
                plays.Add(new Play(round, seat, auto, part[(colon + 1)..]));
            }
        }
        return plays;
    }

    /// <summary>The marbles a phone sent, as "12,4,13", in order.</summary>
    public static List<string> SentBy(IEnumerable<string> phone) =>
        [.. phone.Where(l => l.StartsWith("sent ", StringComparison.Ordinal)).Select(l => l["sent ".Length..].Replace(' ', ','))];

    /// <summary>
    /// Every play the screen made for a seat it did not play for itself is, in order, one its phone
    /// sent: no phone's marbles went to another seat, and none were made up. A phone prints its send
    /// as it makes it, so its lines are read again until they hold the play (or the guard passes).
    /// Returns the number of such plays.
    /// </summary>
    public static int FromThePhones(IReadOnlyList<string> screen, IReadOnlyDictionary<int, Func<List<string>>> sentBy)
    {
        var count = 0;
        foreach (var (seat, sent) in sentBy)
        {
            var plays = Of(screen).Where(p => p.Seat == seat && !p.Auto).ToList();
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var marbles = sent();
                var next = 0;
                var missing = plays.FirstOrDefault(play =>
                {
                    while (next < marbles.Count && marbles[next] != play.Marbles) next++;
                    return next++ >= marbles.Count;
                });
                if (missing == default) break;
                Assert.True(guard.Elapsed < TimeSpan.FromSeconds(10),
                    $"round {missing.Round} played {missing.Marbles} for seat {seat}, which its phone did not send (in that order): {string.Join(' ', marbles)}");
                Thread.Sleep(20);
            }
            count += plays.Count;
        }
        return count;
    }
}
