using MarbleMischief.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = MarbleMischief.Engine.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// Draws a <see cref="DrawList"/> with one sprite batch in the list's order. Sprites of one
/// atlas and texts of one font batch together, so a frame costs a handful of draw calls.
/// </summary>
public sealed class SceneRenderer(GraphicsDevice device, FontLibrary fonts) : IDisposable
{
    private readonly SpriteBatch _batch = new(device);
    private readonly TextureCache _textures = new(device);

    public TextureCache Textures => _textures;

    public void Render(DrawList list)
    {
        device.Clear(ToXna(list.Background));
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.Text)
            {
                if (string.IsNullOrEmpty(c.Text)) continue;
                var font = fonts.Get(c.Style, c.FontSize);
                font.DrawText(_batch, c.Text, new Vector2(MathF.Round(c.X), MathF.Round(c.Y)), ToXna(c.Color));
                continue;
            }
            if (c.Texture is null) continue;
            var effects = (c.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (c.FlipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
            _batch.Draw(
                _textures.Get(c.Texture),
                new Vector2(c.X, c.Y),
                new Rectangle(c.SourceX, c.SourceY, c.SourceWidth, c.SourceHeight),
                ToXna(c.Color),
                c.Rotation,
                new Vector2(c.OriginX, c.OriginY),
                new Vector2(c.ScaleX, c.ScaleY),
                effects,
                0);
        }
        _batch.End();
        _textures.EndFrame();
    }

    /// <summary>Renders the list off screen and writes it as a PNG.</summary>
    public void SavePng(DrawList list, int width, int height, string path)
    {
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        Render(list);
        device.SetRenderTarget(null);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Whole or not at all: an earlier picture of that name stays until this one is complete.
        Engine.Files.WholeFile.Write(path, stream => target.SaveAsPng(stream, width, height));
    }

    private static XnaColor ToXna(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
    }
}
