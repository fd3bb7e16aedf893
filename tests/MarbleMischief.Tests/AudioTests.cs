/*
 * Checks the game's sound in two ways. The scene tests load a level or a small custom board
 * through the fixture, clear the recorded plays so that loading does not count, act once or let
 * time run, and then read from Audio.Plays which clip sounded on which AudioSource. The clip tests
 * at the end need no scene: they build the bank with GameSounds.Create and measure the samples
 * themselves for length, peak, loudness, quiet edges and low-frequency share. Describe and Heard
 * turn recorded plays into one string, so a single comparison covers clip, voice, number and
 * order.
 */
using MarbleMischief.Art;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

public class AudioTests : SceneFixture
{
    /// <summary>"clip@id.voice" for a play on a player's medium or quiet voice or on its own source; the object's name otherwise.</summary>
    private string Describe(AudioPlay play)
    {
        // Sources are matched by reference, so two players' voices are told apart even when they
        // play the same clip.
        foreach (var p in TurnManager.players)
        {
            if (ReferenceEquals(play.SourceComponent, p.mediumAudio)) return $"{play.Clip}@{p.playerID}.medium";
            if (ReferenceEquals(play.SourceComponent, p.quiterAudio)) return $"{play.Clip}@{p.playerID}.quiet";
            if (ReferenceEquals(play.SourceComponent, p.GameObject.GetComponent<AudioSource>())) return $"{play.Clip}@{p.playerID}.own";
        }
        return $"{play.Clip}@{play.Source}";
    }

    /// <summary>
    /// Plays are joined in the order they were recorded; silence gives an empty string.
    /// </summary>
    private string Heard() => string.Join(" ", Audio.Plays.Select(Describe));

    [Theory]
    [InlineData(GameScenes.MainMenu, 1)]
    [InlineData("level1", 1)]
    [InlineData(GameScenes.MobileInterface, 0)]
    public void EachSceneWithAnAudioManagerOpensOnItsAmbienceButThePhoneScreenDoesNot(string scene, int ambiences)
    {
        LoadLevel(1);
        // Drops the ambience level 1 may have started, so that only plays of the scene under test
        // are counted.
        Audio.Clear();
        // Read before the load because the count below compares times exactly: an opening play
        // must carry this very clock time.
        var opened = Engine.Clock.Time;
        Engine.Scenes.LoadNow(scene);
        Run(10);

        var manager = Engine.ActiveScene.FindObjectOfType<AudioManager>();
        Assert.NotNull(manager);
        var ambience = Audio.Plays.Where(p => p.Clip == "ambience").ToList();
        Assert.Equal(ambiences, ambience.Count(p => p.Time == opened));
        Assert.All(ambience, p => Assert.Same(manager.GameObject.GetComponent<AudioSource>(), p.SourceComponent));
        // Started again only as it ends, and never on the phone's screen.
        var length = manager.ambience!.LengthSeconds - manager.ambienceOverlap;
        // A restart may come earlier than the clip's end only by the overlap; 1e-6 s absorbs
        // rounding in the clock.
        Assert.All(ambience, p => Assert.True(p.Time == opened || p.Time >= opened + length - 1e-6, $"ambience at {p.Time}"));
        // The count above only rules out a play at the opening moment. This also rules out one
        // that starts later in the ten seconds.
        if (ambiences == 0) Assert.Empty(ambience);
    }

