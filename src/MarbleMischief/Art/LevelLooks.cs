using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>What floats in the night around a level's board.</summary>
public enum Drift
{
    /// <summary>Fireflies blinking low over a summer lawn.</summary>
    Fireflies,

    /// <summary>Autumn leaves tumbling down past the board.</summary>
    Leaves,

    /// <summary>Snow falling on a frosty ridge.</summary>
    Snow,

    /// <summary>Paper lanterns rising slowly into the dark.</summary>
    Lanterns,

    /// <summary>Warm dust swirling in a desert dusk.</summary>
    Dust,
}

/// <summary>A level's own look: its name, the tint of its ground, its sky and what drifts through it.</summary>
public sealed record LevelLook(string Title, Color GroundTint, Color Sky, Drift Drift);

/// <summary>
/// The five layouts' looks. The tint only warms or cools the mint a touch (it never takes the
/// ground more than 6 L* darker, so every player stands off it as on the plain lawn); the sky
/// and what drifts through it say the rest.
/// </summary>
public static class LevelLooks
{
    public static readonly IReadOnlyList<LevelLook> All =
    [
        new("Mint Meadow", Color.White, Palette.Night, Drift.Fireflies),
        new("Autumn Orchard", Color.FromBytes(255, 236, 206), Color.FromBytes(54, 28, 40), Drift.Leaves),
        new("Frost Ridge", Color.FromBytes(232, 244, 255), Color.FromBytes(20, 32, 58), Drift.Snow),
        new("Lantern Night", Color.FromBytes(236, 234, 244), Color.FromBytes(14, 12, 30), Drift.Lanterns),
        new("Sunset Dunes", Color.FromBytes(255, 240, 214), Color.FromBytes(66, 34, 52), Drift.Dust),
    ];

    /// <summary>The look of a layout; a layout past the list wears the first.</summary>
    public static LevelLook For(int layout) => layout >= 0 && layout < All.Count ? All[layout] : All[0];
}
