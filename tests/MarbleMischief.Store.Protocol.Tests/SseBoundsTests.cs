/*
 * Runs the stream parser's size limits and its rules for ids and byte-order marks through the same
 * check that SseParserTests uses, whole and byte by byte.
 */
using System.Text;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Protocol.Tests;

/// <summary>What a peer cannot make the stream reader hold, and the marks only a stream's start may carry.</summary>
public sealed class SseBoundsTests
{
    /// <summary>
    /// Rounding down and adding one line makes the x characters alone exceed MaxEventBytes. There
    /// is no blank line at the end; the case adds it to finish the event.
    /// </summary>
    private static readonly string ManyLines = string.Concat(Enumerable.Repeat("data: " + new string('x', 1000) + "\n", SseParser.MaxEventBytes / 1000 + 1));

    // input, expected events as "type|data|id" joined by ';'
    public static TheoryData<string, string, string> Cases => new()
    {
        { "an event over the size limit in lines under the line limit", ManyLines + "\ndata: ok\n\n", "message|ok|" },
        { "an over-long line does not set the id", "id: " + new string('k', SseParser.MaxLineBytes + 1) + "\ndata: x\n\ndata: y\n\n", "message|y|" },
        { "a byte-order mark after the first event is a character of the field name", "data: a\n\n\uFEFFdata: b\n\ndata: c\n\n", "message|a|;message|c|" },
        { "an id carries over the events between", "id: 1\n\n: keepalive\n\ndata: x\n\n", "message|x|1" },
        { "an empty id clears it", "id: 1\ndata: x\n\nid\ndata: y\n\n", "message|x|1;message|y|" },
    };

    /// <summary>
    /// An over-long line costs its whole event, so x is lost and y arrives without an id. A
    /// byte-order mark later in the stream turns data into an unknown field, so the event with b
    /// has no data and is not dispatched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void HoldsWholeInOneChunkAndByteByByte(string name, string input, string expected) =>
        SseParserTests.ParsesAlike(name, input, expected);
}
