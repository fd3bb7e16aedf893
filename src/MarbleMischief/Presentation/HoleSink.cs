using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Skeletons;

namespace MarbleMischief.Presentation;

/// <summary>
/// The look of a character falling into a hole, on a stand-in of its view: a hop from where it
/// stood onto the hole, then down into it, shrinking and darkening, gone when it is gone.
/// </summary>
public sealed class HoleSink : Component
{
    public const float HopSeconds = 0.14f;
    public const float SinkSeconds = 0.28f;
    public const float Total = HopSeconds + SinkSeconds;

    /// <summary>How far below the hole's point the stand-in ends, and how high its hop goes.</summary>
    public const float Depth = 0.5f;
    public const float HopHeight = 0.35f;

    public Vector2 From { get; set; }

    /// <summary>The hole's near rim, laid over the stand-in while it sinks.</summary>
    public Sprite? Lip { get; set; }

    /// <summary>A tint the rim takes to match the level's ground.</summary>
    public Color LipColor { get; set; } = Color.White;

    /// <summary>The rim's sorting order: over what stands on the board, under the effects.</summary>
    public const int LipOrder = 11;

    public Vector2 Hole { get; set; }

    /// <summary>The mirroring of the view it stands in for (−1 or +1).</summary>
    public float Facing { get; set; } = 1;

    private float _age;

    /// <summary>How big the stand-in is drawn, 1 at the start.</summary>
    public float Size { get; private set; } = 1;

    protected override void Start()
    {
        if (Lip is not null)
        {
            // The rim is laid where the hole's tile is, one unit under the cell's point.
            var rim = Scene.CreateObject("Hole Lip", GameObject);
            var renderer = rim.AddComponent<SpriteRenderer>();
            renderer.Sprite = Lip;
            renderer.Color = LipColor;
            renderer.SortingOrder = LipOrder;
            _rim = rim;
        }
        Apply();
    }

    private GameObject? _rim;

    protected override void Update()
    {
        _age += Clock.DeltaTime;
        Apply();
        if (_age >= Total) Scene.Destroy(GameObject);
    }

    private void Apply()
    {
        Vector2 at;
        float darken = 0, squeeze = 1;
        if (_age < HopSeconds)
        {
            var u = _age / HopSeconds;
            at = Vector2.Lerp(From, Hole, u) + new Vector2(0, HopHeight * MathF.Sin(MathF.PI * u));
            Size = 1;
        }
        else
        {
            // Down behind the hole's near rim, squeezed as it goes: the head is the last to go.
            var u = Math.Clamp((_age - HopSeconds) / SinkSeconds, 0, 1);
            var eased = u * (2 - u);
            at = Hole - new Vector2(0, Depth * eased);
            Size = 1 - 0.35f * eased;
            squeeze = 1 - 0.8f * eased;
            darken = 0.7f * u;
        }
        GameObject.Position = new Vector3(at, 0);
        GameObject.ScaleX = Size * Facing;
        GameObject.ScaleY = Size * squeeze;
        if (_rim is not null)
        {
            // Shown once the stand-in is over the hole; it does not shrink with the stand-in.
            _rim.Position = new Vector3(Hole.X, Hole.Y - 1, 0);
            _rim.ScaleX = 1 / GameObject.ScaleX;
            _rim.ScaleY = 1 / GameObject.ScaleY;
            _rim.Rotation = -GameObject.Rotation;
            if (_rim.GetComponent<SpriteRenderer>() is { } r) r.Shown = _age >= HopSeconds * 0.6f;
        }
        if (GameObject.GetComponent<SkeletonAnimation>() is { IsValid: true } view)
            view.Skeleton.Color = Color.Lerp(Color.White, Color.FromBytes(40, 30, 60), darken);
    }
}
