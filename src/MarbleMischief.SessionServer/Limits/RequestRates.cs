using System.Threading.RateLimiting;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>
/// The rates every request meets at the door: its address's, whatever it asks and before its
/// secret is looked at, then its device's on the store's routes. Refusals are the store's own
/// short JSON answers, counted in the limits' log.
/// </summary>
internal static class RequestRates
{
    /// <summary>The policy of the store's routes: a bucket per device, none for a request without a good secret.</summary>
    public const string PerDevice = "per device";

    public static void Configure(RateLimiterOptions rates, SessionServerOptions options, LimitLog limits)
    {
        var perAddress = KeyedBudget.Bucket(options.MaxRequestsPerAddressPerSecond, options.MaxRequestsPerAddressPerSecond, TimeSpan.FromSeconds(1));
        rates.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(
            context => RateLimitPartition.GetTokenBucketLimiter(Caller.Of(context).Address, _ => perAddress), StringComparer.Ordinal);
        rates.AddPolicy(PerDevice, new DevicePolicy(KeyedBudget.Bucket(options.MaxRequestsPerClientPerSecond, options.MaxRequestsPerClientPerSecond, TimeSpan.FromSeconds(1))));
        rates.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        rates.OnRejected = (rejected, _) =>
        {
            var caller = Caller.Of(rejected.HttpContext);
            if (caller.AddressPassed)
            {
                limits.Refused(Limit.RequestsPerDevice);
                return new ValueTask(Responses.Error(rejected.HttpContext.Response, 429, "too many requests"));
            }
            limits.Refused(Limit.RequestsPerAddress, caller.Address);
            return new ValueTask(Responses.Error(rejected.HttpContext.Response, 429, "too many requests from this address"));
        };
    }

    private sealed class DevicePolicy(TokenBucketRateLimiterOptions bucket) : IRateLimiterPolicy<string>
    {
        // The one answer for both rates is the middleware's: it tells them apart by the caller.
        public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected => null;

        public RateLimitPartition<string> GetPartition(HttpContext context)
        {
            // Asked only once the address's rate let the request by.
            var caller = Caller.Of(context);
            caller.AddressPassed = true;
            return caller.Device is { } device
                ? RateLimitPartition.GetTokenBucketLimiter(device, _ => bucket)
                : RateLimitPartition.GetNoLimiter("");
        }
    }
}
