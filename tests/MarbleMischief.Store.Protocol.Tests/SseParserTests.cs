/*
 * Checks how SseParser turns bytes into events. The fixed cases go through ParsesAlike, which
 * feeds each input whole and then byte by byte and compares both results, rendered as text, with
 * the expected one; SseBoundsTests calls it too. The other tests cover a line over the limit,
 * random chunk sizes and random or damaged bytes.
 */
using System.Text;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Protocol.Tests;

public sealed class SseParserTests
{
    // input, expected events as "type|data|id" joined by ';'
    public static TheoryData<string, string, string> Cases => new()
    {
        { "LF endings", "event: child_added\ndata: {}\nid: k1\n\n", "child_added|{}|k1" },
        { "CRLF endings", "event: child_added\r\ndata: {}\r\n\r\n", "child_added|{}|" },
        { "CR endings", "data: a\rdata: b\r\r", "message|a\nb|" },
        { "comments only", ": open\n\n: keepalive\n\n", "" },
        { "no space after the colon", "data:x\n\n", "message|x|" },
        { "only one space is stripped", "data:  x\n\n", "message| x|" },
        { "a field without a colon", "data\n\n", "message||" },
        { "an id with NUL is ignored", "id: a\0b\ndata: x\n\n", "message|x|" },
        { "the id carries over", "id: 7\ndata: x\n\ndata: y\n\n", "message|x|7;message|y|7" },
        { "an event with no data is not dispatched", "event: child_added\n\n", "" },
        { "unknown fields are ignored", "retry: 10\nfoo: bar\ndata: x\n\n", "message|x|" },
        { "a byte-order mark at the start", "\uFEFFdata: x\n\n", "message|x|" },
        { "an unfinished event is held back", "data: x\n", "" },
    };

    /// <summary>
    /// Flattens the events into one string, so a case can state type, data, id and order together;
    /// no events give an empty string.
    /// </summary>
    private static string Render(IEnumerable<SseEvent> events) => string.Join(';', events.Select(e => $"{e.EventType}|{e.Data}|{e.Id}"));

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesInOneChunkAndByteByByteAlike(string name, string input, string expected) => ParsesAlike(name, input, expected);

    /// <summary>The stream read whole and a byte at a time gives <paramref name="expected"/> both ways.</summary>
    internal static void ParsesAlike(string name, string input, string expected)
    {
        var bytes = Encoding.UTF8.GetBytes(input);
        // Compared through Assert.True so that a failure reports the name of the case.
        Assert.True(expected == Render(new SseParser().Feed(bytes)), name);
        // One parser takes all the bytes, since a half-read line has to survive from one Feed to
        // the next. A CRLF split over two calls must still count as one line ending.
        var parser = new SseParser();
        var oneByOne = new List<SseEvent>();
        foreach (var b in bytes)
            oneByOne.AddRange(parser.Feed([b]));
        Assert.True(expected == Render(oneByOne), name + " (byte by byte)");
    }

    [Fact]
    public void AnOverLongLineDropsItsEventAndTheNextOneStillArrives()
    {
        var parser = new SseParser();
        // The blank line after the over-long one ends the dropped event, so the data line that
        // follows starts a clean one.
        var events = parser.Feed(Encoding.UTF8.GetBytes("data: " + new string('x', SseParser.MaxLineBytes + 10) + "\n\ndata: ok\n\n"));
        Assert.Equal("message|ok|", Render(events));
    }

    [Fact]
    public void RandomBytesNeverThrowAndRandomChunkingNeverChangesTheEvents()
    {
        var random = new Random(5);
        // Mixes CRLF and LF endings, comments and a two-byte character, so random cuts can fall
        // inside any of them.
        var valid = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 50).Select(i =>
            $"id: {i:x20}\r\nevent: child_added\ndata: {{\"key\":\"{i:x20}\",\"value\":{{\"é\":{i}}}}}\r\n: keepalive\n\n")));
        var whole = Render(new SseParser().Feed(valid));
        // The data holds no semicolon, so the number of parts equals the number of events. It
        // confirms the reference before the chunked runs are compared with it.
        Assert.Equal(50, whole.Split(';').Length);
        for (var round = 0; round < 200; round++)
        {
            var parser = new SseParser();
            var events = new List<SseEvent>();
            for (var at = 0; at < valid.Length;)
            {
                // Chunks of 1 to 39 bytes, capped at what is left. The loop header has no
                // increment; at moves on by the size just fed.
                var size = Math.Min(random.Next(1, 40), valid.Length - at);
                events.AddRange(parser.Feed(valid.AsSpan(at, size)));
                at += size;
            }
            Assert.Equal(whole, Render(events));

            var noise = new byte[random.Next(0, 4096)];
            random.NextBytes(noise);
            new SseParser().Feed(noise);
            // Damages a copy, because the next round needs the valid bytes intact.
            var mutated = (byte[])valid.Clone();
            for (var i = 0; i < 30; i++)
                mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            // Whatever events survive the damage go on to the decoder, which has to accept or
            // refuse them without throwing.
            foreach (var sse in new SseParser().Feed(mutated))
                ChildAddedEvent.TryDecode(sse.Data, out _);
        }
    }
}
