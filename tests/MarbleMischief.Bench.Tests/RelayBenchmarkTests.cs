using System.Text.Json;
using MarbleMischief.SessionServer.Hosting;

namespace MarbleMischief.Bench.Tests;

/// <summary>The relay benchmark through a server on loopback: every confirm it times lit its seat's shine on the screen.</summary>
public sealed class RelayBenchmarkTests
{
    [Fact]
    public async Task EverySampleIsAConfirmThatLitTheScreensShine()
    {
        await using var server = await SessionServerHost.StartAsync(new SessionServerOptions { Urls = ["http://127.0.0.1:0"] });
        var json = await new RelayBenchmark(TextWriter.Null, server.BaseAddress, samples: 12).RunAsync();
        var result = JsonDocument.Parse(json).RootElement;
        Assert.Equal(12, result.GetProperty("samples").GetInt32());
        Assert.InRange(result.GetProperty("p50Ms").GetDouble(), double.Epsilon, result.GetProperty("p99Ms").GetDouble());
        Assert.Equal(JsonValueKind.Number, result.GetProperty("deliveryP99Ms").ValueKind);
    }
}
