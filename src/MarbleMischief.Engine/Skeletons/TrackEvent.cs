/*
 * Selects which of a track entry's events TrackEntry.Raise invokes.
 */
namespace MarbleMischief.Engine.Skeletons;

internal enum TrackEvent : byte
{
    Start,
    Complete,
    End,
}
