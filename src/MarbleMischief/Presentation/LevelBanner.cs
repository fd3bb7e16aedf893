using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>The level's name as it opens: it fades in over the board, stays a moment and goes.</summary>
public sealed class LevelBanner : Component
{
    public const float FadeIn = 0.35f;
    public const float Hold = 2.4f;
    public const float FadeOut = 0.7f;

    public Label? Text { get; set; }

    public Image? Backing { get; set; }

    private Color _text;
    private Color _backing;
    private float _age;

    /// <summary>How much of the banner is seen, 0 to 1.</summary>
    public float Shown { get; private set; }

    /// <summary>Moves the banner left, narrowed if need be, so it ends before <paramref name="x"/> on the canvas: cards open to its right.</summary>
    public void KeepLeftOf(float x)
    {
        if (Backing?.GameObject.GetComponent<WidgetRect>() is not { } rect) return;
        const float margin = 24;
        rect.Pin(0, 0, margin, rect.Position.Y, Math.Min(rect.Size.X, x - 2 * margin), rect.Size.Y);
    }

    protected override void Start()
    {
        _text = Text?.Color ?? Color.White;
        _backing = Backing?.Color ?? Color.White;
        Apply();
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        _age += Clock.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        Shown = _age < FadeIn ? _age / FadeIn
            : _age < FadeIn + Hold ? 1
            : Math.Clamp(1 - (_age - FadeIn - Hold) / FadeOut, 0, 1);
        // A menu over the board hides the name; it is not drawn over the menu's dim.
        var seen = MatchState.IsPaused ? 0 : Shown;
        if (Text is not null) Text.Color = _text.WithAlpha(_text.A * seen);
        if (Backing is not null) Backing.Color = _backing.WithAlpha(_backing.A * seen);
        if (Shown <= 0 && _age > FadeIn) GameObject.SetActive(false);
    }
}
