using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>Marks a decoration that rides on a wobbling parent instead of dropping on its own.</summary>
public sealed class ChildWobble : Component;
