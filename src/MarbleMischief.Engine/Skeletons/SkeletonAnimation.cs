using MarbleMischief.Engine.Rendering;
using System.Numerics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// Shows a skeleton on its object and plays its animations. The skeleton lives in the
/// object's space: the object's world position, rotation and scale (a horizontal scale of
/// −1 mirrors it) carry every bone. Time runs once a frame at the frame's duration times
/// <see cref="TimeScale"/>; an entry runs at that times its own time scale. The state is
/// brought up to the frame the first time it is touched in a frame (by the per-frame call
/// or by a set or queue), so an animation set in frame N is at its start in frame N
/// whichever code set it, and one frame's duration in later at N + 1. A switched-off
/// component or an inactive object does not advance; a hidden one (<see cref="Shown"/> false)
/// advances but draws nothing.
/// </summary>
public sealed class SkeletonAnimation : Component, IDrawableSource
{
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private long _advancedFrame = -1;
    private bool _poseDirty = true;

    public SkeletonData? SkeletonData { get; set; }

    /// <summary>The skin worn after <see cref="Initialize"/>; the default skin when empty.</summary>
    public string? InitialSkinName { get; set; }

    /// <summary>Set on track 0 by <see cref="Initialize"/> when given.</summary>
    public string? InitialAnimation { get; set; }

    public bool InitialLoop { get; set; } = true;

    /// <summary>The skeleton's pace: multiplies the frame time fed to every track.</summary>
    public float TimeScale { get; set; } = 1;

    public int SortingOrder { get; set; }

    public bool Shown { get; set; } = true;

    /// <summary>Skeleton stepping follows the game's own per-frame calls.</summary>
    public override int UpdateOrder => 1000;

    /// <summary>Called after the animations pose the bones and before world transforms, to move bones by code; it may read <see cref="Skeleton"/>.</summary>
    public event Action<SkeletonAnimation>? UpdateLocal;

    public bool IsValid => _skeleton is not null;

    /// <summary>The skeleton, posed for the current frame (the pose is worked out when first read).</summary>
    public Skeleton Skeleton
    {
        get
        {
            Initialize(false);
            if (_skeleton is null) throw new InvalidOperationException($"{GameObject.Name}: no skeleton data");
            CatchUp();
            EnsurePose();
            return _skeleton;
        }
    }

    public AnimationState AnimationState
    {
        get
        {
            Initialize(false);
            return _state ?? throw new InvalidOperationException($"{GameObject.Name}: no skeleton data");
        }
    }

