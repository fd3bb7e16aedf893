/*
 * Checks the address a phone is told to use and the way the screen command turns down bad options.
 * LanAddress.ForPhones is given the machine's address as an argument, so its cases do not depend
 * on the network, while LanAddress.Machine is asked for the real one. The option cases call
 * Program.Main in this process and read its return value as the exit code.
 */
using MarbleMischief.Desktop.Store;

namespace MarbleMischief.Desktop.Tests;

public class JoinAddressTests
{
    [Theory]
    // what the store binds, and what a phone must be told
    [InlineData("http://[::]:7707", "http://192.168.1.20:7707")]
    [InlineData("http://0.0.0.0:7707", "http://192.168.1.20:7707")]
    [InlineData("http://*:7707", "http://192.168.1.20:7707")]
    [InlineData("http://+:8080/", "http://192.168.1.20:8080")]
    [InlineData("HTTP://[::]:7707", "http://192.168.1.20:7707")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123")]
    [InlineData("http://10.0.0.7:7707", "http://10.0.0.7:7707")]
    [InlineData("http://[fe80::1]:7707", "http://[fe80::1]:7707")]
    public void AWildcardHostBecomesThisMachinesAddress(string listening, string phones) =>
        Assert.Equal(phones, LanAddress.ForPhones(listening, "192.168.1.20"));

    [Fact]
    public void ThisMachineHasAnAddressAPhoneCanType()
    {
        var machine = LanAddress.Machine();
        Assert.False(string.IsNullOrWhiteSpace(machine));
        Assert.DoesNotContain(machine, new[] { "0.0.0.0", "127.0.0.1", "::", "*" });
    }

    [Theory]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "-3")]
    [InlineData("--time-scale", "NaN")]
    [InlineData("--scene", "Mobile Interface")]
    public void ABadScreenOptionIsOneLineAndExitCodeTwo(string option, string value)
    {
        var error = new StringWriter();
        var was = Console.Error;
        // Console.Error is shared by the whole process, so the old writer is put back even when
        // the assertion fails.
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(["screen", "--headless", option, value]));
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
    }
}
