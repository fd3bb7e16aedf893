using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Skeletons;

namespace MarbleMischief.Presentation;

/// <summary>
/// Keeps the number on a character's badge the right way round: a view mirrored to face the
/// other side turns the badge's bone back. Done as the pose is worked out, so only a drawn
/// frame pays for it.
/// </summary>
public sealed class UprightBadge : Component
{
    private readonly List<SkeletonAnimation> _views = [];

    protected override void Awake()
    {
        foreach (var child in GameObject.Children)
            if (child.GetComponent<SkeletonAnimation>() is { } view)
            {
                view.UpdateLocal += Straighten;
                _views.Add(view);
            }
    }

    protected override void OnDestroy()
    {
        foreach (var view in _views) view.UpdateLocal -= Straighten;
        _views.Clear();
    }

    private static void Straighten(SkeletonAnimation view)
    {
        if (view.Skeleton.FindBone(CharacterSkeletons.BadgeBone) is not { } bone) return;
        if (view.GameObject.WorldScaleX < 0) bone.ScaleX = -bone.ScaleX;
    }
}
