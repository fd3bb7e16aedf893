using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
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
        MatchState.Reset();
        _engine = new GameEngine(new SimulatedClock(), input: _script);
        _audio = RecordingAudioBackend.Install(_engine);
        var screen = ScreenSize.For(_engine);
        (screen.Width, screen.Height) = (1280, 720);
        GameScenes.Register(_engine);
        _engine.Scenes.LoadNow(GameScenes.MainMenu);
        // A match that ran before: the start must count the joins afresh.
        GameSession.activePlayers = 3;
    }

    private Label CreditsText => _engine.ActiveScene.Find("Credits Text")!.GetComponent<Label>()!;

    /// <summary>A press and release at the middle of the named key, as a pointer would make them.</summary>
    private void Press(string key)
    {
        var r = UiLayout.ScreenRect(_engine.ActiveScene.Find(key)!)!.Value;
        _script.Frame(f =>
        {
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Down));
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Up));
        });
        _engine.Step();
    }

    [Theory]
    [InlineData("Start", 1, false)]
    [InlineData("Credits", 0, true)]
    [InlineData("How To", 0, false)]
    public void EveryKeyClicksAndDoesItsOwnThing(string key, int sceneAfter, bool creditsShown)
    {
        var menu = _engine.ActiveScene;
        Assert.False(CreditsText.Enabled);

        Press(key);

        // Besides the ambience of each scene that opens, the press makes one sound: the click on the menu.
        var play = Assert.Single(_audio.Plays, p => p.Clip != "ambience");
        Assert.Equal("click", play.Clip);
        Assert.Equal("Menu", play.Source);
        Assert.Equal(sceneAfter, _engine.ActiveScene.BuildIndex);
        if (sceneAfter == 0)
        {
            Assert.Same(menu, _engine.ActiveScene);
            Assert.Equal(creditsShown, CreditsText.Enabled);
            Assert.True(menu.FindObjectOfType<ParticleEffect>()!.IsAlive);
            Assert.Equal(3, GameSession.activePlayers);
        }
        else
        {
            Assert.Equal(0, GameSession.activePlayers);
        }
    }

    [Fact]
    public void CreditsShowTheCreditLineAndASecondPressHidesIt()
    {
        var menu = _engine.ActiveScene.FindObjectOfType<MainMenu>()!;
        Press("Credits");
        Assert.Same(CreditsText, menu.creditsText);
        Assert.True(CreditsText.Enabled);
        Assert.Contains("Comfortaa (SIL Open Font License)", CreditsText.Text);
        Press("Credits");
        Assert.False(CreditsText.Enabled);
        Assert.Equal(2, _audio.Plays.Count(p => p.Clip == "click"));
    }

    [Fact]
    public void EnterStartsTheFirstLevelWithAClick()
    {
        _script.Frame(Key.Enter);
        _engine.Step();
        Assert.Equal("click", Assert.Single(_audio.Plays, p => p.Clip != "ambience").Clip);
        Assert.Equal(MainMenu.FirstLevelPosition, _engine.ActiveScene.BuildIndex);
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
        Assert.InRange(lowest, -1e-4f, 0.01f);
        Assert.InRange(highest, 0.07f, 0.08f + 1e-4f);
    }

    [Fact]
    public void TheClickIsShortAndNeverClips()
    {
        var clip = MenuSounds.For(new GameEngine()).Click;
        Assert.InRange(clip.LengthSeconds, 0.1, 0.5);
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), short.MaxValue / 8, short.MaxValue - 1);
        // It fades to silence at the end instead of stopping mid-wave.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 64);
    }
}
