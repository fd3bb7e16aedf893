using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Art;

/// <summary>
/// Every sound of the board and of the phone, made by code from one palette: soft mallet
/// notes (a sine with a touch of its octave) in G major pentatonic, the key of the menu's
/// click, with gliding sines for motion and low-passed noise for knocks and rumbles. Each
/// clip is brought to the same short-term loudness, so none shouts over the others, and
/// every recipe is fixed (noise from its own seeded stream), so the clips are the same on
/// every run and every machine.
/// </summary>
public sealed class GameSounds
{
    public const int Rate = 44100;

    /// <summary>
    /// The loudest 50 ms of an effect, as an RMS level of full scale (about −8 dBFS): with the
    /// bed, a watched match at the default volume measures about −23 LUFS, as a TV programme does.
    /// </summary>
    public const float EffectLoudness = 0.42f;

    /// <summary>The share of a step's hop and a push's knock, which sound together.</summary>
    public const float StepShare = 0.7f;

    /// <summary>The ready chime's share of an effect's loudness: several may ring at once.</summary>
    public const float ReadyShare = 0.45f;

    /// <summary>The bed under everything, under the effects (about −17 dBFS): it carries the level between moves.</summary>
    public const float AmbienceLoudness = 0.14f;

    /// <summary>The bed's length; a scene plays it again as it ends.</summary>
    public const double AmbienceSeconds = 8;

    /// <summary>How long the bed takes to come in and to go: a play started as the last one fades overlaps it by this much.</summary>
    public const double AmbienceFadeSeconds = 0.4;

    /// <summary>No clip peaks above this (about −3 dBFS), so overlapping plays keep some room.</summary>
    public const float PeakCeiling = 0.7f;

    public const double LoudnessWindowSeconds = 0.05;

    // G major pentatonic over three octaves.
    private const double G3 = 196.00, D4 = 293.66;
    private const double G4 = 392.00, B4 = 493.88, D5 = 587.33, E5 = 659.26;
    private const double G5 = 783.99, A5 = 880.00, B5 = 987.77, D6 = 1174.66, E6 = 1318.51, G6 = 1567.98;

    private GameSounds()
    {
        Ambience = Make("ambience", AmbienceLoudness, MakeAmbience, AmbienceSeconds);
        PlayerJump = Make("playerJump", LoudnessOf("playerJump"), MakePlayerJump);
        PushHit = Make("pushHit", LoudnessOf("pushHit"), MakePushHit);
        WallHit = Make("wallHit", EffectLoudness, MakeWallHit);
        TriggerBlink = Make("triggerBlink", EffectLoudness, MakeTriggerBlink);
        PickupMarble = Make("pickupMarble", EffectLoudness, MakePickupMarble);
        CharacterFall = Make("characterFall", EffectLoudness, MakeCharacterFall);
        TriggerEarthquake = Make("triggerEarthquake", EffectLoudness, MakeTriggerEarthquake);
        TriggerBomb = Make("triggerBomb", EffectLoudness, MakeTriggerBomb);
        TriggerDaze = Make("triggerDaze", EffectLoudness, MakeTriggerDaze);
        TriggerAmplifier = Make("triggerAmplifier", EffectLoudness, MakeTriggerAmplifier);
        TriggerBlock = Make("triggerBlock", EffectLoudness, MakeTriggerBlock);
        TriggerSwap = Make("triggerSwap", EffectLoudness, MakeTriggerSwap);
        TriggerRollerskates = Make("triggerRollerskates", EffectLoudness, MakeTriggerRollerskates);
        PlayerReady = Make("playerReady", LoudnessOf("playerReady"), MakePlayerReady);
        NewMarbles = Make("newMarbles", EffectLoudness, MakeNewMarbles);
        SelectMarble = Make("selectMarble", EffectLoudness, MakeSelectMarble);
        MarblesReady = Make("marblesReady", EffectLoudness, MakeMarblesReady);
        PressGo = Make("pressGo", EffectLoudness, MakePressGo);
        MarbleCounted = Make("marbleCounted", EffectLoudness, MakeMarbleCounted);
    }

