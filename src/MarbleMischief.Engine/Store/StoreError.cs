namespace MarbleMischief.Engine.Store;

/// <summary>One error of the store, with its message text.</summary>
public sealed record StoreError(string Message);
