namespace MarbleMischief.Scenes;

/// <summary>Authored data that the rules cannot play; the message names the object.</summary>
public sealed class LevelDataException(string message) : Exception(message);
