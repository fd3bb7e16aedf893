/*
 * Plays the start scene without a window and checks the sound it makes. The first test sets up
 * services and screen size, loads the scene, feeds one scripted click and steps the engine once.
 * The second examines the samples of the click clip directly.
 */
using MarbleMischief.Desktop.StartScene;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Desktop.Tests;

public class StartSceneTests
{
    [Fact]
    public void PressingThePlayButtonPlaysTheClickAndSetsOffTheSparks()
    {
        var script = new ScriptedInput();
        var engine = new GameEngine(new SimulatedClock(), input: script);
        var audio = new RecordingAudioBackend(() => engine.Clock.Time);
        engine.Services.Set<IAudioBackend>(audio);
        var screen = ScreenSize.For(engine);
        (screen.Width, screen.Height) = (1280, 720);
        StartSceneBuilder.Register(engine);
        engine.Scenes.LoadNow(StartSceneBuilder.SceneName);

        var button = engine.ActiveScene.Find("Play Button")!;
        // The click is aimed at the laid-out button, so the test holds when the layout moves it.
        var r = UiLayout.ScreenRect(button)!.Value;
        script.Frame(f =>
        {
            // Press and release share one frame, so a single step must carry out the whole click.
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Down));
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Up));
        });
        engine.Step();

        var play = Assert.Single(audio.Plays);
        Assert.Equal("click", play.Clip);
        Assert.True(engine.ActiveScene.FindObjectOfType<ParticleEffect>()!.IsAlive);
        Assert.Equal("One press. Again!", engine.ActiveScene.Find("Counter")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TheClickIsShortAndNeverClips()
    {
        var clip = StartSounds.For(new GameEngine()).Click;
        Assert.InRange(clip.LengthSeconds, 0.1, 0.5);
        // The peak must lie between 4095 and 32766, loud enough to hear yet below full scale. The
        // cast to int matters because Math.Abs throws on the lowest short.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), short.MaxValue / 8, short.MaxValue - 1);
        // It fades to silence at the end instead of stopping mid-wave.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 64);
    }
}
