using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// The strip under the board that says what the marble being played did ("Purple walks 2"),
/// with the badge of whom it is about beside it. It shows while the round's slots are played
/// and there is something to say; between rounds the strip is the prompt's.
/// </summary>
public sealed class CaptionView : Component
{
    public SlotCaption? caption;
    public Label? text;
    public Image? emblem;

    /// <summary>The badge per player id − 1.</summary>
    public Sprite?[] badges = [];

    private IRoundProgress? _progress;
    private RoundWatch? _watch;
    private Image? _panel;
    private bool _everShown = true;

    public override int UpdateOrder => 900;

    /// <summary>True while the strip is on screen.</summary>
    public bool IsShown { get; private set; }

    protected override void Start()
    {
        _progress = Scene.FindObjectOfType<IRoundProgress>();
        _watch = Scene.FindObjectOfType<RoundWatch>();
        _panel = GameObject.GetComponent<Image>();
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        var said = caption is { Length: > 0 } ? caption.Text : default;
        IsShown = said.Length > 0 && !(_progress?.WaitingForHands ?? false) && (_watch?.Slot ?? 0) >= 0;
        if (IsShown != _everShown)
        {
            _everShown = IsShown;
            foreach (var child in GameObject.Children) child.SetActive(IsShown);
            if (_panel is not null) _panel.Enabled = IsShown;
        }
        if (!IsShown || text is null) return;
        // A new string only when the caption changes, not every frame.
        if (!said.SequenceEqual(text.Text)) text.Text = new string(said);
        var who = caption!.Actor;
        var badge = !who.IsRat && who.Id >= 1 && who.Id <= badges.Length ? badges[who.Id - 1] : null;
        if (emblem is not null)
        {
            emblem.Sprite = badge;
            emblem.Enabled = badge is not null;
        }
    }
}
