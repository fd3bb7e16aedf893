namespace MarbleMischief.Engine.Skeletons;

/// <summary>One keyed part of an animation, posing a skeleton at a time in seconds.</summary>
public interface ITimeline
{
    void Apply(Skeleton skeleton, float time);
}
