namespace MarbleMischief.Engine.Rendering;

/// <summary>Sprites that share one texture, so the host draws them in one batch.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, Sprite> _byName;

    internal Atlas(TextureData texture, IReadOnlyList<Sprite> sprites)
    {
        Texture = texture;
        Sprites = sprites;
        _byName = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public TextureData Texture { get; }

    /// <summary>In the order they were added.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    public Sprite this[string name] =>
        _byName.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite named \"{name}\" in atlas {Texture.Name}");

    public bool TryGet(string name, out Sprite sprite) => _byName.TryGetValue(name, out sprite!);
}
