using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>A live pose of a <see cref="SkeletonData"/>: its bones, its slots and the skin it wears.</summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (var i = 0; i < _bones.Length; i++)
        {
            var bd = data.Bones[i];
            _bones[i] = new Bone(bd, bd.Parent is null ? null : _bones[bd.Parent.Index]);
        }
        _slots = new Slot[data.Slots.Count];
        for (var i = 0; i < _slots.Length; i++) _slots[i] = new Slot(data.Slots[i], _bones[data.Slots[i].Bone.Index], this);
        Skin = data.DefaultSkin;
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>The slots in draw order: later slots on top.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    public Skin Skin { get; private set; }

    /// <summary>Tints every attachment.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Wears the skin of that name; false (and the skin unchanged) when there is none.</summary>
    public bool SetSkin(string skinName)
    {
        if (Data.FindSkin(skinName) is not { } skin) return false;
        Skin = skin;
        return true;
    }

    /// <summary>The attachment of that name for the slot: from the skin worn, else from the default skin.</summary>
    public SpriteAttachment? GetAttachment(int slotIndex, string attachmentName) =>
        Skin.GetAttachment(slotIndex, attachmentName) ?? (Skin == Data.DefaultSkin ? null : Data.DefaultSkin.GetAttachment(slotIndex, attachmentName));

    public Bone? FindBone(string boneName) => Array.Find(_bones, b => b.Name == boneName);

    public Slot? FindSlot(string slotName) => Array.Find(_slots, s => s.Name == slotName);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in _slots) s.SetToSetupPose();
    }

    /// <summary>Colours only: attachments keep what code or a replaced animation left them.</summary>
    public void SetSlotColorsToSetupPose()
    {
        foreach (var s in _slots) s.Color = s.Data.Color;
    }

    /// <summary>Bones in list order, parents before children.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in _bones) b.UpdateWorldTransform();
    }
}
