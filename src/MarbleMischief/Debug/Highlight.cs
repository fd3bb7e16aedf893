using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Debug;

/// <summary>A marker with no behaviour.</summary>
public sealed class Highlight : Component
{
}
