/*
 * Pushes three children into one session on a memory-backed server and reads them back over HTTP
 * with the event parser of System.Net.ServerSentEvents. ReadAsync opens a new stream on each call,
 * checks the event types and returns the children with the parser's last event id. The test reads
 * once from the start and once from the first child's key, with the keys returned by the pushes as
 * the reference for both.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MarbleMischief.SessionServer.Tests.Infrastructure;
using Runtime = System.Net.ServerSentEvents;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>The store's stream as any client with the runtime's own reader sees it: every child, its key as the id, and a resume from the last id seen.</summary>
public sealed class RuntimeReaderTests
{
    private const string S = TestDevice.SessionPath;

    [Fact]
    public async Task AStreamReadWithTheRuntimeReaderResumesAfterItsLastEventId()
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, null!);
        using var screen = new TestDevice(server.BaseAddress);
        // The third value has odd spacing, a non-ASCII letter and an escaped line break, so the
        // comparison below holds only if the text comes back unchanged.
        var values = new[]
        {
            "{\"gameSessionID\":48213,\"numberOfPlayers\":1}",
            "{\"playerID\":2,\"firstAction\":7,\"secondAction\":4,\"thirdAction\":1}",
            "{ \"spaced\" : \"caf\u00e9\\n\" }",
        };
        var keys = new List<string> { await screen.PushAsync(S + "?create=1", values[0]) };
        foreach (var value in values[1..])
            keys.Add(await screen.PushAsync(S, value));

        var (whole, lastId) = await ReadAsync(screen, null, 3);
        Assert.Equal(keys, whole.Select(c => c.Id));
        Assert.Equal(keys, whole.Select(c => c.Key));
        Assert.Equal(values, whole.Select(c => c.Value));
        Assert.All(whole, c => Assert.Equal(screen.From, c.From));
        Assert.Equal(keys[^1], lastId);

        // Resuming from the first key must yield the second and third: the child the id names is
        // not repeated.
        var (resumed, _) = await ReadAsync(screen, keys[0], 2);
        Assert.Equal(keys[1..], resumed.Select(c => c.Key));
    }

    private static async Task<(List<(string Id, string Key, string From, string Value)> Children, string LastId)> ReadAsync(TestDevice device, string? lastEventId, int count)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, S);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastEventId is not null)
            request.Headers.Add("Last-Event-ID", lastEventId);
        // The guard only keeps a broken server from hanging the run.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        // Without ResponseHeadersRead, SendAsync would buffer the whole body first, and a stream
        // that stays open would hold it until the guard cancels.
        using var response = await device.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, guard.Token);
        Assert.Equal(200, (int)response.StatusCode);
        await using var body = await response.Content.ReadAsStreamAsync(guard.Token);
        var parser = Runtime.SseParser.Create(body, static (_, data) => Encoding.UTF8.GetString(data));
        var children = new List<(string, string, string, string)>();
        await foreach (var item in parser.EnumerateAsync(guard.Token))
        {
            Assert.Equal("child_added", item.EventType);
            var data = JsonDocument.Parse(item.Data).RootElement;
            children.Add((item.EventId!, data.GetProperty("key").GetString()!, data.GetProperty("from").GetString()!, data.GetProperty("value").GetRawText()));
            // Waiting for one more event could last until the guard; a stream that ends early
            // returns fewer children and fails the caller's comparison.
            if (children.Count == count)
                break;
        }
        return (children, parser.LastEventId);
    }
}