    /// <summary>
    /// The columns are the reason, player 1's cell and facing, the second player's cell, the move
    /// and its distance, one changed cell, the seconds to run afterwards and the plays expected. In
    /// the pushing row player 2's playerJump comes before player 1's, so the order in which the
    /// rules move the two is checked as well.
    /// </summary>
    [Theory]
    [InlineData("a plain step", 4, 4, 1, 0, 0, "walk", 1, "", 0, "playerJump@1.medium")]
    [InlineData("a step that pushes a player", 4, 4, 1, 5, 4, "walk", 1, "", 0, "playerJump@2.medium playerJump@1.medium pushHit@1.medium")]
    [InlineData("a push of a player standing against the edge", 8, 4, 1, 9, 4, "walk", 1, "", 0, "playerJump@2.medium wallHit@2.medium")]
    [InlineData("a step into the edge bounces", 1, 4, 3, 0, 0, "walk", 1, "", 0, "playerJump@1.medium wallHit@1.medium")]
    [InlineData("a plain jump", 4, 4, 1, 0, 0, "jump", 2, "", 0, "triggerBlink@1.quiet")]
    [InlineData("a jump onto a player", 2, 4, 1, 4, 4, "jump", 2, "", 0, "playerJump@2.medium triggerBlink@1.quiet pushHit@1.medium")]
    [InlineData("a jump shortened by the edge", 3, 4, 3, 0, 0, "jump", 3, "", 0, "triggerBlink@1.quiet wallHit@1.medium")]
    [InlineData("a step onto a marble", 4, 4, 1, 0, 0, "walk", 1, "5,4,M", 0, "pickupMarble@1.quiet playerJump@1.medium")]
    [InlineData("a step into a hole, then the fall back onto the start", 4, 4, 1, 0, 0, "walk", 1, "5,4,H", 0.5, "characterFall@1.own")]
    public void EachMoveSoundsOnItsVoiceInOrder(string why, int x, int y, int facing, int otherX, int otherY, string move, int distance, string cell, double after, string expected)
    {
        // "5,4,H" becomes (5, 4, 'H'), and an empty string leaves the open board unchanged.
        var changes = cell.Length == 0 ? [] : new[] { (int.Parse(cell.Split(',')[0]), int.Parse(cell.Split(',')[1]), cell.Split(',')[2][0]) };
        // An otherX of 0 means there is no second player, so a row cannot place one in column 0.
        PlayerStart[] players = otherX == 0 ? [new(1, x, y, facing)] : [new(1, x, y, facing), new(2, otherX, otherY, 3)];
        LoadCustom(OpenBoard(changes), players);
        AddSoundBank();
        // Cleared after the board and the bank are set up, so what is heard comes from the move
        // alone.
        Audio.Clear();

        var mover = Player(1);
        mover.TryMove(mover.GameObject, move == "jump" ? MoveKind.Jump : MoveKind.Walk, distance, StepKind.Own);
        // Rows with 0 read the plays straight after TryMove, without running a frame, so those
        // sounds must be recorded by the call itself. The fall needs half a second before it is
        // compared.
        if (after > 0) Run(after);

        Assert.True(expected == Heard(), $"{why}: heard {Heard()}");
    }

    /// <summary>
    /// A null clip means silence on that source. The 3.5 row lies between two types that do sound,
    /// so a type must match exactly and is not rounded to a neighbour.
    /// </summary>
    [Theory]
    [InlineData(0f, null)]
    [InlineData(1f, null)]
    [InlineData(2f, null)]
    [InlineData(3f, "triggerEarthquake")]
    [InlineData(4f, "triggerBomb")]
    [InlineData(5f, "triggerDaze")]
    [InlineData(6f, null)]
    [InlineData(7f, "triggerAmplifier")]
    [InlineData(8f, "triggerBlock")]
    [InlineData(9f, "triggerSwap")]
    [InlineData(10f, "triggerRollerskates")]
    [InlineData(11f, null)]
    [InlineData(3.5f, null)]
    public void ASpecialMarbleSoundsOnTheRoundsSourceOnlyForTheTypesThatHaveASound(float type, string? clip)
    {
        LoadLevel(1);
        Audio.Clear();
        var special = Engine.ActiveScene.FindObjectOfType<SpecialMarble>()!;
        special.ExecuteSpecialMarble(Player(1), type, 1, 0);
        var source = special.GameObject.GetComponent<AudioSource>();
        // Only the special marble's own source is compared; sounds its effect may cause on other
        // sources are left out.
        var onRound = Audio.Plays.Where(p => ReferenceEquals(p.SourceComponent, source)).Select(p => p.Clip).ToList();
        Assert.Equal(clip is null ? [] : [clip], onRound);
    }

    [Fact]
    public void SwitchingAReadyShineOnChimesOnTheDisplayAndSwitchingItOffIsSilent()
    {
        LoadLevel(1);
        var display = Engine.ActiveScene.FindObjectOfType<UIDesktop>()!;
        Audio.Clear();
        // Switching off goes first and must leave the list empty, so the single play found later
        // can only come from switching on.
        display.ToggleReadyShine(2, false);
        Assert.Empty(Audio.Plays);
        display.ToggleReadyShine(2, true);
        var play = Assert.Single(Audio.Plays);
        Assert.Equal("playerReady", play.Clip);
        Assert.Same(display.GameObject.GetComponent<AudioSource>(), play.SourceComponent);
    }

    [Fact]
    public void TheVoicesKeepTheirAuthoredVolumesAndEveryLevelCharacterHasThemAll()
    {
        LoadLevel(1);
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Equal(4, TurnManager.players.Count);
        foreach (var p in TurnManager.players)
        {
            Assert.Equal(SceneAudio.MediumVolume, p.mediumAudio!.Volume);
            Assert.Equal(SceneAudio.QuietVolume, p.quiterAudio!.Volume);
            Assert.NotSame(p.mediumAudio, p.quiterAudio);
            Assert.Equal(SceneAudio.FallVolume, p.GameObject.GetComponent<AudioSource>()!.Volume);
        }
        // A rat jumps and blinks too.
        Assert.All(Movement.enemies, r => Assert.NotNull(r.mediumAudio));
    }

