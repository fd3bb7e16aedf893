namespace MarbleMischief.Engine.Skeletons;

/// <summary>A named set of attachments, by slot and attachment name: a character's colours or outfit.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), SpriteAttachment> _attachments = [];

    public string Name { get; } = name;

    public int Count => _attachments.Count;

    public void SetAttachment(SlotData slot, string attachmentName, SpriteAttachment attachment)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(attachment);
        _attachments[(slot.Index, attachmentName)] = attachment;
    }

    /// <summary>Files the attachment under its own name.</summary>
    public void SetAttachment(SlotData slot, SpriteAttachment attachment) => SetAttachment(slot, attachment.Name, attachment);

    public SpriteAttachment? GetAttachment(int slotIndex, string attachmentName) =>
        _attachments.GetValueOrDefault((slotIndex, attachmentName));

    public override string ToString() => Name;
}
