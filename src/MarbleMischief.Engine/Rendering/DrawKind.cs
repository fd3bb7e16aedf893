/*
 * Selects which DrawCommand fields count: texture region, or text and font.
 */
namespace MarbleMischief.Engine.Rendering;

public enum DrawKind : byte
{
    Sprite,
    Text,
}
