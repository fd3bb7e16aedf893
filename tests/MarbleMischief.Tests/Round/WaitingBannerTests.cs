using MarbleMischief.Session;
using Xunit;

namespace MarbleMischief.Tests.RoundPlay;

/// <summary>The strip under the board names whom the screen still waits for, and stays inside its strip.</summary>
public sealed class WaitingBannerTests : RoundFixture
{
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, "Waiting for Yellow (4)", true)]
    [InlineData(new[] { 1, 2 }, "Waiting for Teal (3) and Yellow (4)", false)]
    // Three names once set the first seat's badge over the words and ran past the strip.
    [InlineData(new[] { 4 }, "Waiting for Red (1), Purple (2) and Teal (3)", false)]
    [InlineData(new int[0], WaitingBanner.Prompt, false)]
    public void TheBannerNamesTheSeatsStillOut(int[] sent, string expected, bool badge)
    {
        LoadLevel(1);
        Run(0.5);
        var banner = Engine.ActiveScene.FindObjectOfType<WaitingBanner>()!;
        var full = banner.text!.FontSize;
        foreach (var id in sent) Send(id, 1, 2, 3);
        Step();
        Step();

        Assert.Equal(expected, banner.text.Text);
        Assert.Equal(badge, banner.badge!.Enabled);
        // The strip holds about forty characters at its size: a longer line goes on two lines,
        // smaller, but never under a thirtieth of the screen's height.
        foreach (var line in banner.text.Text.Split('\n'))
            Assert.True(line.Length * banner.text.FontSize <= 40 * full, $"\"{line}\" at {banner.text.FontSize} of {full}");
        Assert.True(banner.text.FontSize >= 36, $"set at {banner.text.FontSize}");
    }
}
