using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// What a press of a menu key feels like: a click on the menu's own audio source and a shower
/// of sparks over the board. Enter starts the game as the start key does, so it clicks too.
/// </summary>
public sealed class MenuFeedback : Component
{
    public List<Button> Buttons { get; } = [];

    public ParticleEffect? Sparks { get; set; }

    public AudioClip? ClickClip { get; set; }

    protected override void Start()
    {
        foreach (var b in Buttons) b.OnClick.AddListener(Pressed);
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Enter)) Pressed();
    }

    private void Pressed()
    {
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(ClickClip);
        Sparks?.Play();
    }
}
