namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// Swaps a slot's attachment at keyed times. Before the first key the slot keeps what it
/// shows; when the animation is replaced, the slot goes back to its setup attachment.
/// </summary>
public sealed class AttachmentTimeline : ITimeline
{
    private readonly AttachmentKey[] _keys;

    public AttachmentTimeline(int slotIndex, params AttachmentKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        SlotIndex = slotIndex;
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public int SlotIndex { get; }

    public IReadOnlyList<AttachmentKey> Keys => _keys;

    public void Apply(Skeleton skeleton, float time)
    {
        var index = -1;
        for (var i = 0; i < _keys.Length && _keys[i].Time <= time; i++) index = i;
        if (index >= 0) skeleton.Slots[SlotIndex].AttachmentName = _keys[index].AttachmentName;
    }
}
