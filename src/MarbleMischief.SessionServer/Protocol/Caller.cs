using MarbleMischief.SessionServer.Limits;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// Who a request is from: the address it counts against, settled before any limit looks at it,
/// and its device, worked out from its secret only when a limit or a route first asks, so a
/// request the address's rate refuses costs no hash.
/// </summary>
internal sealed class Caller(string address, ConnectionAddress? connection, HttpRequest request, int codeMax)
{
    private string? _device;
    private bool _resolved;
    private RequestTarget? _target;

    public string Address { get; } = address;

    /// <summary>Set once the address's rate let the request by: a refusal after that is the device's.</summary>
    public bool AddressPassed { get; set; }

    /// <summary>Taken past its address's share of connections: answers /health once, and nothing else.</summary>
    public bool HealthOnly => connection is { HealthOnly: true };

    /// <summary>The device of a well-formed, strong bearer secret; null without one, and on a connection kept for /health.</summary>
    public string? Device
    {
        get
        {
            if (!_resolved)
            {
                _resolved = true;
                if (!HealthOnly && TryGetSecret(request, out var secret))
                    _device = DeviceOf(secret);
            }
            return _device;
        }
    }

    /// <summary>
    /// What the raw path names, as a client spelled it: each segment's escapes undone once, case,
    /// dots and slashes as they stand, so one node has one spelling.
    /// </summary>
    public RequestTarget Target
    {
        get
        {
            if (_target is null)
            {
                var query = RawTarget.IndexOf('?');
                _target = RequestTarget.Parse(query < 0 ? RawTarget : RawTarget[..query], codeMax);
            }
            return _target.Value;
        }
    }

    /// <summary>The path and query exactly as the request line sent them.</summary>
    public string RawTarget => request.HttpContext.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";

    public static Caller Of(HttpContext context) =>
        context.Features.Get<Caller>() ?? throw new InvalidOperationException("A request reached the store before its caller was settled.");

    private string DeviceOf(string secret)
    {
        if (connection?.LastDevice is { } last && last.Secret == secret)
            return last.Device;
        var device = DeviceId.FromSecret(secret);
        if (connection is not null)
            connection.LastDevice = (secret, device);
        return device;
    }

    private static bool TryGetSecret(HttpRequest request, out string secret)
    {
        secret = "";
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var value = header.AsSpan(scheme.Length).Trim();
        if (!ClientSecret.IsWellFormed(value) || !SecretStrength.IsStrong(value))
            return false;
        secret = value.ToString();
        return true;
    }
}
