using System.Numerics;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// Shapes a component asks for in one frame, shown only in the development view. The list
/// belongs to the frame it was filled in: the first shape of a new frame drops the old ones,
/// and a frame that asks for none shows none.
/// </summary>
public sealed class DebugDraw(FrameClock clock)
{
    private readonly List<DebugSphere> _spheres = [];
    private long _frame = -1;

    public static DebugDraw For(GameEngine engine) => engine.Services.GetOrAdd(() => new DebugDraw(engine.Clock));

    public void Sphere(Vector3 center, float radius, Color color)
    {
        if (_frame != clock.FrameCount)
        {
            _spheres.Clear();
            _frame = clock.FrameCount;
        }
        _spheres.Add(new DebugSphere(center, radius, color));
    }

    /// <summary>This frame's spheres.</summary>
    public IReadOnlyList<DebugSphere> Spheres => _frame == clock.FrameCount ? _spheres : [];
}
