using System.Numerics;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// A world rectangle fitted into a window: one uniform scale (so tiles keep their shape), the
/// rectangle centred, the spare room left to the background. Screen y runs down, world y up.
/// </summary>
public readonly record struct CameraView(float CenterX, float CenterY, float PixelsPerUnit, int ScreenWidth, int ScreenHeight)
{
    public static CameraView Fit(WorldRect world, int screenWidth, int screenHeight)
    {
        var w = MathF.Max(world.Width, 1e-3f);
        var h = MathF.Max(world.Height, 1e-3f);
        var ppu = MathF.Min(screenWidth / w, screenHeight / h);
        return new CameraView(world.CenterX, world.CenterY, ppu, screenWidth, screenHeight);
    }

    public Vector2 WorldToScreen(Vector3 p) =>
        new(ScreenWidth / 2f + (p.X - CenterX) * PixelsPerUnit, ScreenHeight / 2f - (p.Y - CenterY) * PixelsPerUnit);

    public Vector2 ScreenToWorld(float x, float y) =>
        new(CenterX + (x - ScreenWidth / 2f) / PixelsPerUnit, CenterY - (y - ScreenHeight / 2f) / PixelsPerUnit);
}
