/*
 * Keeps a rectangle as four edges and derives size and centre from them; edge order is not
 * checked, so swapped edges give a negative size.
 */
namespace MarbleMischief.Engine.Rendering;

/// <summary>An axis-aligned rectangle in world units (y up).</summary>
public readonly record struct WorldRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;

    public float Height => MaxY - MinY;

    public float CenterX => (MinX + MaxX) / 2;

    public float CenterY => (MinY + MaxY) / 2;

    public static WorldRect FromCenter(float x, float y, float width, float height) =>
        new(x - width / 2, y - height / 2, x + width / 2, y + height / 2);

    /// <summary>
    /// A default rectangle is not neutral here: its zeros pull the origin into the result.
    /// </summary>
    public WorldRect Union(WorldRect o) =>
        new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    /// <summary>
    /// Both sides move, so 2 wide inflated by 1 becomes 4 wide.
    /// </summary>
    public WorldRect Inflate(float by) => new(MinX - by, MinY - by, MaxX + by, MaxY + by);
}
