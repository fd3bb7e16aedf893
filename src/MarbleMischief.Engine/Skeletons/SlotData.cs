using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// A place on a bone where one attachment at a time is drawn. Slots are drawn in the order
/// they were added: later slots on top.
/// </summary>
public sealed class SlotData
{
    internal SlotData(string name, int index, BoneData bone)
    {
        Name = name;
        Index = index;
        Bone = bone;
    }

    public string Name { get; }

    /// <summary>The slot's place in the draw order.</summary>
    public int Index { get; }

    public BoneData Bone { get; }

    /// <summary>The attachment shown in the setup pose, looked up by name in the skin; none when null.</summary>
    public string? AttachmentName { get; set; }

    public Color Color { get; set; } = Color.White;

    public override string ToString() => Name;
}
