using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// What a press of a menu key feels like: a click on the menu's own audio source and a shower
/// of sparks over the board. Enter starts the game as the start key does, so it clicks too, and
/// that key wears arrows either side of its caption.
/// </summary>
public sealed class MenuFeedback : Component
{
    public const string MarkerName = "Marker";

    public List<Button> Buttons { get; } = [];

    /// <summary>The keys Enter may take, first choice first: the first one on screen is marked.</summary>
    public List<Button> EnterKeys { get; } = [];

    /// <summary>The key Enter takes now: the first of <see cref="EnterKeys"/> on screen.</summary>
    public Button? EnterKey => EnterKeys.FirstOrDefault(k => k.GameObject.ActiveInHierarchy);

    public ParticleEffect? Sparks { get; set; }

    public AudioClip? ClickClip { get; set; }

    protected override void Start()
    {
        foreach (var b in Buttons) b.OnClick.AddListener(Pressed);
        Mark();
    }

    protected override void Update()
    {
        Mark();
        if (Engine.Input.GetKeyDown(Key.Enter)) Pressed();
    }

    private void Mark()
    {
        var marked = EnterKey;
        foreach (var key in EnterKeys)
            foreach (var child in key.GameObject.Children)
                if (child.Name == MarkerName && child.ActiveSelf != (key == marked)) child.SetActive(key == marked);
    }

    private void Pressed()
    {
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(ClickClip);
        Sparks?.Play();
    }
}
