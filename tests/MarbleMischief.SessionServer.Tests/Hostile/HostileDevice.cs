/*
 * Acts as one HTTP client of the session server, with a loopback address and a bearer secret fixed
 * at construction. SendAsync is the base: PostAsync forwards to it, and TrySendAsync adds the
 * tally and turns a failed connection into null. OpenStreamAsync goes its own way, because its
 * response must outlive the call and belongs to the caller. Replies become Answer records, whose
 * Reason reads the error out of a refusal.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>A device with no special rights: an address of its own, a secret it made up, raw HTTP.</summary>
public sealed class HostileDevice : IDisposable
{
    private readonly HttpClient _http;

    public HostileDevice(Uri server, IPAddress address, string? secret = null)
    {
        Address = address;
        Secret = secret ?? NewSecret();
        // The timeout of 30 s surfaces as a cancellation, which TrySendAsync does not catch, so a
        // hanging server fails the test instead of being tallied as closed.
        _http = new HttpClient(Loopback.Handler(address)) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
    }

    public IPAddress Address { get; }

    public string Secret { get; }

    /// <summary>
    /// 24 bytes give exactly 32 Base64 characters with no padding, and the two replacements make
    /// them URL-safe.
    /// </summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

    public static string Session(long code) => $"/db/game%20session/{code}";

    public async Task<Answer> SendAsync(HttpMethod method, string path, string? body = null, string? secret = null, Action<HttpRequestMessage>? extra = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // A header set on the request wins over the client's default, so one device can speak with
        // many secrets.
        if (secret is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        extra?.Invoke(request);
        // Returns once the headers are in. An event stream has no end to wait for, so it gets a
        // placeholder body below and is closed with the response.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (response.Content.Headers.ContentType?.MediaType == "text/event-stream")
            return new Answer((int)response.StatusCode, "<stream>", response.Content.Headers.ContentType?.MediaType);
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>The answer, tallied; null, tallied as closed, when the server closed the connection first (past its address's connections).</summary>
    public async Task<Answer?> TrySendAsync(Tally tally, HttpMethod method, string path, string? body = null, string? secret = null)
    {
        try
        {
            var answer = await SendAsync(method, path, body, secret);
            tally.Add(answer);
            return answer;
        }
        catch (HttpRequestException)
        {
            tally.AddClosed();
            return null;
        }
    }

    public Task<Answer> PostAsync(string path, string body, string? secret = null) => SendAsync(HttpMethod.Post, path, body, secret);

    /// <summary>Opens a stream and keeps it open; the answer when it was refused.</summary>
    public async Task<(HttpResponseMessage? Open, Answer? Refused)> OpenStreamAsync(string path, string? secret = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (secret is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        // An open stream is handed over undisposed; a refusal is read whole and disposed here, so
        // exactly one half of the pair is set.
        if (response.StatusCode == HttpStatusCode.OK)
            return (response, null);
        var answer = new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
        response.Dispose();
        return (null, answer);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>One answer: its status and body.</summary>
public sealed record Answer(int Status, string Body, string? MediaType)
{
    public bool Ok => Status is >= 200 and < 300;

    /// <summary>The "error" of a refusal, or null when the body is not the short JSON every refusal carries.</summary>
    public string? Reason
    {
        get
        {
            // The type and size are checked before parsing, so an HTML page or a long session body
            // gives null at once.
            if (MediaType != "application/json" || Body.Length > 256)
                return null;
            try
            {
                using var document = JsonDocument.Parse(Body);
                // {"error":"full"} gives full, while {"error":5} or an object without the property
                // gives null.
                return document.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String ? error.GetString() : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}
