/*
 * Plays the main menu through a real engine with scripted input, a simulated clock and a recording
 * audio backend. The constructor loads the menu with three seats already taken, and each test then
 * queues input frames, steps the engine and reads the result from the active scene, the static
 * match state or the recorded sounds. One queued frame is used up by one step, so a test that
 * queues two must step twice. The board test goes further and inspects the order of the draw
 * commands, with the small rectangle helpers below it.
 */
using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests;

public class MainMenuTests
{
    private readonly ScriptedInput _script = new();
    private readonly GameEngine _engine;
    private readonly RecordingAudioBackend _audio;

    public MainMenuTests()
    {
        // MatchState is static and outlives the instance xUnit makes for each test case, so seats
        // left by an earlier test are cleared first.
        MatchState.Reset();
        _engine = new GameEngine(new SimulatedClock(), input: _script);
        // Installed before the menu loads, so the recording holds the menu's ambience as well;
        // tests that count sounds filter it out.
        _audio = RecordingAudioBackend.Install(_engine);
        var screen = ScreenSize.For(_engine);
        (screen.Width, screen.Height) = (1280, 720);
        GameScenes.Register(_engine);
        _engine.Scenes.LoadNow(GameScenes.MainMenu);
        // A match that ran before: the start must count the joins afresh.
        for (var seat = 1; seat <= 3; seat++) MatchState.TakeSeat(seat, $"phone-{seat}");
    }

    /// <summary>
    /// Looks the menu up afresh at each read, so it follows a reload, but it can be read only while
    /// a scene with a MainMenu is active.
    /// </summary>
    private bool CreditsShown => _engine.ActiveScene.FindObjectOfType<MainMenu>()!.CreditsShown;

