namespace MarbleMischief.Engine.Rendering;

/// <summary>The engine's own sprites, one small atlas per engine: a white block for plain panels and carets, a ring for debug spheres.</summary>
public sealed class BuiltinSprites
{
    private BuiltinSprites()
    {
        var atlas = new AtlasBuilder("builtin", 128)
            .Add("white", 8, 8, p => p.Clear(Color.White))
            .Add("ring", 64, 64, p => p.StrokeCircle(32, 32, 30, 3, Color.White))
            .Build();
        White = atlas["white"];
        Ring = atlas["ring"];
    }

    public Sprite White { get; }

    public Sprite Ring { get; }

    public static BuiltinSprites For(GameEngine engine) => engine.Services.GetOrAdd(static () => new BuiltinSprites());
}
