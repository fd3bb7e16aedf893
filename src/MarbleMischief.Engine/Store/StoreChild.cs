namespace MarbleMischief.Engine.Store;

/// <summary>
/// A child-added notification: the child's key, its raw JSON, and the public id of
/// the device that pushed it. Either <see cref="Error"/> is set, or the other fields are.
/// </summary>
public sealed record StoreChild(string Key, string RawJson, string From, StoreError? Error = null)
{
    public static StoreChild Failure(string message) => new("", "", "", new StoreError(message));
}
