using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Skeletons;

namespace MarbleMischief.Presentation;

/// <summary>
/// How a character leaves the board and comes back, drawn over what the grid has already
/// decided. Into a hole: a stand-in of its view hops onto the hole and sinks into it, and the
/// poof follows. While a player is off the board its views are not seen; its drop back onto its
/// start shows once the sinking is over, stretched by the speed, over a shadow that grows as
/// it nears the ground; it lands with a squash and a puff of dust.
/// </summary>
public sealed class FallView : Component, IHoleFallView
{
    public const float DropStretch = 1.12f;
    public const float LandSquash = 0.7f;
    public const float SquashSeconds = 0.22f;

    /// <summary>The shadow's size while the character is at the top of its drop.</summary>
    public const float HighShadow = 0.3f;

    /// <summary>The views drawn for the character (both are hidden and stretched alike).</summary>
    public List<GameObject> Views { get; } = [];

    public SpriteRenderer? Shadow { get; set; }

    /// <summary>What the landing leaves on the ground: a ring of dust.</summary>
    public ObjectTemplate? Landing { get; set; }

    /// <summary>The near rim of a hole, which the stand-in sinks behind, and its tint.</summary>
    public Sprite? HoleLip { get; set; }

    public Color HoleLipColor { get; set; } = Color.White;

    /// <summary>The animation the stand-in plays as it hops into the hole.</summary>
    public string? SinkAnimation { get; set; }

    private IShownCharacter? _mover;
    private double _hiddenUntil = double.NegativeInfinity;
    private double _landedAt = double.NegativeInfinity;
    private bool _wasFalling;

    /// <summary>How the views are drawn this frame: 0 unseen, 1 as they are.</summary>
    public float Height { get; private set; } = 1;

    // After the moves, the round and the handler's step of the frame.
    public override int UpdateOrder => 950;

    protected override void Start() => _mover = GameObject.GetComponent<IShownCharacter>();

    public void FallInto(Vector2 hole)
    {
        var now = Clock.Time;
        _hiddenUntil = now + HoleSink.Total;
        Engine.Services.GetOrAdd(static () => new HoleFallCue()).Mark(Clock.FrameCount, HoleSink.Total);
        if (ShownView() is { } view) MakeStandIn(view, hole);
        SetHeight(0);
    }

    private SkeletonAnimation? ShownView()
    {
        foreach (var v in Views)
            if (v.ActiveInHierarchy && v.GetComponent<SkeletonAnimation>() is { Shown: true, IsValid: true } view) return view;
        return null;
    }

    private void MakeStandIn(SkeletonAnimation view, Vector2 hole)
    {
        var p = GameObject.Position;
        var standIn = Scene.CreateObject($"{GameObject.Name} Sinking");
        standIn.Position = p;
        standIn.Rotation = view.GameObject.Rotation;
        standIn.AddComponent(new SkeletonAnimation
        {
            SkeletonData = view.SkeletonData,
            InitialSkinName = view.InitialSkinName,
            InitialAnimation = SinkAnimation,
            InitialLoop = false,
            SortingOrder = view.SortingOrder,
        });
        var sink = standIn.AddComponent<HoleSink>();
        sink.From = new Vector2(p.X, p.Y);
        sink.Hole = hole;
        sink.Facing = view.GameObject.ScaleX < 0 ? -1 : 1;
        sink.Lip = HoleLip;
        sink.LipColor = HoleLipColor;
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        if (_mover is null) return;
        var now = Clock.Time;
        var handler = _mover.Handler;
        var falling = handler is { fallProgressID: 1 };
        if (_wasFalling && !falling && _mover.IsOnBoard) Land();
        _wasFalling = falling;

        if (!_mover.IsOnBoard || now < _hiddenUntil) SetHeight(0);
        else if (falling) SetHeight(DropStretch);
        else
        {
            var u = Math.Clamp((float)((now - _landedAt) / SquashSeconds), 0, 1);
            SetHeight(LandSquash + (1 - LandSquash) * (1 - (1 - u) * (1 - u)));
        }

        if (Shadow is null) return;
        var size = 1f;
        if (falling && handler!.fallHeight is { } curve)
        {
            var top = MathF.Max(curve.Evaluate(0), 1e-3f);
            var above = GameObject.Position.Y - handler.destination.Y;
            size = HighShadow + (1 - HighShadow) * (1 - Math.Clamp(above / top, 0, 1));
        }
        Shadow.GameObject.ScaleX = size;
        Shadow.GameObject.ScaleY = size;
    }

    private void Land()
    {
        _landedAt = Clock.Time;
        if (Landing is not null)
        {
            var dust = Scene.Instantiate(Landing, GameObject.Position);
            Scene.Destroy(dust, 1);
        }
    }

    private void SetHeight(float scaleY)
    {
        Height = scaleY;
        foreach (var v in Views) v.ScaleY = scaleY;
    }
}
