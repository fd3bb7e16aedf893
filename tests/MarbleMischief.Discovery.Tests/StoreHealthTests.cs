/*
 * Tests how StoreHealth.CheckAsync turns a store's answer to /health into a report, with no
 * network in use. Each test builds an HttpClient over a private handler whose delegate plays the
 * store, runs one check and compares the report. The cases cover matching, differing and missing
 * protocol numbers, a body that is not JSON and an error status. A failed connection must also
 * come back as a report with a problem, not as an exception.
 */
using System.Net;
using MarbleMischief.Discovery.Versions;

namespace MarbleMischief.Discovery.Tests;

public sealed class StoreHealthTests
{
    private static readonly Uri Store = new("http://192.168.1.20:7707/");

    /// <summary>Answers every request in the test itself: nothing is sent anywhere.</summary>
    private sealed class Answers(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public List<Uri> Asked { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Noted before the delegate runs, so a request is on the list even when the delegate
            // throws.
            Asked.Add(request.RequestUri!);
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>
    /// Columns are the status and body the store sends, then the protocol, codeMax and problem
    /// expected. A protocol sent as the string "2" counts as not said. A protocol of 3 against ours
    /// of 2 still reports both numbers, next to the problem.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, int?, long?, string?> Cases => new()
    {
        { HttpStatusCode.OK, "{\"status\":\"ok\",\"backend\":\"memory\",\"protocol\":2,\"codeMax\":999998}", 2, 999998, null },
        { HttpStatusCode.OK, "{\"status\":\"ok\",\"protocol\":2,\"codeMax\":999999999}", 2, 999999999, null },
        { HttpStatusCode.OK, "{\"status\":\"ok\",\"protocol\":3,\"codeMax\":999998}", 3, 999998, "this phone speaks store protocol 2, the store speaks 3: update both" },
        { HttpStatusCode.OK, "{\"status\":\"ok\",\"backend\":\"memory\"}", null, null, "this phone speaks store protocol 2, the store at http://192.168.1.20:7707/ is older and does not say its own: update both" },
        { HttpStatusCode.OK, "{\"protocol\":\"2\"}", null, null, "this phone speaks store protocol 2, the store at http://192.168.1.20:7707/ is older and does not say its own: update both" },
        { HttpStatusCode.OK, "<html>router login</html>", null, null, "the store at http://192.168.1.20:7707/ did not answer its health in JSON: is it a session store?" },
        { HttpStatusCode.NotFound, "", null, null, "the store at http://192.168.1.20:7707/ answered 404 to /health: is it a session store?" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BuildsThatDoNotMatchAreToldInOnePlainLine(HttpStatusCode status, string body, int? protocol, long? codeMax, string? problem)
    {
        var handler = new Answers(_ => new HttpResponseMessage(status) { Content = new StringContent(body) });
        using var http = new HttpClient(handler);
        var report = await StoreHealth.CheckAsync(http, Store, "phone", ours: 2);
        Assert.Equal(new StoreHealthReport(protocol, codeMax, problem), report);
        // Assert.Single fails unless exactly one request was made, and returns its address for the
        // comparison.
        Assert.Equal(new Uri("http://192.168.1.20:7707/health"), Assert.Single(handler.Asked));
    }

    [Fact]
    public async Task AStoreThatCannotBeReachedIsSaidSo()
    {
        using var http = new HttpClient(new Answers(_ => throw new HttpRequestException("Connection refused")));
        var report = await StoreHealth.CheckAsync(http, Store, "screen", ours: 2);
        Assert.False(report.Ok);
        Assert.Equal("the store at http://192.168.1.20:7707/ cannot be reached: Connection refused", report.Problem);
    }
}
