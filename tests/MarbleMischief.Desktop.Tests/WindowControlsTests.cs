/*
 * Checks how the window's keys change volume, mute and fullscreen, and that the game's own keys do
 * not. The tests that use WindowControls drive it through Read, passing a predicate for the keys
 * that went down, an Alt+Enter flag and a time in seconds, then look at the returned WindowRequest
 * flags and the state left behind. The last test works on an InputFrame instead, which
 * SwallowAltEnter edits in place.
 */
using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine.Input;

namespace MarbleMischief.Desktop.Tests;

public class WindowControlsTests
{
    // Frames of keys that went down, from a volume of 0.8 unmuted.
    public static TheoryData<string, Key[][], float, bool> VolumeCases => new()
    {
        { "minus turns down a tenth", [[Key.Minus]], 0.7f, false },
        { "the number pad's keys work too", [[Key.NumPadAdd], [Key.NumPadSubtract], [Key.NumPadSubtract]], 0.7f, false },
        { "plus stops at full volume", [[Key.Plus], [Key.Plus], [Key.Plus], [Key.Plus]], 1f, false },
        { "minus stops at silence", [.. Enumerable.Repeat(new[] { Key.Minus }, 12)], 0f, false },
        { "M mutes and keeps the volume", [[Key.M]], 0.8f, true },
        { "M again unmutes", [[Key.M], [Key.M]], 0.8f, false },
        { "turning up while muted brings the sound back", [[Key.M], [Key.Plus]], 0.9f, false },
        { "plus and minus in one frame cancel out", [[Key.Plus, Key.Minus]], 0.8f, false },
    };

    [Theory]
    [MemberData(nameof(VolumeCases))]
    public void VolumeKeysStepTheVolumeAndShowIt(string why, Key[][] frames, float volume, bool muted)
    {
        var controls = new WindowControls();
        var t = 0.0;
        foreach (var keys in frames)
        {
            var asked = controls.Read(k => keys.Contains(k), false, t);
            Assert.True(asked.HasFlag(WindowRequest.VolumeChanged), $"{why}: every volume key is a change to keep and show");
            t += 0.1;
        }
        // Steps of a tenth are not exact in binary floating point, so the volume is compared
        // within 1e-5.
        Assert.True(Math.Abs(controls.Volume - volume) < 1e-5, $"{why}: volume {controls.Volume}");
        Assert.True(muted == controls.Muted, $"{why}: muted");
        // Mute leaves Volume alone and only silences Effective: one M from 0.8 gives Volume 0.8
        // and Effective 0.
        Assert.Equal(muted ? 0 : controls.Volume, controls.Effective);
        Assert.True(controls.IsShown(t), $"{why}: shown right after");
        // t is already 0.1 s past the last key, so this asks about a moment 0.1 s beyond
        // ShowSeconds, not right on its edge.
        Assert.False(controls.IsShown(t + WindowControls.ShowSeconds), $"{why}: gone after a moment");
    }

    [Fact]
    public void DebugKeysAndTheGamesOwnKeysAreNotTheWindows()
    {
        var controls = new WindowControls();
        Key[] game = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.L, Key.W, Key.A, Key.D, Key.Q, Key.E, Key.Space, Key.N, Key.B, Key.Z, Key.R, Key.P, Key.O, Key.Enter, Key.Up, Key.Down];
        // One WindowControls reads all these keys at time 0, so the check after the loop covers
        // whatever any of them left behind.
        foreach (var key in game)
            Assert.Equal(WindowRequest.None, controls.Read(k => k == key, false, 0));
        Assert.False(controls.IsShown(0));
    }

    [Theory]
    [InlineData("F11", true, false)]
    [InlineData("Alt+Enter", false, true)]
    public void FullscreenIsAskedForByF11OrAltEnter(string why, bool f11, bool altEnter)
    {
        // With f11 false the predicate denies every key, so only the Alt+Enter flag can have
        // caused the request.
        var asked = new WindowControls().Read(k => f11 && k == Key.F11, altEnter, 0);
        Assert.True(asked == WindowRequest.ToggleFullscreen, why);
    }

    [Theory]
    [InlineData("Enter with Alt is the window's", true, true, false)]
    [InlineData("Enter alone stays the game's", false, false, true)]
    public void AltEnterNeverReachesTheGame(string why, bool alt, bool swallowed, bool enterLeft)
    {
        var frame = new InputFrame();
        frame.PressKey(Key.Enter);
        if (alt) frame.PressKey(Key.LeftAlt);
        Assert.True(swallowed == InputEdges.SwallowAltEnter(frame), why);
        Assert.True(enterLeft == frame.KeysDown[(int)Key.Enter], why);
    }
}