    public AudioClip Ambience { get; }
    public AudioClip PlayerJump { get; }
    public AudioClip PushHit { get; }
    public AudioClip WallHit { get; }
    public AudioClip TriggerBlink { get; }
    public AudioClip PickupMarble { get; }
    public AudioClip CharacterFall { get; }
    public AudioClip TriggerEarthquake { get; }
    public AudioClip TriggerBomb { get; }
    public AudioClip TriggerDaze { get; }
    public AudioClip TriggerAmplifier { get; }
    public AudioClip TriggerBlock { get; }
    public AudioClip TriggerSwap { get; }
    public AudioClip TriggerRollerskates { get; }
    public AudioClip PlayerReady { get; }
    public AudioClip NewMarbles { get; }
    public AudioClip SelectMarble { get; }
    public AudioClip MarblesReady { get; }
    public AudioClip PressGo { get; }
    public AudioClip MarbleCounted { get; }

    /// <summary>Every clip, the bed first.</summary>
    public IReadOnlyList<AudioClip> All =>
    [
        Ambience, PlayerJump, PushHit, WallHit, TriggerBlink, PickupMarble, CharacterFall,
        TriggerEarthquake, TriggerBomb, TriggerDaze, TriggerAmplifier, TriggerBlock, TriggerSwap, TriggerRollerskates,
        PlayerReady, NewMarbles, SelectMarble, MarblesReady, PressGo, MarbleCounted,
    ];

    /// <summary>
    /// The level a clip is brought to (its loudest 50 ms, as an RMS of full scale). A push plays
    /// two hops and its knock in the same instant, and seats get ready in a flurry (stand-ins in
    /// one beat): those sit a little under the rest, so together they stay clear of clipping.
    /// </summary>
    public static float LoudnessOf(string name) => name switch
    {
        "ambience" => AmbienceLoudness,
        "playerJump" or "pushHit" => EffectLoudness * StepShare,
        "playerReady" => EffectLoudness * ReadyShare,
        _ => EffectLoudness,
    };

    /// <summary>The clips of this engine; each is synthesized (about a second for all) when first played.</summary>
    public static GameSounds For(GameEngine engine) => engine.Services.GetOrAdd(() => Shared.Value);

    // The clips are the same numbers every time and nothing writes to them, so one synthesis
    // serves every engine of the process (a test run makes hundreds of engines).
    private static readonly Lazy<GameSounds> Shared = new(Create);

