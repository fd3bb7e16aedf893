using MarbleMischief.Store.Protocol;
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MarbleMischief.Discovery.Versions;

/// <summary>What a store's <c>/health</c> said: its protocol and its largest session code, or one line why the two cannot play.</summary>
public sealed record StoreHealthReport(int? Protocol, long? CodeMax, string? Problem)
{
    public bool Ok => Problem is null;
}

/// <summary>
/// Asks a store which protocol it speaks before a screen or phone relies on it, so builds that
/// do not match say so plainly instead of failing in odd ways later.
/// </summary>
public static class StoreHealth
{
    /// <summary>The protocol this build speaks.</summary>
    public const int ClientProtocol = StoreProtocol.ProtocolVersion;

    public static async Task<StoreHealthReport> CheckAsync(HttpClient http, Uri store, string who, int ours = ClientProtocol, CancellationToken cancel = default)
    {
        var health = new Uri(store, "health");
        string body;
        try
        {
            using var response = await http.GetAsync(health, cancel).ConfigureAwait(false);
            body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new StoreHealthReport(null, null, $"the store at {store} answered {(int)response.StatusCode} to {health.AbsolutePath}: is it a session store?");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            return new StoreHealthReport(null, null, $"the store at {store} cannot be reached: {e.Message}");
        }
        return Read(body, store, who, ours);
    }

    /// <summary>Judges a <c>/health</c> body: <paramref name="who"/> is "screen" or "phone", for the message.</summary>
    public static StoreHealthReport Read(string body, Uri store, string who, int ours = ClientProtocol)
    {
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            json = null;
        }
        if (json is null) return new StoreHealthReport(null, null, $"the store at {store} did not answer its health in JSON: is it a session store?");
        long? codeMax = json["codeMax"] is JsonValue max && max.TryGetValue<long>(out var m) && m > 0 ? m : null;
        if (json["protocol"] is not JsonValue value || !value.TryGetValue<int>(out var theirs))
            return new StoreHealthReport(null, codeMax, $"this {who} speaks store protocol {ours}, the store at {store} is older and does not say its own: update both");
        var problem = theirs == ours ? null : $"this {who} speaks store protocol {ours}, the store speaks {theirs}: update both";
        return new StoreHealthReport(theirs, codeMax, problem);
    }
}
