namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// A bone's setup pose, relative to its parent (or to the skeleton's object for a root):
/// an offset, a rotation in degrees counter-clockwise and a scale.
/// </summary>
public sealed class BoneData
{
    internal BoneData(string name, int index, BoneData? parent)
    {
        Name = name;
        Index = index;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>Position in the skeleton's bone list; a parent always comes before its children.</summary>
    public int Index { get; }

    public BoneData? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    public override string ToString() => Name;
}
