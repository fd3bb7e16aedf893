namespace MarbleMischief.Store.Protocol;

/// <summary>One server-sent event: its type ("message" when none was named), its data lines joined by '\n', and the last id seen (null for none).</summary>
public sealed record SseEvent(string EventType, string Data, string? Id);