    [Fact]
    public void EveryClipTheGameAsksForIsThereAndDistinct()
    {
        LoadLevel(1);
        // Walks the whole enum, so a GameSound value added without a clip fails here, as does one
        // that shares another's clip.
        var clips = Enum.GetValues<GameSound>().Select(s => Sounds!.GetClip(s)).ToList();
        Assert.All(clips, Assert.NotNull);
        Assert.Equal(clips.Count, clips.Distinct().Count());
        Assert.DoesNotContain(Sounds!.ambience, clips);
    }

    [Theory]
    [InlineData("triggerBomb")]
    [InlineData("triggerEarthquake")]
    public void BlastsAndQuakesCarryMostOfTheirEnergyAbove150Hz(string name)
    {
        // Small television speakers give next to nothing below 150 Hz.
        var clip = GameSounds.Create().All.Single(c => c.Name == name);
        // Scales 16-bit samples to about −1 to 1. The scale cancels out in the ratio below.
        var x = clip.Samples.Select(s => s / (double)short.MaxValue).ToArray();
        // Each pass is 3 dB down at 150 Hz, so the two together are 6 dB down there and fall 24 dB
        // per octave below it.
        var high = HighPass(HighPass(x, 150, clip.SampleRate), 150, clip.SampleRate);
        // Energy is the sum of squared samples, so 0.5 means that half of it survives the filter.
        var share = high.Sum(v => v * v) / x.Sum(v => v * v);
        Assert.True(share >= 0.5, $"{name}: {share:P0} of its energy above 150 Hz");
    }

    // A second-order Butterworth high-pass (two in a row make a steep fourth-order one).
    private static double[] HighPass(double[] x, double hz, int rate)
    {
        // The corner as radians per sample: 150 Hz at 44100 Hz gives about 0.0214. With a Q of
        // √0.5, alpha comes to about 0.0151.
        var w = 2 * Math.PI * hz / rate;
        var alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
        var cos = Math.Cos(w);
        // The b terms add up to zero, so a constant input settles to no output.
        double b0 = (1 + cos) / 2, b1 = -(1 + cos), b2 = (1 + cos) / 2, a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
        var y = new double[x.Length];
        // The last two inputs and outputs. Starting at zero treats the time before the clip as
        // silence.
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            y[i] = (b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            (x2, x1, y2, y1) = (x1, x[i], y1, y[i]);
        }
        return y;
    }

    [Fact]
    public void TheAmbienceTellsItsLengthWithoutBeingMadeAndItsSamplesAgree()
    {
        var sounds = GameSounds.Create();
        Assert.Equal(GameSounds.AmbienceSeconds, sounds.Ambience.LengthSeconds);
        // The order matters: this must follow the read of LengthSeconds, to show that it made no
        // samples, and precede the check of the synthesized length.
        Assert.False(sounds.Ambience.IsSynthesized);
        Assert.Equal(sounds.Ambience.LengthSeconds, sounds.Ambience.SynthesizedLengthSeconds, 3);
    }

    /// <summary>
    /// Names come from the bank itself, so a new clip is tested without adding a row.
    /// </summary>
    public static TheoryData<string> ClipNames => [.. GameSounds.Create().All.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryClipIsShortBalancedAndCleanAtItsEdges(string name)
    {
        var sounds = GameSounds.Create();
        var clip = sounds.All.Single(c => c.Name == name);
        var ambience = name == "ambience";

        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
        if (ambience) Assert.InRange(clip.LengthSeconds, 4, 10);
        else Assert.InRange(clip.LengthSeconds, 0.05, 1);

        // Widened to int first, because Math.Abs throws on short.MinValue, which has no positive
        // short.
        var peak = clip.Samples.Max(s => Math.Abs((int)s)) / (double)short.MaxValue;
        Assert.InRange(peak, 0.05, GameSounds.PeakCeiling + 1e-3);
        // Within 1 dB of the level it is brought to: none shouts, none whispers; a spiky one the
        // ceiling holds back may be softer, never louder.
        var target = GameSounds.LoudnessOf(name);
        var loudness = GameSounds.ShortTermLoudness(clip.Samples, clip.SampleRate);
        // A peak within 0.002 of the ceiling counts as held back by it.
        var held = peak >= GameSounds.PeakCeiling - 2e-3;
        // In decibels, half the target is about −6, which passes only for a held clip; others must
        // reach about 0.89 of the target. The 0.01 above zero is room for rounding.
        Assert.InRange(20 * Math.Log10(loudness / target), held ? -12 : -1, 0.01);
        // It starts and ends near silence, so it neither clicks in nor stops mid-wave.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 200);
        // 200 is about 0.6% of full scale.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 200);
        // The same recipe gives the same samples.
        Assert.Equal(clip.Samples, GameSounds.Create().All.Single(c => c.Name == name).Samples);
    }
}
