using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// A picture filling its rectangle: shown while enabled. Without a sprite it is a plain panel
/// of its colour. A sprite with a border is drawn sliced (corners kept, middle stretched).
/// </summary>
public sealed class Image : Component, IWidgetDrawable
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Keeps the sprite's shape inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Draws a sprite that has a border as nine slices.</summary>
    public bool Sliced { get; set; } = true;

    /// <summary>Canvas units per border pixel of a sliced sprite.</summary>
    public float BorderScale { get; set; } = 1;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The look a button puts on its image (pressed, disabled), over <see cref="Color"/>.</summary>
    internal Color StateTint { get; set; } = Color.White;

    internal Sprite? StateSprite { get; set; }

    public Color DisplayedColor => Color * StateTint;

    public Sprite? DisplayedSprite => StateSprite ?? Sprite;

    public bool HitTest(float x, float y) =>
        RaycastTarget && UiLayout.ScreenRect(GameObject) is { } r && r.Contains(x, y);

    public void AppendDraw(UiDrawContext ctx)
    {
        var color = DisplayedColor;
        if (color.A <= 0 || UiLayout.ScreenRect(GameObject) is not { } r) return;
        var sprite = DisplayedSprite;
        if (sprite is null)
        {
            ctx.Solid(r, color);
            return;
        }
        if (Sliced && !sprite.Border.IsEmpty)
        {
            DrawSliced(ctx, sprite, r, color);
            return;
        }
        if (PreserveAspect && sprite.Height > 0 && r.Height > 0)
        {
            var aspect = sprite.Width / (float)sprite.Height;
            var w = MathF.Min(r.Width, r.Height * aspect);
            var h = w / aspect;
            r = new UiRect(r.CenterX - w / 2, r.CenterY - h / 2, w, h);
        }
        ctx.Sprite(sprite, r, color);
    }

    private void DrawSliced(UiDrawContext ctx, Sprite s, UiRect r, Color color)
    {
        var b = s.Border;
        var k = ctx.Scale * BorderScale;
        // Corners shrink together when the rectangle is smaller than both of them.
        var fit = MathF.Min(1, MathF.Min(r.Width / MathF.Max((b.Left + b.Right) * k, 1e-3f), r.Height / MathF.Max((b.Top + b.Bottom) * k, 1e-3f)));
        k *= fit;
        float[] xs = [r.X, r.X + b.Left * k, r.Right - b.Right * k, r.Right];
        float[] ys = [r.Y, r.Y + b.Top * k, r.Bottom - b.Bottom * k, r.Bottom];
        int[] sx = [s.X, s.X + b.Left, s.X + s.Width - b.Right, s.X + s.Width];
        int[] sy = [s.Y, s.Y + b.Top, s.Y + s.Height - b.Bottom, s.Y + s.Height];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var sw = sx[i + 1] - sx[i];
                var sh = sy[j + 1] - sy[j];
                var dw = xs[i + 1] - xs[i];
                var dh = ys[j + 1] - ys[j];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                ctx.Commands.Add(DrawCommand.Quad(s.Texture, sx[i], sy[j], sw, sh, xs[i], ys[j], dw, dh, color));
            }
    }
}
