using MarbleMischief.Engine.Input;

namespace MarbleMischief.Desktop.Host;

/// <summary>What a frame's window keys asked for.</summary>
[Flags]
public enum WindowRequest
{
    None = 0,
    ToggleFullscreen = 1,
    VolumeChanged = 2,
}

/// <summary>
/// The window's own keys, clear of every debug key: F11 or Alt+Enter switches fullscreen, − and
/// + (main row or number pad) turn the sound down and up a tenth at a time, M mutes and unmutes.
/// A change of volume is shown for a moment.
/// </summary>
public sealed class WindowControls(float volume = WindowControls.DefaultVolume, bool muted = false)
{
    public const float DefaultVolume = 0.8f;
    public const float VolumeStep = 0.1f;
    public const double ShowSeconds = 1.5;

    public float Volume { get; private set; } = Math.Clamp(volume, 0, 1);

    public bool Muted { get; private set; } = muted;

    /// <summary>What the sound card is given: nothing while muted.</summary>
    public float Effective => Muted ? 0 : Volume;

    /// <summary>Game time until which the volume stays on screen.</summary>
    public double ShownUntil { get; private set; } = double.NegativeInfinity;

    public bool IsShown(double now) => now < ShownUntil;

    public string Caption => Muted ? "Sound off" : $"Volume {MathF.Round(Volume * 100):0}%";

    /// <summary>Reads one frame's keys; <paramref name="altEnter"/> is the window's own Alt+Enter.</summary>
    public WindowRequest Read(Func<Key, bool> wentDown, bool altEnter, double now)
    {
        var request = WindowRequest.None;
        if (altEnter || wentDown(Key.F11)) request |= WindowRequest.ToggleFullscreen;
        var down = wentDown(Key.Minus) || wentDown(Key.NumPadSubtract);
        var up = wentDown(Key.Plus) || wentDown(Key.NumPadAdd);
        var mute = wentDown(Key.M);
        if (!down && !up && !mute) return request;
        var step = (up ? 1 : 0) - (down ? 1 : 0);
        if (mute) Muted = !Muted;
        if (step != 0)
        {
            // Turning the sound up or down also brings it back.
            Muted = false;
            Volume = MathF.Round(Math.Clamp(Volume + step * VolumeStep, 0, 1) * 10) / 10;
        }
        ShownUntil = now + ShowSeconds;
        return request | WindowRequest.VolumeChanged;
    }
}
