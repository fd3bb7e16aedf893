using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Shakes the board's view about where it was framed: a blast jolts it, a quake rolls it for
/// longer. Only the world moves; the round display stays put. The wobble is two sines of
/// unrelated rates, so it draws no random numbers at all.
/// </summary>
public sealed class BoardShake : Component, IBoardShake
{
    public const float JoltSeconds = 0.35f;

    /// <summary>World units of the strongest jolt and of a quake.</summary>
    public const float JoltReach = 0.22f;
    public const float QuakeReach = 0.16f;

    private WorldRect? _framed;
    private float _reach;
    private float _left;
    private float _length;
    private float _age;

    /// <summary>How far the view stands from where it was framed, in world units.</summary>
    public (float X, float Y) Offset { get; private set; }

    public bool Shaking => _left > 0;

    // After every mover of the frame: the view is moved last.
    public override int UpdateOrder => 950;

    public void Jolt(float strength) => Begin(JoltSeconds, JoltReach * Math.Clamp(strength, 0, 1));

    public void Quake(float seconds) => Begin(seconds, QuakeReach);

    // What is left of a shake under way is kept if it is the stronger or the longer.
    private void Begin(float seconds, float reach)
    {
        var left = _left > 0 ? _reach * (_left / _length) : 0;
        _reach = Math.Max(reach, left);
        _left = _length = Math.Max(Math.Max(seconds, 0.01f), _left);
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        if (GameObject.GetComponent<Camera>() is not { } camera) return;
        _framed ??= camera.View;
        if (_framed is not { } framed) return;
        _age += Clock.DeltaTime;
        if (_left <= 0)
        {
            if (Offset != (0, 0)) camera.View = framed;
            Offset = (0, 0);
            return;
        }
        _left = Math.Max(0, _left - Clock.DeltaTime);
        var fade = _left / _length;
        var r = _reach * fade * fade;
        var x = r * MathF.Sin(_age * 71f);
        var y = r * 0.6f * MathF.Sin(_age * 53f + 1.3f);
        Offset = (x, y);
        camera.View = new WorldRect(framed.MinX + x, framed.MinY + y, framed.MaxX + x, framed.MaxY + y);
    }
}
