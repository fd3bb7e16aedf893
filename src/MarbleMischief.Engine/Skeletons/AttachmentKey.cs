namespace MarbleMischief.Engine.Skeletons;

/// <summary>From <see cref="Time"/> on, the slot shows the attachment of that name (none when null).</summary>
public readonly record struct AttachmentKey(float Time, string? AttachmentName);
