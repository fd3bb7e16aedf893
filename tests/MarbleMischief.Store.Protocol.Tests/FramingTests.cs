/*
 * Writes child-added events as the server does and reads them back through SseParser and
 * ChildAddedEvent.TryDecode. The same bytes are fed in chunks of several sizes, and each size must
 * give back the same children.
 */
using System.Text;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Protocol.Tests;

/// <summary>What the server writes on a child-added stream is what a client reads back, however the bytes are cut.</summary>
public sealed class FramingTests
{
    public static TheoryData<string, string> Children => new()
    {
        { "0191a2b3c4d500000000", "{\"playerID\":2,\"firstAction\":7,\"secondAction\":4,\"thirdAction\":1}" },
        // Value text is kept as pushed: spacing, escapes and characters outside ASCII included.
        { "0191a2b3c4d500000001", "{ \"name\" : \"caf\u00e9 \\u00e9\\n\", \"deep\":{\"a\":[1, 2,{}]} }" },
        { "0191a2b3c4d5ffffffff", "{}" },
    };

    [Theory]
    [MemberData(nameof(Children))]
    public void AWrittenChildIsReadBackWholeFromChunksOfAnySize(string key, string value)
    {
        var written = new ChildAddedEvent(key, "ab12cd34ef56ab12cd34ef56", value);
        var text = new StringBuilder();
        // The stream is open comment, child, keep-alive comment, child. Comments yield no event,
        // so two events are expected below.
        text.Append(Encoding.UTF8.GetString(ChildAddedEvent.OpenComment));
        written.AppendTo(text);
        text.Append(Encoding.UTF8.GetString(ChildAddedEvent.KeepAliveComment));
        written.AppendTo(text);
        var bytes = Encoding.UTF8.GetBytes(text.ToString());

        // A chunk of 1 cuts through line endings and through the two UTF-8 bytes of é; the last
        // size feeds everything at once.
        foreach (var chunk in new[] { 1, 2, 7, bytes.Length })
        {
            // The parser keeps unfinished input between calls, so each chunk size starts with a
            // new one.
            var parser = new SseParser();
            var events = new List<SseEvent>();
            for (var at = 0; at < bytes.Length; at += chunk)
                events.AddRange(parser.Feed(bytes.AsSpan(at, Math.Min(chunk, bytes.Length - at))));

            Assert.Equal(2, events.Count);
            foreach (var e in events)
            {
                Assert.Equal((ChildAddedEvent.EventType, key), (e.EventType, e.Id));
                Assert.True(ChildAddedEvent.TryDecode(e.Data, out var read));
                Assert.Equal(written, read);
            }
        }
    }
}
