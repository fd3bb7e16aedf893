namespace MarbleMischief.Engine.Rendering;

/// <summary>Insets in pixels from each edge of a sprite; all zero means the sprite is not sliced.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public static SpriteBorder All(int inset) => new(inset, inset, inset, inset);

    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
