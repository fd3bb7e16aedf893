using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Skeletons;

namespace MarbleMischief.Presentation;

/// <summary>
/// The marks a character leaves on the ground: its shadow, and an arrow at the rim of its cell
/// showing where it faces. Both follow the character's facing and vanish while it is off the
/// board or its views are hidden (a fallen rat, a player between death and respawn).
/// </summary>
public sealed class FacingMarker : Component
{
    /// <summary>The arrow's sprite by facing 0 to 3.</summary>
    public Sprite[] Arrows { get; set; } = [];

    public SpriteRenderer? Arrow { get; set; }

    public SpriteRenderer? Shadow { get; set; }

    /// <summary>The views whose being seen the marks go with.</summary>
    public List<GameObject> Views { get; } = [];

    private IShownCharacter? _mover;

    // Each view's skeleton, by the index of the view, looked up again only when gone or missing.
    private readonly List<SkeletonAnimation?> _skeletons = [];

    // After the round's moves and turns of the frame, so the arrow shows the facing just set.
    public override int UpdateOrder => 900;

    protected override void Start()
    {
        _mover = GameObject.GetComponent<IShownCharacter>();
        Refresh();
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        Refresh();
    }

    private bool AnyViewShown()
    {
        for (var i = 0; i < Views.Count; i++)
        {
            if (i == _skeletons.Count) _skeletons.Add(null);
            var view = Views[i];
            if (_skeletons[i] is not { IsDestroyed: false } skeleton || skeleton.GameObject != view)
                _skeletons[i] = skeleton = view.GetComponent<SkeletonAnimation>();
            if (view.ActiveInHierarchy && skeleton is { Shown: true }) return true;
        }
        return false;
    }

    private void Refresh()
    {
        if (_mover is null) return;
        var seen = _mover.IsOnBoard && AnyViewShown();
        // Falling back onto the board, the marks wait on the landing cell rather than ride down.
        var ground = _mover.Handler is { fallProgressID: 1 } fall ? new Vector3(fall.destination, 0) : GameObject.Position;
        if (Shadow is not null)
        {
            Shadow.Shown = seen;
            Shadow.GameObject.Position = ground;
        }
        if (Arrow is null) return;
        var facing = ((_mover.Facing % 4) + 4) % 4;
        Arrow.Shown = seen && facing < Arrows.Length;
        Arrow.GameObject.Position = ground;
        if (facing < Arrows.Length) Arrow.Sprite = Arrows[facing];
    }
}
