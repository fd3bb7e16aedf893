using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// The seats' emblems and badges (the emblem with the seat's number on it), painted once per
/// engine, large enough to fill a phone's screen or the middle of a television sharply.
/// </summary>
public sealed class SeatArt
{
    public const int EmblemPixels = 192;

    private SeatArt()
    {
        var b = new AtlasBuilder("seat-art", 1024);
        foreach (var seat in Palette.Seats)
        {
            var look = seat;
            b.Add($"emblem-{seat.Id}", EmblemPixels, EmblemPixels, p => EmblemPainting.Paint(p, look), 0.5f, 0.5f, EmblemPixels);
            b.Add($"badge-{seat.Id}", EmblemPixels, EmblemPixels, p => SeatBadge.Paint(p, look, EmblemPixels / 2f, EmblemPixels / 2f, EmblemPixels / 2f - 1), 0.5f, 0.5f, EmblemPixels);
            b.Add($"backdrop-{seat.Id}", 32, 256, p => PaintBackdrop(p, look));
            b.Add($"key-{seat.Id}", 128, 128, p => MenuArt.PaintButton(p, look.Color, look.Deep), border: SpriteBorder.All(48));
        }
        var atlas = b.Build();
        Atlas = atlas;
        Emblems = [.. Palette.Seats.Select(s => atlas[$"emblem-{s.Id}"])];
        Badges = [.. Palette.Seats.Select(s => atlas[$"badge-{s.Id}"])];
        Backdrops = [.. Palette.Seats.Select(s => atlas[$"backdrop-{s.Id}"])];
        Keys = [.. Palette.Seats.Select(s => atlas[$"key-{s.Id}"])];
    }

    public Atlas Atlas { get; }

    /// <summary>By player id − 1; one world unit across.</summary>
    public Sprite[] Emblems { get; }

    /// <summary>By player id − 1: the emblem with the seat's number on it; one world unit across.</summary>
    public Sprite[] Badges { get; }

    /// <summary>By player id − 1: the seat's colour falling to its deep shade, to stretch over a phone's screen.</summary>
    public Sprite[] Backdrops { get; }

    /// <summary>By player id − 1: a key in the seat's colour that slices to any size.</summary>
    public Sprite[] Keys { get; }

    public Sprite Emblem(int seat) => Emblems[Palette.Seat(seat).Id - 1];

    /// <summary>The badge of a seat, 1 to 4: what names a player beside its colour wherever it is shown.</summary>
    public Sprite Badge(int seat) => Badges[Palette.Seat(seat).Id - 1];

    // Lighter at the top, deep at the bottom, so light text reads over the lower half where the hand lies.
    private static void PaintBackdrop(PixelPainter p, SeatLook seat)
    {
        for (var y = 0; y < p.Height; y++)
        {
            var t = y / (float)(p.Height - 1);
            var c = Color.Lerp(Color.Lerp(seat.Color, seat.Deep, 0.4f), Color.Lerp(seat.Deep, Palette.NightDeep, 0.45f), MathF.Pow(t, 0.8f));
            for (var x = 0; x < p.Width; x++) p.Blend(x, y, c);
        }
    }

    public static SeatArt For(GameEngine engine) => engine.Services.GetOrAdd(static () => new SeatArt());
}
