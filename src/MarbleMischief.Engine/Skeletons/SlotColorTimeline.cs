/*
 * Computes a slot's colour from keys sorted by time at construction, an order At depends on, and
 * writes it over the slot's current colour.
 */
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>A slot's colour, straight lines between keys, held before the first and after the last.</summary>
public sealed class SlotColorTimeline : ITimeline
{
    private readonly ColorKey[] _keys;

    public SlotColorTimeline(int slotIndex, params ColorKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a colour timeline needs a key", nameof(keys));
        SlotIndex = slotIndex;
        // Sorts into a new array, leaving the caller's untouched; keys with equal times keep their
        // given order.
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public int SlotIndex { get; }

    public IReadOnlyList<ColorKey> Keys => _keys;

    public void Apply(Skeleton skeleton, float time) => skeleton.Slots[SlotIndex].Color = At(time);

    public Color At(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            // The first key later than the time closes the segment: with keys at 1 and 3, time 2.5
            // blends 0.75 of the way.
            if (time >= b.Time) continue;
            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (time - a.Time) / span);
        }
        return _keys[^1].Color;
    }
}
