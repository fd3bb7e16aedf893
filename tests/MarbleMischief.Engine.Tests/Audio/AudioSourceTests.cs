/*
 * Checks which plays reach the audio backend and what arrives with them: time, clip, volume and
 * source. The sources live in scenes built by EngineFixture, and a backend set as the engine's
 * IAudioBackend service collects what they play. Two tests play straight after the scene has
 * loaded. The overlap test leaves playing to a component's sequence, so simulated time must run
 * before anything can be asserted.
 */
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The samples are all zero because the tests compare clip names and references, not sound.
    /// </summary>
    private static readonly AudioClip Hit = new("pushHit", new short[4410]);
    private static readonly AudioClip Jump = new("playerJump", new short[22050]);

    [Theory]
    [InlineData("a plain source plays", "", 1)]
    [InlineData("a switched-off source is silent", "off", 0)]
    [InlineData("a source on an inactive object is silent", "inactive", 0)]
    [InlineData("a muted source is silent", "muted", 0)]
    [InlineData("no clip plays nothing", "no clip", 0)]
    [InlineData("no backend plays nothing and does not throw", "no backend", 0)]
    [InlineData("a destroyed source is silent", "destroyed", 0)]
    public void PlaysOnlyFromALiveSourceWithABackend(string why, string condition, int plays)
    {
        AudioSource source = null!;
        var engine = EngineFixture.WithScene(s => source = s.CreateObject("player").AddComponent<AudioSource>());
        // The clock is read through a lambda, so a play is stamped with the time at which it
        // happens.
        var recorder = new RecordingAudioBackend(() => engine.Clock.Time);
        // The backend is registered after the source was created, so the first case passes only if
        // the source does not settle on a backend when it is added.
        if (condition != "no backend") engine.Services.Set<IAudioBackend>(recorder);
        switch (condition)
        {
            case "off": source.Enabled = false; break;
            case "inactive": source.GameObject.SetActive(false); break;
            case "muted": source.Mute = true; break;
            case "destroyed": source.Scene.DestroyImmediate(source); break;
        }
        source.PlayOneShot(condition == "no clip" ? null : Hit);
        Assert.True(plays == recorder.Plays.Count, why);
    }

    private sealed class Character : Component
    {
        public AudioSource Medium = null!;
        public AudioSource Quieter = null!;

        protected internal override void Start() => StartSequence(Round());

        /// <summary>
        /// The first jump sounds at time 0 and the other three plays share the frame at 0.5 s, in
        /// the order written here, which the assertions rely on.
        /// </summary>
        private IEnumerator<Wait> Round()
        {
            Medium.PlayOneShot(Jump);
            yield return Wait.Seconds(0.5f);
            // A push: the jump again and the hit in the same frame, the first still sounding.
            Medium.PlayOneShot(Jump);
            // The argument scales the source's own volume: 0.8 × 0.5 = 0.4. The next line passes
            // none and is heard at the plain 0.3.
            Medium.PlayOneShot(Hit, 0.5f);
            Quieter.PlayOneShot(Hit);
        }
    }

    [Fact]
    public void OverlappingPlaysAreRecordedWithTimeClipSourceAndVolume()
    {
        Character character = null!;
        RecordingAudioBackend recorder = null!;
        var engine = EngineFixture.WithScene(s =>
        {
            recorder = RecordingAudioBackend.Install(s.Engine);
            var o = s.CreateObject("Player 1");
            character = o.AddComponent<Character>();
            character.Medium = o.AddComponent(new AudioSource { Volume = 0.8f });
            character.Quieter = o.AddComponent(new AudioSource { Volume = 0.3f });
        });
        engine.RunFor(1);
        Assert.Equal(
            [(0.0, "playerJump", 0.8f), (0.5, "playerJump", 0.8f), (0.5, "pushHit", 0.4f), (0.5, "pushHit", 0.3f)],
            recorder.Plays.Select(p => (Math.Round(p.Time, 9), p.Clip, p.Volume)));
        Assert.All(recorder.Plays, p => Assert.Equal("Player 1", p.Source));
        // Two sources on one object share its name: the recorder tells them apart.
        Assert.Equal([character.Medium, character.Medium, character.Medium, character.Quieter], recorder.Plays.Select(p => p.SourceComponent));
        Assert.Same(Hit, recorder.Plays[2].ClipAsset);
    }

    private sealed class NameOnlyBackend : IAudioBackend
    {
        public readonly List<string> Heard = [];

        /// <summary>
        /// This class compiles only while any other member of IAudioBackend has a default body, so
        /// adding one without a body breaks such backends.
        /// </summary>
        public void Play(AudioClip clip, float volume, string sourceName) => Heard.Add($"{clip.Name}@{sourceName}");
    }

    [Fact]
    public void ABackendThatOnlyTakesNamesStillHearsEverySource()
    {
        AudioSource source = null!;
        var engine = EngineFixture.WithScene(s => source = s.CreateObject("UIDesktop").AddComponent<AudioSource>());
        var backend = new NameOnlyBackend();
        engine.Services.Set<IAudioBackend>(backend);
        // Play takes its clip from this property, where PlayOneShot is handed one.
        source.Clip = Hit;
        source.Play();
        Assert.Equal(["pushHit@UIDesktop"], backend.Heard);
    }
}
