/*
 * Answers the start scene's play button: StartSceneBuilder fills the properties, Start hooks
 * Pressed to the button, and each press counts, sounds, sparks and rewrites the counter. Update
 * separately draws a debug ring around each listed marble.
 */
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Desktop.StartScene;

/// <summary>The start scene's button: a sound, a shower of sparks and a count of presses.</summary>
internal sealed class StartMenu : Component
{
    public Button? PlayButton { get; set; }

    public Label? Counter { get; set; }

    public ParticleEffect? Sparks { get; set; }

    public AudioClip? ClickClip { get; set; }

    public List<GameObject> Marbles { get; } = [];

    public int Presses { get; private set; }

    /// <summary>
    /// The button is read only here, so it must be set before Start runs; with null, no press is
    /// ever heard.
    /// </summary>
    protected override void Start() => PlayButton?.OnClick.AddListener(Pressed);

    private void Pressed()
    {
        Presses++;
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(ClickClip);
        Sparks?.Play();
        if (Counter is not null) Counter.Text = Presses == 1 ? "One press. Again!" : $"{Presses} presses";
        Log.Info($"start button pressed {Presses}");
    }

    protected override void Update()
    {
        // The development view rings every marble.
        var debug = DebugDraw.For(Engine);
        // Radius 0.42 clears the marble art, whose painted radius is 32 pixels at 100 per unit, or
        // 0.32.
        foreach (var m in Marbles) debug.Sphere(m.Position, 0.42f, Color.Cyan);
    }
}
