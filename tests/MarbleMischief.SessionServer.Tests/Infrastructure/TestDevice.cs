/*
 * Gives a test plain HTTP access to the server under one bearer secret, without the store client
 * in between. SendAsync leaves the answer for the caller to judge, while PushAsync and GetAsync
 * fail the test on an unwanted status. The static helpers build the JSON bodies and the session
 * path.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>A device talking raw HTTP to a server, with a secret of its own.</summary>
public sealed class TestDevice : IDisposable
{
    public TestDevice(Uri baseAddress, string? secret = null)
    {
        // 24 bytes make exactly 32 Base64 characters, so there is no "=" padding, and the two
        // replacements leave only URL-safe characters.
        Secret = secret ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        // Derived locally from the secret, so a test knows the device's identifier without asking
        // the server.
        From = DeviceId.FromSecret(Secret);
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
    }

    public string Secret { get; }

    public string From { get; }

    public HttpClient Http { get; }

    public const string SessionPath = "/db/game%20session/48213";

    /// <summary>
    /// Doubled braces print as single ones: Action(2, 1, 0, 3) gives
    /// {"playerID":2,"firstAction":1,"secondAction":0,"thirdAction":3}.
    /// </summary>
    public static string Action(int playerId, int first, int second, int third) =>
        $"{{\"playerID\":{playerId},\"firstAction\":{first},\"secondAction\":{second},\"thirdAction\":{third}}}";

    /// <summary>A phone's join record for <paramref name="seat"/>.</summary>
    public static string Join(int code, int seat) => $"{{\"gameSessionID\":{code},\"gameIsActive\":true,\"seat\":{seat}}}";

    /// <summary>
    /// The caller owns the response and must dispose it. Passing the same idempotencyKey again
    /// marks a push as a repeat of an earlier one.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body = null, string? idempotencyKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        if (idempotencyKey is not null)
            request.Headers.Add("Idempotency-Key", idempotencyKey);
        // Awaited here rather than returned, because the using would otherwise dispose the request
        // while it is still being sent.
        return await Http.SendAsync(request);
    }

    /// <summary>Pushes and returns the key, failing the test on any other answer.</summary>
    public async Task<string> PushAsync(string path, string body, string? idempotencyKey = null)
    {
        using var response = await SendAsync(HttpMethod.Post, path, body, idempotencyKey);
        var text = await response.Content.ReadAsStringAsync();
        // The body is read before this check so that a failure can show what the server said.
        Assert.True(response.IsSuccessStatusCode, $"push answered {(int)response.StatusCode} {text}");
        return System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("key").GetString()!;
    }

    public async Task<string> GetAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public void Dispose() => Http.Dispose();
}