    /// <summary>A press and release at the middle of the named key, as a pointer would make them.</summary>
    private void Press(string key)
    {
        var r = UiLayout.ScreenRect(_engine.ActiveScene.Find(key)!)!.Value;
        // Down and up share one frame, so a single step carries the whole click.
        _script.Frame(f =>
        {
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Down));
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Up));
        });
        _engine.Step();
    }

    private int Matchmaking => _engine.Scenes.PositionOf(GameScenes.DesktopMatchmaking);

    [Theory]
    [InlineData("New Match", false, false)]
    [InlineData("Credits", true, false)]
    [InlineData("How To", false, true)]
    public void EveryKeyClicksAndDoesItsOwnThing(string key, bool creditsShown, bool howToShown)
    {
        var menu = _engine.ActiveScene;
        // The main menu is scene 0, and the other two keys open their card without leaving it.
        var sceneAfter = key == "New Match" ? Matchmaking : 0;
        Assert.False(CreditsShown);
        Assert.False(menu.FindObjectOfType<MainMenu>()!.HowToShown);

        Press(key);

        // Besides the ambience of each scene that opens, the press makes one sound: the click on the menu.
        var play = Assert.Single(_audio.Plays, p => p.Clip != "ambience");
        Assert.Equal("click", play.Clip);
        Assert.Equal("Menu", play.Source);
        Assert.Equal(sceneAfter, _engine.ActiveScene.BuildIndex);
        if (sceneAfter == 0)
        {
            // The same scene object means the card opened over the menu and nothing was reloaded;
            // the three seats taken in the constructor are still counted below.
            Assert.Same(menu, _engine.ActiveScene);
            Assert.Equal(creditsShown, CreditsShown);
            Assert.Equal(howToShown, menu.FindObjectOfType<MainMenu>()!.HowToShown);
            Assert.True(menu.FindObjectOfType<ParticleEffect>()!.IsAlive);
            Assert.Equal(3, GameSession.activePlayers);
        }
        else
        {
            // A new session counts its seats afresh.
            Assert.Equal(0, GameSession.activePlayers);
        }
    }

    [Fact]
    public void CreditsAreACardOfTheirOwnThatBackOrEscapeCloses()
    {
        Press("Credits");
        Assert.True(CreditsShown);
        var lines = _engine.ActiveScene.Find("Credits Screen")!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("by the Marble Mischief developers", lines);
        Assert.Contains(lines, l => l.Contains("Comfortaa") && l.Contains("SIL Open Font License"));
        Assert.Contains(lines, l => l.Contains("MonoGame") && l.Contains("FontStashSharp"));
        Press("Credits Back");
        Assert.False(CreditsShown);
        // One click for opening and one for Back. The count is taken before the keyboard part,
        // which would otherwise have to be reckoned in.
        Assert.Equal(2, _audio.Plays.Count(p => p.Clip == "click"));
        _script.Frame(Key.C);
        _engine.Step();
        Assert.True(CreditsShown);
        _script.Frame(Key.Escape);
        _engine.Step();
        _engine.Step();
        Assert.False(CreditsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterOpensANewMatchOrAfterAMatchPlaysAgainWithAClick(bool matchPlayed)
    {
        if (matchPlayed)
        {
            // The menu as it opens after a match.
            MatchState.StartMatch([2, 3]);
            // The match is started first and the menu loaded after it, so the menu opens with Play
            // Again on offer.
            _engine.Scenes.LoadNow(GameScenes.MainMenu);
        }
        _engine.Step();
        // The key Enter takes is the one with arrows either side, so it shows without its colour.
        Assert.Equal([matchPlayed ? "Play Again" : "New Match"], MarkedKeys());
        _script.Frame(Key.Enter);
        _engine.Step();
        Assert.Equal("click", Assert.Single(_audio.Plays, p => p.Clip != "ambience").Clip);
        Assert.Equal(matchPlayed ? MainMenu.FirstLevelPosition : Matchmaking, _engine.ActiveScene.BuildIndex);
        // The seats of the match that was played, and no others, are on the board again.
        if (matchPlayed) Assert.Equal([2, 3], TurnManager.players.Select(p => p.playerID));
    }

    [Fact]
    public void ArrowsAndAPadMoveTheOneBrightKeyEnterTakesItAndEscapeGoesBack()
    {
        var menu = _engine.ActiveScene.FindObjectOfType<MainMenu>()!;
        var bright = MenuArt.For(_engine)["button"];
        // Finds the bright key by its sprite, while MarkedKeys finds it by its visible marker.
        // Both are compared with a list of one name, so a second bright or marked key fails as
        // well.
        List<string> Bright() =>
        [
            .. _engine.ActiveScene.FindObjectsOfType<Button>()
                .Where(b => b.GameObject.GetComponent<Image>()?.Sprite == bright).Select(b => b.GameObject.Name),
        ];
        _engine.Step();
        Assert.Equal(["New Match"], Bright());
        Assert.Equal(["New Match"], MarkedKeys());
        Assert.Contains("Enter", _engine.ActiveScene.Find("Keys")!.GetComponent<Label>()!.Text);
        // Left goes to how-to (play again is off screen), the pad's D-pad back right.
        foreach (var (step, chosen) in new (Action<InputFrame>, string)[]
        {
            (f => f.PressKey(Key.Left), "How To"),
            (f => f.PressPad(PadButton.DPadRight), "New Match"),
            (f => f.PressKey(Key.Right), "Credits"),
            (f => f.PressKey(Key.Right), "How To"),
        })
        {
            // The three visible keys form a ring: rightwards from How To come New Match, Credits
            // and How To again. Each step starts from the key the one before it chose, so the
            // order of the list matters.
            _script.Frame(step);
            _engine.Step();
            Assert.Equal([chosen], Bright());
            Assert.Equal([chosen], MarkedKeys());
        }
        // The loop ended on How To, which is why Enter opens that screen here.
        _script.Frame(Key.Enter);
        _engine.Step();
        Assert.True(menu.HowToShown);
        // The how-to's own keys: the page key turns to the special marbles, B closes it all.
        _script.Frame(Key.Right);
        _script.Frame(f => f.PressPad(PadButton.South));
        _engine.Step();
        _engine.Step();
        var specials = _engine.ActiveScene.Find("Specials")!;
        Assert.True(specials.ActiveInHierarchy, "the page key did not turn to the special marbles");
        // Counts only direct children with exactly two labels beneath them, so anything else on
        // the page is left out.
        Assert.Equal(8, specials.Children.Count(c => c.GetComponentsInChildren<Label>().Count == 2));
        _script.Frame(f => f.PressPad(PadButton.East));
        _engine.Step();
        Assert.False(menu.HowToShown);
        Assert.Equal(0, _engine.ActiveScene.BuildIndex);
    }

    private List<string> MarkedKeys() =>
    [
        .. _engine.ActiveScene.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.Children.Any(c => c.Name == MenuFeedback.MarkerName && c.ActiveInHierarchy))
            .Select(b => b.GameObject.Name),
    ];

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheBoardDropsInBehindTheTitleAndTaglineNeverOverThem(int width, int height)
    {
        var screen = ScreenSize.For(_engine);
        (screen.Width, screen.Height) = (width, height);
        var scene = _engine.ActiveScene;
        var header = scene.Find("Header")!;
        var face = header.GetComponent<Image>()!;
        var sprite = face.Sprite!;
        // Draw commands are matched to the title and tagline by their text, read here from the
        // labels so that a change of wording needs no change in the test.
        var words = new[] { scene.Find("Title")!, scene.Find("Tagline")! }.Select(o => o.GetComponent<Label>()!.Text).ToHashSet();
        var measurer = new ApproximateTextMeasurer();
        var art = MenuArt.For(_engine);
        Sprite[] tiles = [art["tile"], art["tile-alt"], art["hole"]];

        // The header hides what passes behind it where its middle is painted, opaque; the words sit there.
        Assert.Equal(1, face.Color.A);
        var b = sprite.Border;
        // Walks the part inside the borders. Pixels holds four bytes for each pixel with alpha
        // last, and the sprite is a region of a larger texture: pixel (2, 1) of a sprite at (10,
        // 20) in a texture 100 wide has its alpha at (21 * 100 + 12) * 4 + 3 = 8451.
        for (var y = b.Top; y < sprite.Height - b.Bottom; y++)
            for (var x = b.Left; x < sprite.Width - b.Right; x++)
                Assert.True(sprite.Texture.Pixels[((sprite.Y + y) * sprite.Texture.Width + sprite.X + x) * 4 + 3] == 255, $"the header lets the board show through at {x},{y}");
        var edge = UiLayout.ScreenRect(header)!.Value;
        // Turns border widths from sprite pixels into screen pixels. With k at 0.5, borders of 20
        // on both sides of a header 400 wide take 10 each and leave a middle of 380.
        var k = UiLayout.FindCanvas(header)!.Scale * face.BorderScale;
        var middle = new UiRect(edge.X + b.Left * k, edge.Y + b.Top * k, edge.Width - (b.Left + b.Right) * k, edge.Height - (b.Top + b.Bottom) * k);

        var behind = 0;
        // Every tile has dropped by its longest delay and its fall.
        for (var frame = 0; frame < (Wobbly.LongestDelay + Wobbly.Drop / Wobbly.Speed) * 60 + 10; frame++)
        {
            _engine.Step();
            var list = new DrawListBuilder().Build(scene, width, height);
            var commands = list.Commands;
            var headerFirst = commands.FindIndex(c => OfSprite(c, sprite));
            // FindIndex gives -1 when the header is not drawn, which falls below the range. The
            // lower bound also demands that the header comes after the world's commands.
            Assert.InRange(headerFirst, list.WorldCount, commands.Count - 1);
            var text = commands.Where(c => c.Kind == DrawKind.Text && words.Contains(c.Text!))
                .Select(c => { var m = measurer.Measure(c.Text!, c.FontSize, c.Style); return new UiRect(c.X, c.Y, m.X, m.Y); })
                .ToList();
            Assert.NotEmpty(text);
            foreach (var t in text)
                Assert.True(Inside(t, middle), $"the words at {t} reach off the header's opaque middle {middle} at {width}x{height}");
            // Later commands paint over earlier ones, so a sprite that overlaps the words is
            // hidden only if it comes before the header's first piece. With that piece at 120, a
            // tile at 80 passes and a sprite at 130 fails.
            for (var i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (c.Kind != DrawKind.Sprite || OfSprite(c, sprite) || !text.Any(t => Overlap(t, SpriteRect(c)))) continue;
                Assert.True(i < headerFirst, $"a sprite drawn at {SpriteRect(c)} lies over the words {_engine.Clock.Time:0.00} s in, at {width}x{height}");
                if (tiles.Any(t => OfSprite(c, t))) behind++;
            }
        }
        // Tiles do drop through the words' place: the header is what keeps them readable.
        Assert.True(behind > 0, "no tile passed behind the words");
    }

    /// <summary>
    /// Tests that the source lies within the sprite instead of equalling it, because a bordered
    /// sprite can be drawn in pieces.
    /// </summary>
    private static bool OfSprite(DrawCommand c, Sprite s) =>
        c.Texture == s.Texture && c.SourceX >= s.X && c.SourceY >= s.Y && c.SourceX + c.SourceWidth <= s.X + s.Width && c.SourceY + c.SourceHeight <= s.Y + s.Height;

    /// <summary>
    /// The origin is in source pixels, so it is scaled before it is taken off the position.
    /// Absolute scales keep a mirrored sprite's size positive: a source 64 wide with origin 32,
    /// drawn at 100 with scale -0.5, spans 84 to 116.
    /// </summary>
    private static UiRect SpriteRect(DrawCommand c)
    {
        var w = c.SourceWidth * Math.Abs(c.ScaleX);
        var h = c.SourceHeight * Math.Abs(c.ScaleY);
        return new UiRect(c.X - c.OriginX * Math.Abs(c.ScaleX), c.Y - c.OriginY * Math.Abs(c.ScaleY), w, h);
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap; Inside, by
    /// contrast, accepts a shared edge.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    [Fact]
    public void PlayAgainShowsOnlyAfterAMatchOfThisSession()
    {
        Assert.False(_engine.ActiveScene.Find("Play Again")!.ActiveSelf);
        MatchState.StartMatch([1, 2]);
        _engine.Scenes.LoadNow(GameScenes.MainMenu);
        Assert.True(_engine.ActiveScene.Find("Play Again")!.ActiveSelf);
        // A new session withdraws the offer, and the menu is loaded again before each check so
        // that it opens on the changed state.
        MatchState.NewSession();
        _engine.Scenes.LoadNow(GameScenes.MainMenu);
        Assert.False(_engine.ActiveScene.Find("Play Again")!.ActiveSelf);
    }

    [Fact]
    public void TheHowToScreenTeachesInFourPicturesAndHAndEscapeCloseIt()
    {
        var menu = _engine.ActiveScene.FindObjectOfType<MainMenu>()!;
        _script.Frame(Key.H);
        _engine.Step();
        Assert.True(menu.HowToShown);
        // This query is lazy and runs at the comparison below, so that has to come before Escape
        // closes the screen. The comparison also fixes the order of the pictures.
        var pictures = menu.howToGO!.GetComponentsInChildren<Image>().Where(i => i.GameObject.Name == "Picture").Select(i => i.Sprite!.Name);
        Assert.Equal(HowToArt.Names, pictures);
        _script.Frame(Key.Escape);
        _engine.Step();
        Assert.False(menu.HowToShown);
        // The first H opens the screen and the second closes it, one step for each.
        _script.Frame(Key.H);
        _script.Frame(Key.H);
        _engine.Step();
        _engine.Step();
        Assert.False(menu.HowToShown);
    }

    [Fact]
    public void TheMarblesBobAboveTheirRestAndNeverSinkBelowIt()
    {
        var marbles = _engine.ActiveScene.FindObjectsOfType<Bobbing>();
        Assert.Equal(4, marbles.Count);
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var frame = 0; frame < 180; frame++)
        {
            _engine.Step();
            foreach (var m in marbles)
            {
                var lift = m.GameObject.LocalPosition.Y - m.Home.Y;
                lowest = Math.Min(lowest, lift);
                highest = Math.Max(highest, lift);
            }
        }
        // The extremes are taken over all four marbles together. The outer bounds, with a little
        // room for rounding, thus hold for each marble, while the inner ones show that at least
        // one came back near its rest and at least one rose near the top.
        Assert.InRange(lowest, -1e-4f, 0.01f);
        Assert.InRange(highest, 0.07f, 0.08f + 1e-4f);
    }

    [Fact]
    public void TheClickIsShortAndNeverClips()
    {
        var clip = MenuSounds.For(new GameEngine()).Click;
        Assert.InRange(clip.LengthSeconds, 0.1, 0.5);
        // Widened to int because Math.Abs throws on the lowest short. The peak must be at least
        // 4095, so the click is not near silent, and at most 32766, so no sample touches full
        // scale.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), short.MaxValue / 8, short.MaxValue - 1);
        // It fades to silence at the end instead of stopping mid-wave.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 64);
    }
}
