using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// What a press of a menu key feels like: a click on the menu's own audio source and a shower
/// of sparks over the board. A key taken with Enter or a pad is clicked like a pressed one, so
/// it sounds the same.
/// </summary>
public sealed class MenuFeedback : Component
{
    public const string MarkerName = MenuSelection.MarkerName;

    public List<Button> Buttons { get; } = [];

    public ParticleEffect? Sparks { get; set; }

    public AudioClip? ClickClip { get; set; }

    protected override void Start()
    {
        foreach (var b in Buttons) b.OnClick.AddListener(Pressed);
    }

    private void Pressed()
    {
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(ClickClip);
        Sparks?.Play();
    }
}
