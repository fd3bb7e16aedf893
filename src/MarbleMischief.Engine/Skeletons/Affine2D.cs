namespace MarbleMischief.Engine.Skeletons;

/// <summary>A 2D affine transform: [A B; C D] and a translation.</summary>
internal readonly record struct Affine2D(float A, float B, float C, float D, float X, float Y)
{
    public static Affine2D From(float x, float y, float degrees, float scaleX, float scaleY)
    {
        var r = degrees * (MathF.PI / 180);
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        return new Affine2D(cos * scaleX, -sin * scaleY, sin * scaleX, cos * scaleY, x, y);
    }

    /// <summary>This transform applied after <paramref name="inner"/>.</summary>
    public Affine2D Then(Affine2D inner) => new(
        A * inner.A + B * inner.C,
        A * inner.B + B * inner.D,
        C * inner.A + D * inner.C,
        C * inner.B + D * inner.D,
        A * inner.X + B * inner.Y + X,
        C * inner.X + D * inner.Y + Y);

    /// <summary>Rotation (degrees) and scales; a mirrored transform keeps its rotation small and mirrors x.</summary>
    public (float Rotation, float ScaleX, float ScaleY) Decompose()
    {
        var sx = MathF.Sqrt(A * A + C * C);
        if (sx == 0) return (0, 0, MathF.Sqrt(B * B + D * D));
        if (A * D - B * C < 0) sx = -sx;
        var cos = A / sx;
        var sin = C / sx;
        var sy = D * cos - B * sin;
        return (MathF.Atan2(sin, cos) * (180 / MathF.PI), sx, sy);
    }
}
