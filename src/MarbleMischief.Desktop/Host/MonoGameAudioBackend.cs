using System.Runtime.InteropServices;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace MarbleMischief.Desktop.Host;

/// <summary>Plays clips through MonoGame; each clip becomes a sound effect once, and plays overlap.</summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = [];
    private readonly Log _log;

    private MonoGameAudioBackend(Log log) => _log = log;

    /// <summary>The sound card's backend, or silence (with one log line) when there is no sound device.</summary>
    public static IAudioBackend Create(Log log)
    {
        AlsaMessages.Silence();
        try
        {
            // Making one tiny effect opens the device, so a machine without one is found out here, once.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return new MonoGameAudioBackend(log);
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            log.Info("no audio device found: playing silently");
            return new SilentAudioBackend();
        }
    }

    private static bool IsNoDevice(Exception e) => e switch
    {
        NoAudioHardwareException or DllNotFoundException => true,
        TypeInitializationException { InnerException: { } inner } => IsNoDevice(inner),
        _ => false,
    };

    public void Play(AudioClip clip, float volume, string sourceName)
    {
        try
        {
            if (!_effects.TryGetValue(clip, out var effect))
            {
                var bytes = MemoryMarshal.AsBytes(clip.Samples.AsSpan()).ToArray();
                effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                _effects.Add(clip, effect);
            }
            effect.Play(Math.Clamp(volume, 0, 1), 0, 0);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, the game goes on.
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _log.Info($"sound {clip.Name} on {sourceName} not played: {e.Message}");
        }
    }

    /// <summary>Scales every sound, those already playing too.</summary>
    public void SetMasterVolume(float volume) => SoundEffect.MasterVolume = Math.Clamp(volume, 0, 1);

    public void Dispose()
    {
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }
}
