using MarbleMischief.Scenes;
using MarbleMischief.Desktop.Commands;

namespace MarbleMischief.Desktop.Tests;

/// <summary>
/// A watched match at the default volume is as loud as a TV programme (−23 LUFS, within 2 LU,
/// over the minute from its first round's start) and its sounds, overlapping as they do, stay
/// clear of clipping (peaks under −1 dBFS).
/// </summary>
[Collection(MatchStateCollection.Name)]
public class MatchMixTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void AWatchedMatchIsAsLoudAsTelevisionAndNeverClips(ulong seed)
    {
        MatchState.Reset();
        var mix = MatchMix.Run(seed);
        Assert.InRange(mix.IntegratedLufs, -25, -21);
        Assert.True(mix.PeakDbfs < -1, $"the mix peaks at {mix.PeakDbfs:0.0} dBFS");
    }
}
