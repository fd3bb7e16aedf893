namespace MarbleMischief.Engine.Store;

/// <summary>
/// A store that says how large its session codes may be: six digits on a screen's own store,
/// nine on a hosted one. A store that does not say keeps to six.
/// </summary>
public interface IStoreCodeSpace
{
    /// <summary>The largest session code, as the store last said.</summary>
    int CodeMax { get; }
}