    /// <summary>
    /// Builds the skeleton from <see cref="SkeletonData"/> with <see cref="InitialSkinName"/>
    /// and starts <see cref="InitialAnimation"/>. Without <paramref name="overwrite"/> an
    /// already built skeleton is kept; with it, the pose and the tracks start afresh.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (_skeleton is not null && !overwrite) return;
        var data = SkeletonData;
        if (data is null)
        {
            _skeleton = null;
            _state = null;
            return;
        }
        _skeleton = new Skeleton(data);
        _state = new AnimationState(data, BeforeChange);
        _advancedFrame = Clock.FrameCount;
        _poseDirty = true;
        if (!string.IsNullOrEmpty(InitialSkinName) && !_skeleton.SetSkin(InitialSkinName))
            Log.Error($"{GameObject.Name}: skeleton {data.Name} has no skin \"{InitialSkinName}\"");
        if (!string.IsNullOrEmpty(InitialAnimation))
        {
            if (data.FindAnimation(InitialAnimation) is { } clip) _state.SetAnimation(0, clip, InitialLoop);
            else Log.Error($"{GameObject.Name}: skeleton {data.Name} has no animation \"{InitialAnimation}\"");
        }
        EnsurePose();
    }

    /// <summary>Wears the skin of that name; an unknown name is logged and keeps the skin worn.</summary>
    public bool SetSkin(string skinName)
    {
        if (Skeleton.SetSkin(skinName)) return true;
        Log.Error($"{GameObject.Name}: skeleton {Skeleton.Data.Name} has no skin \"{skinName}\"");
        return false;
    }

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => AnimationState.SetAnimation(trackIndex, animationName, loop);

    public TrackEntry SetAnimation(int trackIndex, SkeletonClip animation, bool loop) => AnimationState.SetAnimation(trackIndex, animation, loop);

    /// <summary>Plays the animation from its start now at <paramref name="timeScale"/>; the length of one pass. Nothing is made for it.</summary>
    public float Play(int trackIndex, SkeletonClip animation, bool loop, float timeScale = 1) => AnimationState.Play(trackIndex, animation, loop, timeScale);

    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AnimationState.AddAnimation(trackIndex, animationName, loop, delay);

    public TrackEntry AddAnimation(int trackIndex, SkeletonClip animation, bool loop, float delay) => AnimationState.AddAnimation(trackIndex, animation, loop, delay);

    protected internal override void Awake() => Initialize(false);

    protected internal override void Update()
    {
        // Time and events advance every frame; the pose is worked out only when something reads
        // it (drawing, a bone's position), so a headless match never pays for posing.
        if (_state is null) return;
        CatchUp();
    }

    /// <summary>Applies the animations to the bones if anything changed since the last pose.</summary>
    public void EnsurePose()
    {
        if (!_poseDirty || _skeleton is null || _state is null) return;
        // Clean before the work, so code moving bones in UpdateLocal may read the skeleton.
        _poseDirty = false;
        _skeleton.SetBonesToSetupPose();
        _skeleton.SetSlotColorsToSetupPose();
        _state.Apply(_skeleton);
        UpdateLocal?.Invoke(this);
        _skeleton.UpdateWorldTransform();
    }

    /// <summary>Where a point of the bone's space is in the world (default: the bone's origin).</summary>
    public Vector2 BoneToWorld(Bone bone, float x = 0, float y = 0)
    {
        ArgumentNullException.ThrowIfNull(bone);
        EnsurePose();
        var (sx, sy) = bone.LocalToSkeleton(x, y);
        var m = ObjectMatrix();
        return new Vector2(m.A * sx + m.B * sy + m.X, m.C * sx + m.D * sy + m.Y);
    }

    public void CollectDrawables(List<Drawable> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Shown || IsDestroyed || _skeleton is null || !GameObject.ActiveInHierarchy) return;
        EnsurePose();
        var o = ObjectMatrix();
        var depth = GameObject.Position.Z;
        var rootY = GameObject.Position.Y;
        var slots = _skeleton.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.Attachment is not { } att) continue;
            var bone = slot.Bone;
            var local = Affine2D.From(att.X, att.Y, att.Rotation, att.ScaleX, att.ScaleY);
            var inBone = new Affine2D(bone.A, bone.B, bone.C, bone.D, bone.WorldX, bone.WorldY).Then(local);
            var world = o.Then(inBone);
            var (rotation, scaleX, scaleY) = world.Decompose();
            var color = _skeleton.Color * slot.Color * att.Color;
            // Bottom first: the draw list keeps the order of one source's parts.
            into.Add(new Drawable(att.Sprite, new Vector3(world.X, world.Y, depth), rotation, scaleX, scaleY, color, SortingOrder) { SortY = rootY });
        }
    }

    private Affine2D ObjectMatrix()
    {
        var obj = GameObject;
        var p = obj.Position;
        return Affine2D.From(p.X, p.Y, obj.WorldRotation, obj.WorldScaleX, obj.WorldScaleY);
    }

    private void BeforeChange()
    {
        CatchUp();
        _poseDirty = true;
    }

    private void CatchUp()
    {
        var frame = Clock.FrameCount;
        if (_advancedFrame == frame) return;
        _advancedFrame = frame;
        _poseDirty = true;
        if (_state is null || !Enabled || IsDestroyed || !GameObject.ActiveInHierarchy) return;
        _state.Update(Clock.DeltaTime * TimeScale);
    }
}
