using MarbleMischief.Engine.Store;

namespace MarbleMischief.Phone;

/// <summary>
/// Opens the session store of a shared screen for this phone, with the secret the phone keeps
/// for that store. Nothing is sent yet: whether the screen answers shows with the first write.
/// </summary>
public interface IStoreOpener
{
    /// <summary>The store at <paramref name="address"/>, or null with one line saying why it cannot be used.</summary>
    IRealtimeStore? Open(string address, out string? problem);
}