    /// <summary>
    /// Synthesizes every clip on a worker thread, so a window that will play them does not stop
    /// for a clip's first play. Safe to call from any thread, any number of times.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        foreach (var clip in Shared.Value.All) _ = clip.Samples;
    });

    /// <summary>A fresh set, the same clip for clip as every other.</summary>
    public static GameSounds Create() => new();

    /// <summary>The RMS of the loudest window of <see cref="LoudnessWindowSeconds"/>: how loud a short sound feels.</summary>
    public static double ShortTermLoudness(short[] samples, int sampleRate)
    {
        var window = Math.Max(1, (int)(sampleRate * LoudnessWindowSeconds));
        double sum = 0, best = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i] / (double)short.MaxValue;
            sum += v * v;
            if (i >= window)
            {
                var old = samples[i - window] / (double)short.MaxValue;
                sum -= old * old;
            }
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / Math.Min(window, Math.Max(samples.Length, 1)));
    }

    private static AudioClip Make(string name, float loudness, Action<SoundBuffer> recipe, double? seconds = null) =>
        new(name, () =>
        {
            var buffer = new SoundBuffer(Rate);
            recipe(buffer);
            Balance(buffer, loudness);
            return buffer.ToClip(name).Samples;
        }, Rate, 1, seconds);

    // Loudness first; then the peak ceiling wins, so a spiky sound ends a little softer rather than clipping.
    private static void Balance(SoundBuffer buffer, float loudness)
    {
        var window = (int)(Rate * LoudnessWindowSeconds);
        double sum = 0, best = 0;
        var peak = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            sum += buffer[i] * (double)buffer[i];
            if (i >= window) sum -= buffer[i - window] * (double)buffer[i - window];
            best = Math.Max(best, sum);
            peak = Math.Max(peak, Math.Abs(buffer[i]));
        }
        var rms = Math.Sqrt(Math.Max(best, 0) / Math.Min(window, buffer.Length));
        if (rms <= 0) return;
        var gain = (float)(loudness / rms);
        if (peak * gain > PeakCeiling) gain = PeakCeiling / peak;
        buffer.Gain(gain);
    }

    /// <summary>A mallet note: a quick strike over a longer ring, with its octave fading first.</summary>
    private static void Mallet(SoundBuffer b, double start, double hz, double length, float amp = 1)
    {
        b.AddTone(start, length * 0.3, hz, amp * 0.55f, Waveform.Sine, Envelope.Pluck(0.003, length * 0.3 - 0.003));
        b.AddTone(start, length, hz, amp * 0.45f, Waveform.Sine, Envelope.Pluck(0.004, length - 0.004));
        b.AddTone(start, length * 0.45, hz * 2, amp * 0.2f, Waveform.Sine, Envelope.Pluck(0.002, length * 0.45 - 0.002));
    }

    /// <summary>A sliding sine with a soft triangle an octave down, for hops and swoops.</summary>
    private static void Glide(SoundBuffer b, double start, double length, double from, double to, float amp = 1, double attack = 0.006)
    {
        var env = new Envelope(attack, length * 0.4, 0.55, length * 0.5);
        b.AddTone(start, length, from, amp * 0.8f, Waveform.Sine, env, to);
        b.AddTone(start, length, from / 2, amp * 0.2f, Waveform.Triangle, env, to / 2);
    }

    /// <summary>A knock: low-passed noise with a falling low sine under it.</summary>
    private static void Knock(SoundBuffer b, RandomStream random, double start, double length, double hz, float amp = 1, float smoothing = 0.82f)
    {
        b.AddNoise(start, length * 0.5, random, amp * 0.9f, Envelope.Pluck(0.001, length * 0.5 - 0.001), smoothing);
        b.AddTone(start, length, hz, amp * 0.7f, Waveform.Sine, Envelope.Pluck(0.002, length - 0.002), hz * 0.5);
    }

    // A warm open chord at an even level, with short fades at both ends so that a play started
    // as the last one fades crosses into it: the bed under a level never stops.
    private static void MakeAmbience(SoundBuffer b)
    {
        var even = new Envelope(AmbienceFadeSeconds, 0, 1, AmbienceFadeSeconds);
        (double Hz, float Amp)[] voices = [(G3, 0.5f), (D4, 0.38f), (B4, 0.2f), (G4, 0.26f), (E5, 0.08f)];
        foreach (var (hz, amp) in voices)
        {
            // Each voice beside a twin a hair sharp: a slow, gentle shimmer.
            b.AddTone(0, AmbienceSeconds, hz, amp, Waveform.Sine, even);
            b.AddTone(0, AmbienceSeconds, hz * 1.0025, amp * 0.7f, Waveform.Sine, even);
        }
        b.AddNoise(0, AmbienceSeconds, new RandomStream(0xA3B1), 0.05f, even, 0.985f);
    }

    // A little upward hop.
    private static void MakePlayerJump(SoundBuffer b) => Glide(b, 0, 0.13, 340, 600, 1, 0.004);

    // A chunky bump: a knock and a low mallet under it.
    private static void MakePushHit(SoundBuffer b)
    {
        Knock(b, new RandomStream(0x9051), 0, 0.16, 190, 1, 0.7f);
        Mallet(b, 0.005, G3, 0.2, 0.6f);
    }

    // A duller, deeper bonk with a rubbery wobble down.
    private static void MakeWallHit(SoundBuffer b)
    {
        Knock(b, new RandomStream(0x3A11), 0, 0.2, 140, 1, 0.9f);
        Glide(b, 0.01, 0.18, 260, 150, 0.5f);
    }

    // A quick rising swish that ends on a high ping.
    private static void MakeTriggerBlink(SoundBuffer b)
    {
        b.AddNoise(0, 0.16, new RandomStream(0xB11C), 0.25f, new Envelope(0.08, 0, 1, 0.08), 0.3f);
        Glide(b, 0, 0.16, 500, 1500, 0.6f);
        Mallet(b, 0.14, D6, 0.2, 0.55f);
    }

    // Three rising chimes: the marble is yours.
    private static void MakePickupMarble(SoundBuffer b)
    {
        Mallet(b, 0, D5, 0.3, 0.8f);
        Mallet(b, 0.07, G5, 0.3, 0.8f);
        Mallet(b, 0.14, B5, 0.38, 0.9f);
    }

    // A falling whistle that lands with a soft thump when the fall does (0.4 s).
    private static void MakeCharacterFall(SoundBuffer b)
    {
        Glide(b, 0, 0.38, 900, 260, 0.55f, 0.02);
        Knock(b, new RandomStream(0xFA11), 0.38, 0.18, 150, 1, 0.88f);
    }

    // A long rumble that shudders, with gravel rattling through it: a television's small
    // speakers carry the rattle and the shudders' knocks, not only the floor of it.
    private static void MakeTriggerEarthquake(SoundBuffer b)
    {
        var random = new RandomStream(0xE47);
        b.AddNoise(0, 1.0, random, 0.6f, new Envelope(0.05, 0.2, 0.7, 0.6), 0.8f);
        for (var k = 0; k < 5; k++)
        {
            Knock(b, random, k * 0.18, 0.2, 240 - k * 16, 0.7f, 0.7f);
            b.AddTone(k * 0.18, 0.2, 110, 0.15f, Waveform.Sine, Envelope.Pluck(0.01, 0.18), 80);
        }
        for (var t = 0.03; t < 0.92; t += 0.035 + 0.05 * random.NextDouble())
            b.AddNoise(t, 0.014, random, 0.5f * (float)(1 - t), Envelope.Pluck(0.001, 0.013), 0.45f);
        Mallet(b, 0, G3, 0.5, 0.35f);
    }

    // A short fizz, a sharp crack, a boom that falls, and debris pattering down after it.
    private static void MakeTriggerBomb(SoundBuffer b)
    {
        var random = new RandomStream(0xB0B);
        b.AddNoise(0, 0.12, random, 0.18f, new Envelope(0.1, 0, 1, 0.02), 0.2f);
        b.AddNoise(0.12, 0.07, random, 1f, Envelope.Pluck(0.001, 0.068), 0.25f);
        b.AddNoise(0.12, 0.6, random, 0.9f, Envelope.Pluck(0.003, 0.59), 0.72f);
        b.AddTone(0.12, 0.3, 330, 0.45f, Waveform.Triangle, Envelope.Pluck(0.003, 0.29), 150);
        b.AddTone(0.12, 0.45, 170, 0.3f, Waveform.Sine, Envelope.Pluck(0.003, 0.44), 70);
        for (var k = 0; k < 9; k++)
        {
            var t = 0.32 + k * 0.06 + 0.04 * random.NextDouble();
            b.AddNoise(t, 0.018, random, 0.4f * (1 - k / 10f), Envelope.Pluck(0.001, 0.017), 0.5f);
        }
    }

    // Wah, wah, waaah: three sagging notes, dizzy.
    private static void MakeTriggerDaze(SoundBuffer b)
    {
        Glide(b, 0, 0.16, E5, D5, 0.7f, 0.02);
        Glide(b, 0.15, 0.16, D5, B4, 0.7f, 0.02);
        Glide(b, 0.3, 0.32, B4, G4 * 0.94, 0.75f, 0.02);
    }

    // A power-up: a rising sweep under a quick climbing arpeggio.
    private static void MakeTriggerAmplifier(SoundBuffer b)
    {
        Glide(b, 0, 0.4, 220, 880, 0.45f, 0.03);
        double[] notes = [G4, B4, D5, G5];
        for (var k = 0; k < notes.Length; k++) Mallet(b, k * 0.06, notes[k], 0.26 + k * 0.04, 0.6f);
    }

    // A firm "no": two low thuds falling a fourth.
    private static void MakeTriggerBlock(SoundBuffer b)
    {
        var random = new RandomStream(0xB10C);
        Knock(b, random, 0, 0.12, 160, 0.6f, 0.8f);
        Mallet(b, 0, D4, 0.16, 0.8f);
        Knock(b, random, 0.13, 0.16, 120, 0.6f, 0.8f);
        Mallet(b, 0.13, G3, 0.24, 0.9f);
    }

    // Two voices passing each other: one swoops up while the other swoops down.
    private static void MakeTriggerSwap(SoundBuffer b)
    {
        Glide(b, 0, 0.32, 420, 840, 0.55f, 0.02);
        Glide(b, 0, 0.32, 840, 420, 0.55f, 0.02);
        Mallet(b, 0.3, G5, 0.16, 0.4f);
    }

    // Wheels rattling faster and higher: ticks over a rising zip.
    private static void MakeTriggerRollerskates(SoundBuffer b)
    {
        var random = new RandomStream(0x5CA7);
        Glide(b, 0, 0.45, 300, 950, 0.5f, 0.02);
        var gap = 0.06;
        for (var t = 0.0; t < 0.42; t += gap, gap = Math.Max(0.025, gap * 0.85))
            b.AddNoise(t, 0.012, random, 0.5f, Envelope.Pluck(0.001, 0.011), 0.35f);
    }

    // A bright "ding-ding" up an octave: this player is in.
    private static void MakePlayerReady(SoundBuffer b)
    {
        Mallet(b, 0, G5, 0.22, 0.8f);
        Mallet(b, 0.09, G6, 0.36, 0.7f);
    }

    // A handful of marbles dropping into the hand: high clacks at loosening intervals.
    private static void MakeNewMarbles(SoundBuffer b)
    {
        var random = new RandomStream(0x4A4D);
        double[] clacks = [E6, B5, G6, D6, A5, E6];
        var t = 0.0;
        foreach (var hz in clacks)
        {
            Mallet(b, t, hz * (0.98 + 0.04 * random.NextDouble()), 0.07, 0.55f);
            t += 0.045 + 0.035 * random.NextDouble();
        }
    }

    // One soft tick.
    private static void MakeSelectMarble(SoundBuffer b) => Mallet(b, 0, A5, 0.09, 0.8f);

    // Three climbing notes that settle on the tonic: the row is full.
    private static void MakeMarblesReady(SoundBuffer b)
    {
        Mallet(b, 0, B4, 0.18, 0.7f);
        Mallet(b, 0.08, D5, 0.18, 0.7f);
        Mallet(b, 0.16, G5, 0.34, 0.8f);
    }

    // A bell up high with a sparkle over it: one more marble on the card.
    private static void MakeMarbleCounted(SoundBuffer b)
    {
        Mallet(b, 0, B5, 0.3, 0.7f);
        Mallet(b, 0.06, G6, 0.5, 0.8f);
        b.AddNoise(0.06, 0.25, new RandomStream(0xC0B7), 0.12f, Envelope.Pluck(0.01, 0.24), 0.1f);
    }

    // The send: a full chord struck with a swoop up into it.
    private static void MakePressGo(SoundBuffer b)
    {
        Glide(b, 0, 0.12, 300, G4, 0.5f);
        foreach (var hz in new[] { G4, B4, D5, G5 }) Mallet(b, 0.1, hz, 0.45, 0.5f);
    }
}
