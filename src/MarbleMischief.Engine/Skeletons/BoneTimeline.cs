/*
 * Poses one property of one bone by reading the curve at the given time and combining the value
 * with the bone's setup pose. The bone's current value is overwritten, not added to, so applying
 * the same time twice gives the same pose.
 */
using MarbleMischief.Engine.Animation;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>A curve over the animation's seconds for one property of one bone.</summary>
public sealed class BoneTimeline(int boneIndex, BoneProperty property, AnimationCurve curve) : ITimeline
{
    public int BoneIndex { get; } = boneIndex;

    public BoneProperty Property { get; } = property;

    public AnimationCurve Curve { get; } = curve;

    public void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        var v = Curve.Evaluate(time);
        switch (Property)
        {
            case BoneProperty.Rotation: bone.Rotation = setup.Rotation + v; break;
            case BoneProperty.X: bone.X = setup.X + v; break;
            case BoneProperty.Y: bone.Y = setup.Y + v; break;
            // A curve value of 1 keeps the setup scale; setup 2 with curve value 0.5 gives 1.
            case BoneProperty.ScaleX: bone.ScaleX = setup.ScaleX * v; break;
            case BoneProperty.ScaleY: bone.ScaleY = setup.ScaleY * v; break;
        }
    }
}
