using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// Marks in the play order the badge of the player whose marble is being played: it grows
/// and its halo (the icon's child of that name) lights. The icon is known by its picture.
/// </summary>
public sealed class TurnHighlight : Component
{
    public const string HaloName = "Halo";

    public UIDesktop? display;

    /// <summary>An icon's size, and the size of the one being played.</summary>
    public float size = 76;

    public float grownSize = 96;

    private RoundWatch? _watch;
    private (int Acting, int Icons) _lit = (-1, -1);

    public override int UpdateOrder => 900;

    protected override void Start() => _watch = Scene.FindObjectOfType<RoundWatch>();

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        if (display?.playLogTransform is not { } log) return;
        var acting = _watch?.Acting ?? 0;
        // Only when the turn passes or an icon comes or goes.
        if ((acting, log.Children.Count) == _lit) return;
        _lit = (acting, log.Children.Count);
        var current = acting >= 1 && acting <= display.playerSprite.Length ? display.playerSprite[acting - 1] : null;
        foreach (var icon in log.Children)
        {
            if (icon.IsDestroyed) continue;
            var lit = current is not null && icon.GetComponent<Image>()?.Sprite == current;
            if (icon.GetComponent<WidgetRect>() is { } rect) rect.Size = new Vector2(lit ? grownSize : size, lit ? grownSize : size);
            icon.FindChild(HaloName)?.SetActive(lit);
        }
    }
}
