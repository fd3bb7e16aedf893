using System.Net.Http.Headers;
using System.Text;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>A child-added stream read by hand: its raw text and its events as they come.</summary>
public sealed class RawStream : IAsyncDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly Stream _body;
    private readonly SseParser _parser = new();
    private readonly Queue<SseEvent> _events = new();
    private readonly StringBuilder _raw = new();
    private readonly byte[] _buffer = new byte[4096];

    private RawStream(HttpResponseMessage response, Stream body)
    {
        _response = response;
        _body = body;
    }

    public string RawText => _raw.ToString();

    public static async Task<RawStream> OpenAsync(TestDevice device, string path, string? lastEventId = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastEventId is not null)
            request.Headers.Add("Last-Event-ID", lastEventId);
        // ResponseHeadersRead returns as soon as the headers are in; the default would wait for
        // the end of a body that stays open.
        var response = await device.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new RawStream(response, await response.Content.ReadAsStreamAsync());
    }

    /// <summary>The next <paramref name="count"/> events; the guard only keeps a broken server from hanging the run.</summary>
    public async Task<List<SseEvent>> NextAsync(int count, TimeSpan? guard = null)
    {
        // One time limit covers the whole call, not each chunk; running out surfaces as an
        // OperationCanceledException.
        using var timeout = new CancellationTokenSource(guard ?? TimeSpan.FromSeconds(15));
        // A chunk may complete more events than asked for. With three queued and a count of 2, the
        // third stays for the next call.
        while (_events.Count < count)
            await ReadChunkAsync(timeout.Token);
        return [.. Enumerable.Range(0, count).Select(_ => _events.Dequeue())];
    }

    public async Task ReadUntilAsync(Func<string, bool> seen, TimeSpan guard)
    {
        using var timeout = new CancellationTokenSource(guard);
        // The test sees all text since the stream was opened, and sees it before the first read,
        // so text already received can satisfy it at once.
        while (!seen(_raw.ToString()))
            await ReadChunkAsync(timeout.Token);
    }

    private async Task ReadChunkAsync(CancellationToken cancellationToken)
    {
        var read = await _body.ReadAsync(_buffer, cancellationToken);
        if (read == 0)
            throw new EndOfStreamException("the server ended the stream");
        _raw.Append(Encoding.UTF8.GetString(_buffer, 0, read));
        foreach (var sse in _parser.Feed(_buffer.AsSpan(0, read)))
            _events.Enqueue(sse);
    }

    public async ValueTask DisposeAsync()
    {
        await _body.DisposeAsync();
        _response.Dispose();
    }
}
