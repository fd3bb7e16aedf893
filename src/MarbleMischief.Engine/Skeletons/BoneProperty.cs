namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// What a bone timeline keys. Rotation and translation are added to the setup pose, scale
/// multiplies it.
/// </summary>
public enum BoneProperty
{
    Rotation,
    X,
    Y,
    ScaleX,
    ScaleY,
}
