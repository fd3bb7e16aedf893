/*
 * Checks what a player sees and hears of falls, blasts, pickups and special marbles, mostly by
 * loading level 1, triggering one event and then stepping the engine while sampling view
 * components and recorded sounds. Timing is measured on Engine.Clock and compared with the views'
 * own constants, so retuning a duration there carries over to many of the checks. Each scene test
 * first lets the level run or places a character, so the event starts from a known state. The
 * colour test needs no scene: it reads the marble's sprite pixels and compares them with the
 * palette through Lab and Distance.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

/// <summary>How the board's effects are seen and heard, inside the round's fixed timing.</summary>
public class EffectTests : SceneFixture
{
    protected override bool DrawsFrames => true;

    /// <summary>
    /// Records every frame for 1.2 seconds after the step into the hole, then checks the phases
    /// against that record: sinking, poof, drop and landing. Sampling first lets one run serve
    /// checks that look at frames before and after the same moment.
    /// </summary>
    [Fact]
    public void AFallIntoAHoleSinksIntoItThenThePoofThenTheDropOntoTheStart()
    {
        LoadLevel(1);
        var p = Player(1);
        Place(p, 5, 1, 1); // (6, 1) is a hole
        Run(0.2);
        var hole = View.GetRealWorldPosition(V(6, 1));
        var start = p.startingWorldPosition;
        var fall = p.GameObject.GetComponent<FallView>()!;
        var t0 = Engine.Clock.Time;
        Assert.True(p.TryMove(p.GameObject, 0, 1, 0));
        var sink = Assert.Single(Engine.ActiveScene.FindObjectsOfType<HoleSink>());
        var poof = Engine.ActiveScene.Find("Death Poof")!.GetComponent<ParticleEffect>()!;

        // Seen holds fall.Height, the character's drawn stretch, which is 0 while hidden and 1 at
        // rest; the tuple's Height is how far the body is above its start. Puffs is −1 once the
        // poof is destroyed, so a poof that vanished early also fails the check for exactly 0.
        var frames = new List<(double T, Vector2? StandIn, float Size, int Puffs, float Seen, float Shadow, bool Falling, float Height)>();
        while (Engine.Clock.Time - t0 < 1.2)
        {
            Engine.Step();
            var standIn = sink.IsDestroyed ? (Vector2?)null : new Vector2(sink.GameObject.Position.X, sink.GameObject.Position.Y);
            frames.Add((Engine.Clock.Time - t0, standIn, sink.Size, poof.IsDestroyed ? -1 : poof.Particles.Count, fall.Height,
                fall.Shadow!.GameObject.ScaleX, p.Handler!.fallProgressID == 1, p.GameObject.Position.Y - start.Y));
        }

        // The stand-in hops onto the hole, then goes down into it, shrinking, and is gone.
        var onHole = frames.First(f => f.T >= HoleSink.HopSeconds);
        Assert.True(Vector2.Distance(onHole.StandIn!.Value, hole) < 0.05f, $"on the hole at {onHole.T}: {onHole.StandIn}");
        var deep = frames.Last(f => f.StandIn is not null);
        Assert.True(deep.StandIn!.Value.Y < hole.Y - HoleSink.Depth * 0.8f, $"sunk to {deep.StandIn}");
        Assert.True(deep.Size < 0.8f);
        Assert.All(frames.Where(f => f.T > HoleSink.Total + 1e-6), f => Assert.Null(f.StandIn));
        // The poof waits for the sinking.
        Assert.All(frames.Where(f => f.T < HoleSink.Total - 1e-6), f => Assert.Equal(0, f.Puffs));
        Assert.Contains(frames, f => f.T > HoleSink.Total && f.Puffs > 0);
        // The character itself is unseen until then, also once it is back on the board and falling.
        Assert.All(frames.Where(f => f.T < HoleSink.Total - 1e-6), f => Assert.Equal(0, f.Seen));
        // The fall begins while the character is still hidden, so both conditions are needed to
        // keep only the frames in which the drop is visible.
        var drop = frames.Where(f => f.Falling && f.Seen > 0).ToList();
        Assert.NotEmpty(drop);
        Assert.All(drop, f => Assert.Equal(FallView.DropStretch, f.Seen));
        // Its shadow on the start cell grows as it comes down.
        for (var i = 1; i < drop.Count; i++) Assert.True(drop[i].Shadow >= drop[i - 1].Shadow, $"the shadow shrank at {drop[i].T}");
        Assert.True(drop[0].Shadow < 0.7f && drop[^1].Shadow > 0.9f, $"shadow from {drop[0].Shadow} to {drop[^1].Shadow}");
        // It lands on its start with a squash and a ring of dust.
        var landed = frames.First(f => f.T > drop[^1].T);
        Assert.Equal(0, landed.Height, 3);
        Assert.True(landed.Seen < 1, $"no squash on landing: {landed.Seen}");
        var dust = Engine.ActiveScene.Find("Landing");
        Assert.NotNull(dust);
        Assert.Equal(new Vector3(start, 0), dust.Position);
        // The squash has to be over by the end of the recording, with the stretch back at 1 to
        // three decimals.
        Assert.Equal(1, frames[^1].Seen, 3);
    }

    [Fact]
    public void ABittenPlayerIsNotSeenUntilItDropsBack()
    {
        LoadLevel(1);
        var p = Player(1);
        Run(0.2);
        var fall = p.GameObject.GetComponent<FallView>()!;
        // Kills the player directly where it stands, with no move into a hole, so the sinking
        // phase is skipped.
        p.Death(new Vector2(p.GameObject.Position.X, p.GameObject.Position.Y));
        Engine.Step();
        Assert.Equal(0, fall.Height);
        // A bite makes no stand-in, and the poof goes off at once.
        Assert.Empty(Engine.ActiveScene.FindObjectsOfType<HoleSink>());
        Assert.True(Engine.ActiveScene.Find("Death Poof")!.GetComponent<ParticleEffect>()!.Particles.Count > 0);
        Run(0.3);
        // After 0.3 seconds the player is already in its visible drop, shown at the same stretch
        // as after a fall into a hole.
        Assert.Equal(FallView.DropStretch, fall.Height);
    }

    [Fact]
    public void ABlastJoltsTheBoardsViewAndAQuakeRollsItLongerBothComeBackToTheFraming()
    {
        LoadLevel(1);
        Run(0.2);
        var camera = Engine.ActiveScene.FindObjectOfType<Camera>()!;
        var shake = camera.GameObject.GetComponent<BoardShake>()!;
        var framed = camera.View;

        // Starts a shake and steps until it ends, returning the seconds taken. The moved flag is
        // kept once set, because the effect may not be shaking yet on the first frames and the
        // loop would otherwise stop at once. Five seconds is the cap, and the view must then equal
        // the framing exactly, which also gives the next shake a clean start.
        double Shaken(Action start)
        {
            start();
            var from = Engine.Clock.Time;
            var moved = false;
            while (Engine.Clock.Time - from < 5)
            {
                Engine.Step();
                moved |= camera.View != framed;
                if (moved && !shake.Shaking) break;
            }
            Assert.True(moved, "the view never moved");
            Assert.Equal(framed, camera.View);
            return Engine.Clock.Time - from;
        }

        var specials = Engine.ActiveScene.FindObjectOfType<SpecialMarble>()!;
        // One wave of a blast: the first cell's jolt.
        var jolt = Shaken(() => Engine.ActiveScene.FindObjectOfType<GridGenerator>()!.DeployBomb(V(5, 4)));
        var quake = Shaken(() => specials.ExecuteSpecialMarble(Player(2), 3, 1, 0));
        Assert.InRange(jolt, BoardShake.JoltSeconds - 0.05, BoardShake.JoltSeconds + 0.05);
        // The comparison is relative, so both durations can be retuned as long as the quake lasts
        // more than twice the jolt.
        Assert.True(quake > 2 * jolt, $"a quake of {quake:0.00} s against a jolt of {jolt:0.00} s");
    }

    [Fact]
    public void TheDebugBombSoundsAsTheMarbleDoes()
    {
        LoadLevel(1);
        Run(0.2);
        // Drops the sounds recorded during loading, so that the single play found below must come
        // from the key.
        Audio.Clear();
        Press(Key.N);
        var play = Assert.Single(PlaysOn(GameSound.TriggerBomb));
        Assert.Same(Engine.ActiveScene.FindObjectOfType<SpecialMarble>()!.GameObject.GetComponent<AudioSource>(), play.SourceComponent);
    }

    [Fact]
    public void AMarbleCountedOnTheCardChimesOnceAndPopsButACarriedOverCountDoesNot()
    {
        // Gives player 1 one marble before the level loads. That count fills the first socket
        // silently, so the marble picked up later is the second, Children[1] on the card and
        // Socket 2.
        MatchState.KeepScore(1, 1);
        LoadLevel(1);
        Run(0.5);
        Assert.Equal(0, Plays(GameSound.MarbleCounted));
        var p = Player(1);
        Place(p, 3, 1, 0); // (3, 2) holds a marble
        var flight = p.Handler!.marbleTravelLength;
        Assert.True(p.TryMove(p.GameObject, 0, 1, 0));
        // Stops at 90 % of the marble's flight, when no chime may have sounded; the next run goes
        // on to 110 %, just past the landing, while the pop is still swollen above 1.2.
        Run(flight * 0.9);
        Assert.Equal(0, Plays(GameSound.MarbleCounted));
        Run(flight * 0.2);
        var chime = Assert.Single(PlaysOn(GameSound.MarbleCounted));
        Assert.Same(Engine.ActiveScene.FindObjectOfType<UIDesktop>()!.GameObject.GetComponent<AudioSource>(), chime.SourceComponent);
        var second = Engine.ActiveScene.FindObjectOfType<UIDesktop>()!.playerPickupMarbles[0].Children[1];
        Assert.True(second.ActiveInHierarchy);
        Assert.True(second.GetComponent<PopIn>()!.Scale > 1.2f);
        // It swells about its socket's middle, not from a corner.
        var socket = Engine.ActiveScene.Find("Card 1")!.FindChild("Socket 2")!;
        var (swollen, under) = (UiLayout.ScreenRect(second)!.Value, UiLayout.ScreenRect(socket)!.Value);
        // Equal centres with a larger scale show that the swelling spreads evenly to all sides.
        Assert.Equal((under.CenterX, under.CenterY), (swollen.CenterX, swollen.CenterY));
        Run(PopIn.Seconds);
        Assert.Equal(1, second.GetComponent<PopIn>()!.Scale, 3);
        // Settled, it fills its socket on the card, no larger.
        Assert.Equal(socket.GetComponent<WidgetRect>()!.Size, second.GetComponent<WidgetRect>()!.Size);
        Assert.Equal(UiLayout.ScreenRect(socket), UiLayout.ScreenRect(second));
    }

    [Fact]
    public void AMysteryMarbleTwinklesAtRestWithoutItsPickupGlitter()
    {
        LoadLevel(1);
        Run(1);
        var marbles = Engine.ActiveScene.FindObjectsOfType<MysteryMarble>();
        // Without this check a level holding no mystery marble would pass, as the loop would have
        // nothing to test.
        Assert.NotEmpty(marbles);
        foreach (var m in marbles)
        {
            var twinkle = m.GameObject.FindChild(BoardTemplates.TwinkleName)!.GetComponent<ParticleEffect>()!;
            Assert.True(twinkle.IsPlaying && twinkle.Particles.Count > 0, "no twinkle at rest");
            // Glitter belongs to the pickup, so it must be idle while the marble lies on the
            // board.
            Assert.False(m.GameObject.FindChild(AnimationCurveHandler.GlitterName)!.GetComponent<ParticleEffect>()!.IsPlaying);
        }
    }

    /// <summary>
    /// Tests legibility with numbers, in colour and in lightness alone, so that the marble can
    /// still be told apart without hue. Changing the sprite or a palette colour can break it even
    /// when no code changes.
    /// </summary>
    [Fact]
    public void TheMysteryMarbleStandsApartFromEveryPlayerTheHoleAndTheGround()
    {
        var sprite = CharacterSkeletons.For(new Engine.GameEngine()).MysteryMarble;
        float r = 0, g = 0, b = 0;
        var grey = new List<double>();
        for (var y = 0; y < sprite.Height; y++)
            for (var x = 0; x < sprite.Width; x++)
            {
                // The sprite is a region of a larger texture, so its own X and Y are added to each
                // pixel position.
                var c = sprite.Texture.GetPixel(sprite.X + x, sprite.Y + y);
                // Leaves out see-through and soft edge pixels, whose colour would pull the average
                // and the lightness list away from the marble's body.
                if (c.A < 0.9f) continue;
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
                grey.Add(Lab(c).L);
            }
        // The picks by position below only work on a sorted list: with 100 pixels, index 50 is the
        // median and index 90 is where the lightest tenth begins.
        grey.Sort();
        // Averages the stored colour values first and converts once, giving the marble's overall
        // colour as a single Lab point.
        var marble = Lab(new Color(r / grey.Count, g / grey.Count, b / grey.Count));
        // Its glass read by the median, so the gold does not sway it; its gold, the lightest tenth.
        var (night, gold) = (grey[grey.Count / 2], grey[grey.Count * 9 / 10]);
        // The seats span the lightness scale (yellow to purple), so no one grey lies far from all
        // four: the marble parts from them in colour, and in grey by its gold on a night that is
        // none of theirs, nor a hole's.
        foreach (var player in Palette.Players)
        {
            var seat = Lab(player);
            // Measures the average colour in all three Lab axes, while the next check uses the
            // median lightness only, so a seat must differ from the marble in both ways.
            Assert.True(Distance(marble, seat) >= 25, $"ΔE {Distance(marble, seat):0} against a player's {seat}");
            Assert.True(Math.Abs(night - seat.L) >= 10, $"a night of L* {night:0} against a player's {seat.L:0}");
        }
        // The difference is signed, unlike the one for players: the night has to be lighter than
        // the hole, not merely different.
        Assert.True(night - Lab(Palette.Hole).L >= 10, $"a night of L* {night:0} over a hole's {Lab(Palette.Hole).L:0}");
        Assert.True(gold - night >= 40, $"gold of L* {gold:0} on a night of {night:0}");
        Assert.True(Lab(Palette.Ground).L - marble.L >= 40, $"L* {marble.L:0} on ground of {Lab(Palette.Ground).L:0}");
    }

    /// <summary>
    /// Straight-line distance between two Lab colours, the plain ΔE. From (50, 0, 0) to (53, 4, 0)
    /// it is √(9 + 16) = 5.
    /// </summary>
    private static double Distance((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

    /// <summary>CIE L*a*b* of a colour, against daylight white.</summary>
    private static (double L, double A, double B) Lab(Color c)
    {
        // Undoes the sRGB encoding, since the matrix below holds for linear light only; values up
        // to 0.04045 lie on the curve's straight part.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // Each sum is divided by the white point's share, so white (1, 1, 1) gives x, y and z of
        // about 1, hence L* 100 with a* and b* near 0.
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // The straight part takes over near black, where the cube root would be too steep. Both
        // branches meet at 216/24389, each giving 6/29, and t = 0 gives 16/116, which makes L*
        // exactly 0 for black.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
