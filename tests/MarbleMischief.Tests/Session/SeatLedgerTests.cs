/*
 * Checks the rules for holding and freeing seats on a SeatLedger alone, with no engine and no
 * store. Children are handed to Apply one at a time in log order, starting with the screen's own
 * session record, since that settles who may free seats. One test replays whole logs and compares
 * the final holders, while the other checks the event each single child returns.
 */
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Session;

public class SeatLedgerTests
{
    // A log as lines of "device: json"; the first is the screen's own record, which makes it the owner.
    public static TheoryData<string, string[], string> Logs => new()
    {
        { "the first join holds its seat", ["a: join 2"], "-a--" },
        { "a second device asking for a held seat gets nothing", ["a: join 2", "b: join 2"], "-a--" },
        { "a device holds one seat only", ["a: join 2", "a: join 3"], "-a--" },
        { "a device may ask again for the seat it holds", ["a: join 2", "a: join 2"], "-a--" },
        { "four devices, four seats", ["a: join 1", "b: join 2", "c: join 3", "d: join 4", "e: join 1"], "abcd" },
        { "the owner frees a seat; its holder may join again", ["a: join 2", "screen: free 2", "a: join 4"], "---a" },
        { "a freed seat goes to the next to ask", ["a: join 2", "screen: free 2", "b: join 2", "a: join 2"], "-b--" },
        { "nobody but the owner frees a seat", ["a: join 2", "b: free 2", "b: join 2"], "-a--" },
        { "a seat out of range is no join", ["a: {\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":5}", "a: {\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":0}"], "----" },
        { "an inactive record is no join", ["a: {\"gameSessionID\":7,\"gameIsActive\":false,\"seat\":1}"], "----" },
        { "a seat that is not a whole number is no join", ["a: {\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":1.5}", "a: {\"gameIsActive\":true,\"seat\":\"1\"}"], "----" },
        { "a join without a seat (the old record) holds nothing", ["a: {\"gameSessionID\":7,\"gameIsActive\":true}"], "----" },
        { "actions, hands and news are no joins", ["a: {\"playerID\":2,\"firstAction\":1,\"secondAction\":2,\"thirdAction\":3}", "screen: {\"drawNewHand\":true}", "screen: {\"matchNews\":\"won\",\"winner\":2}", "a: not json", "a: [1,2]"], "----" },
    };

    /// <summary>
    /// In holders, position is the seat and the letter is the first of its holder's device name,
    /// with a dash for a free seat. For "a: join 2", "screen: free 2", "b: join 2", "a: join 2" the
    /// seat goes to a, is freed, goes to b, and a's last request is refused: "-b--".
    /// </summary>
    [Theory]
    [MemberData(nameof(Logs))]
    public void TheSeatsFollowTheLogsFirstJoinsAndTheOwnersFreedSeats(string why, string[] log, string holders)
    {
        var ledger = new SeatLedger();
        // This has to come before the log's own lines, because the cases that free a seat need the
        // owner to be known.
        ledger.Apply(new StoreChild("000", JsonRecord.Serialize(new GameSessionMessage(7, 1)), "screen"));
        var key = 0;
        foreach (var line in log)
        {
            var device = line[..line.IndexOf(':')];
            // Only the first colon splits the line, so those inside the JSON stay; the 2 skips the
            // colon and the blank.
            var text = line[(line.IndexOf(':') + 2)..];
            // Only two words starting with join or free are shorthand. Everything else passes
            // through raw, including "not json", which also splits in two.
            var json = text.Split(' ') switch
            {
                ["join", var seat] => JsonRecord.Serialize(new SessionMessage(7, true, int.Parse(seat))),
                ["free", var seat] => JsonRecord.Serialize(new SeatFreedMessage(int.Parse(seat))),
                _ => text,
            };
            ledger.Apply(new StoreChild((++key).ToString("000"), json, device));
        }
        // Only the first letter is compared, so devices in one log need different initials.
        var seen = string.Concat(Enumerable.Range(1, 4).Select(s => ledger.HolderOf(s)?[0] ?? '-'));
        Assert.True(holders == seen, $"{why}: {seen}");
        // Free seats must come in ascending order: "-a--" gives 1, 3, 4.
        Assert.Equal(Enumerable.Range(1, 4).Where(s => holders[s - 1] == '-'), ledger.FreeSeats());
    }

    [Fact]
    public void EachChildSaysWhatItDidToTheSeats()
    {
        var ledger = new SeatLedger();
        // Every child gets the same key here, so the results rest on the order of the calls.
        SeatEvent Apply(string device, object record) =>
            ledger.Apply(new StoreChild("k", record is string s ? s : record is SessionMessage j ? JsonRecord.Serialize(j) : JsonRecord.Serialize((SeatFreedMessage)record), device));
        Assert.Equal(SeatEventKind.None, Apply("screen", "{\"gameSessionID\":7,\"numberOfPlayers\":1}").Kind);
        Assert.Equal(new SeatEvent(SeatEventKind.Taken, 3, "a"), Apply("a", new SessionMessage(7, true, 3)));
        // A refusal names the device that asked, not the one holding the seat.
        Assert.Equal(new SeatEvent(SeatEventKind.RefusedSeatHeld, 3, "b"), Apply("b", new SessionMessage(7, true, 3)));
        // The seat reported is the one asked for, 1, although the device holds 3.
        Assert.Equal(new SeatEvent(SeatEventKind.RefusedAlreadySeated, 1, "a"), Apply("a", new SessionMessage(7, true, 1)));
        Assert.Equal(new SeatEvent(SeatEventKind.FreeIgnored, 3, "b"), Apply("b", new SeatFreedMessage(3)));
        // Freeing names the device that lost the seat, not the owner who freed it. Freeing the
        // same seat again still counts as Freed, with null for the holder.
        Assert.Equal(new SeatEvent(SeatEventKind.Freed, 3, "a"), Apply("screen", new SeatFreedMessage(3)));
        Assert.Equal(new SeatEvent(SeatEventKind.Freed, 3, null), Apply("screen", new SeatFreedMessage(3)));
        // Zero stands for no seat, as seats start at 1.
        Assert.Equal(0, ledger.SeatOf("a"));
        Assert.Equal("screen", ledger.Owner);
    }
}
