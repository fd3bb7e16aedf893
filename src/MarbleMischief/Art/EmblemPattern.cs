namespace MarbleMischief.Art;

/// <summary>What fills an emblem, so two seats differ in texture as well as in shape and colour.</summary>
public enum EmblemPattern
{
    Dots,
    Stripes,
    Checks,
    Rings,
}
