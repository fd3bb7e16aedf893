using MarbleMischief.Engine.Animation;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// An animation of a skeleton: timelines keyed in seconds over <see cref="Duration"/>, made
/// through <see cref="SkeletonData.AddAnimation"/> so bone and slot names resolve against it.
/// </summary>
public sealed class SkeletonClip
{
    private readonly SkeletonData _data;
    private readonly List<ITimeline> _timelines = [];

    internal SkeletonClip(SkeletonData data, string name, float duration)
    {
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        _data = data;
        Name = name;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>Length in seconds of animation time (before any time scale).</summary>
    public float Duration { get; }

    public IReadOnlyList<ITimeline> Timelines => _timelines;

    public SkeletonClip Bone(string bone, BoneProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _timelines.Add(new BoneTimeline(_data.RequireBone(bone).Index, property, curve));
        return this;
    }

    /// <summary>Degrees added to the bone's setup rotation.</summary>
    public SkeletonClip Rotate(string bone, AnimationCurve curve) => Bone(bone, BoneProperty.Rotation, curve);

    /// <summary>An offset added to the bone's setup position; either axis may be left alone.</summary>
    public SkeletonClip Translate(string bone, AnimationCurve? x, AnimationCurve? y)
    {
        if (x is not null) Bone(bone, BoneProperty.X, x);
        if (y is not null) Bone(bone, BoneProperty.Y, y);
        return this;
    }

    /// <summary>Factors of the bone's setup scale; either axis may be left alone.</summary>
    public SkeletonClip Scale(string bone, AnimationCurve? x, AnimationCurve? y)
    {
        if (x is not null) Bone(bone, BoneProperty.ScaleX, x);
        if (y is not null) Bone(bone, BoneProperty.ScaleY, y);
        return this;
    }

    public SkeletonClip SlotColor(string slot, params ColorKey[] keys)
    {
        _timelines.Add(new SlotColorTimeline(_data.RequireSlot(slot).Index, keys));
        return this;
    }

    public SkeletonClip Attachments(string slot, params AttachmentKey[] keys)
    {
        _timelines.Add(new AttachmentTimeline(_data.RequireSlot(slot).Index, keys));
        return this;
    }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds of this animation.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in _timelines) t.Apply(skeleton, time);
    }

    public override string ToString() => Name;
}
