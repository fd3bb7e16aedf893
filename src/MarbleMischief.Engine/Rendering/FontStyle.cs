namespace MarbleMischief.Engine.Rendering;

/// <summary>The weights of the game's typeface; the host maps each to a font file.</summary>
public enum FontStyle : byte
{
    Regular,
    Bold,
}
