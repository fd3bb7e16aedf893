using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// How one seat (player id 1 to 4) is shown everywhere: its colour, its emblem with the
/// emblem's pattern, and its number. <see cref="Outline"/> is the dark edge drawn round the
/// emblem, so it stands out on light and dark grounds alike; <see cref="Deep"/> is the seat's
/// colour darkened for large backgrounds under light text.
/// </summary>
public sealed record SeatLook(int Id, string Name, Color Color, Color Deep, Color Outline, Emblem Shape, EmblemPattern Pattern)
{
    /// <summary>Type over the seat's colour: its dark outline on a light colour, cream on a dark one.</summary>
    public Color Lettering => 0.2126f * Color.R + 0.7152f * Color.G + 0.0722f * Color.B > 0.6f ? Outline : Palette.Cream;

    /// <summary>"Purple wins!" and its like.</summary>
    public string Wins => $"{Name} wins!";
}
