/*
 * Holds the definition from which live skeletons are built and against which clips resolve their
 * names. The Add methods only append, so an Index, once given, stays the item's place in its list,
 * and timelines, skins and live skeletons rely on that. Bones have to be added before the slots
 * that hang on them, and both before the clip timelines that name them, because names are turned
 * into indices at the moment a timeline is added.
 */
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// An authored skeleton: bones (parents first), slots in draw order, skins by name with the
/// "default" skin always present, and animations by name. Shared by every view that shows it.
/// </summary>
public sealed class SkeletonData(string name)
{
    public const string DefaultSkinName = "default";

    private readonly List<BoneData> _bones = [];
    private readonly List<SlotData> _slots = [];
    /// <summary>
    /// The default skin is created with the list and stays first, since DefaultSkin reads index 0.
    /// </summary>
    private readonly List<Skin> _skins = [new Skin(DefaultSkinName)];
    private readonly List<SkeletonClip> _animations = [];

    public string Name { get; } = name;

    public IReadOnlyList<BoneData> Bones => _bones;

    public IReadOnlyList<SlotData> Slots => _slots;

    public IReadOnlyList<Skin> Skins => _skins;

    /// <summary>Where attachments are looked up when the skin worn lacks them.</summary>
    public Skin DefaultSkin => _skins[0];

    public IReadOnlyList<SkeletonClip> Animations => _animations;

    public BoneData AddBone(string boneName, BoneData? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        if (FindBone(boneName) is not null) throw new ArgumentException($"bone \"{boneName}\" already exists", nameof(boneName));
        // The range test keeps the lookup inside the list, and the reference test refuses another
        // skeleton's bone that has a fitting index. With 3 bones here, a foreign parent at index 5
        // fails the first and one at index 1 the second. A parent that passes is already listed,
        // so the child's index is higher, which the Skeleton constructor needs to find the parent
        // already built.
        if (parent is not null && (parent.Index >= _bones.Count || _bones[parent.Index] != parent))
            throw new ArgumentException($"bone \"{parent.Name}\" is not of this skeleton", nameof(parent));
        var bone = new BoneData(boneName, _bones.Count, parent) { X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY };
        _bones.Add(bone);
        return bone;
    }

    public SlotData AddSlot(string slotName, BoneData bone, string? attachmentName = null, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        if (FindSlot(slotName) is not null) throw new ArgumentException($"slot \"{slotName}\" already exists", nameof(slotName));
        if (bone.Index >= _bones.Count || _bones[bone.Index] != bone) throw new ArgumentException($"bone \"{bone.Name}\" is not of this skeleton", nameof(bone));
        var slot = new SlotData(slotName, _slots.Count, bone) { AttachmentName = attachmentName, Color = color ?? Color.White };
        _slots.Add(slot);
        return slot;
    }

    /// <summary>The skin of that name, made empty when new.</summary>
    public Skin AddSkin(string skinName)
    {
        // A repeated name is no error here, unlike for bones, slots and animations; asking for
        // "default" returns the built-in skin.
        if (FindSkin(skinName) is { } existing) return existing;
        var skin = new Skin(skinName);
        _skins.Add(skin);
        return skin;
    }

    public SkeletonClip AddAnimation(string animationName, float duration)
    {
        if (FindAnimation(animationName) is not null) throw new ArgumentException($"animation \"{animationName}\" already exists", nameof(animationName));
        // The clip's constructor throws on a negative, NaN or infinite duration, before anything
        // is added to the list.
        var clip = new SkeletonClip(this, animationName, duration);
        _animations.Add(clip);
        return clip;
    }

    public BoneData? FindBone(string boneName) => _bones.Find(b => b.Name == boneName);

    public SlotData? FindSlot(string slotName) => _slots.Find(s => s.Name == slotName);

    public Skin? FindSkin(string skinName) => _skins.Find(s => s.Name == skinName);

    public SkeletonClip? FindAnimation(string animationName) => _animations.Find(a => a.Name == animationName);

    internal BoneData RequireBone(string boneName) =>
        FindBone(boneName) ?? throw new ArgumentException($"skeleton {Name} has no bone \"{boneName}\"", nameof(boneName));

    internal SlotData RequireSlot(string slotName) =>
        FindSlot(slotName) ?? throw new ArgumentException($"skeleton {Name} has no slot \"{slotName}\"", nameof(slotName));

    public override string ToString() => Name;
}
