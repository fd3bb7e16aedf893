using System.Numerics;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Where each character's row of planned marbles goes, all rows together: over the character
/// when there is room, else beside, below or higher up, never over a badge, a hole, a marble
/// on the board or another row, and never off the board's room. A row with no free place goes
/// into its seat's card on the HUD. Pure geometry in world units about each character's point
/// (the point of its cell), so the screen and the tests lay rows out alike; nothing allocates.
/// </summary>
public static class IntentLayout
{
    /// <summary>The row's place when it goes into the seat's HUD card.</summary>
    public const int InCard = -1;

    /// <summary>Half the size of a row's plate: three marbles, the one being played the largest.</summary>
    public static readonly Vector2 RowHalf = new(1.12f, 0.46f);

    /// <summary>
    /// The places a row may take, its middle from the character's point, best first. The first
    /// is the seed's, right over the badge; every other is joined to the character by a leader.
    /// </summary>
    public static readonly Vector2[] Places =
    [
        new(0, 2.56f),
        new(1.3f, 2.7f),
        new(-1.3f, 2.7f),
        new(0, 3.15f),
        new(1.76f, 1.3f),
        new(-1.76f, 1.3f),
        new(1.76f, 0.25f),
        new(-1.76f, 0.25f),
        new(0, -0.7f),
        new(0, 4.1f),
        new(2.3f, 3.4f),
        new(-2.3f, 3.4f),
    ];

    // A character's badge rides its antenna and sways with it: a little room is kept round it.
    // At rest facing −y it is drawn about a third of a unit lower than facing the other ways,
    // so the room reaches down to it.
    private static readonly Vector2 BadgeCentre = new(0, 1.3f);
    private static readonly Vector2 BadgeHalf = new(0.58f, 0.72f);

    // The body, which a row of another may cover only where nothing else is free.
    private static readonly Vector2 BodyCentre = new(0, 0.45f);
    private static readonly Vector2 BodyHalf = new(0.5f, 0.55f);

    /// <summary>A hole's mouth on its tile, about the cell's point.</summary>
    public static readonly Vector2 HoleHalf = new(0.62f, 0.32f);

    /// <summary>A marble lying on the board: it floats over its cell's point and bobs.</summary>
    public static readonly Vector2 MarbleCentre = new(0, 0.36f);

    public static readonly Vector2 MarbleHalf = new(0.42f, 0.46f);

    private const float Gap = 0.04f;

    /// <summary>The rectangle of a row at place <paramref name="place"/> over a character at <paramref name="at"/>.</summary>
    public static WorldRect RowAt(Vector2 at, int place) => Box(at + Places[place], RowHalf);

    public static WorldRect BadgeOf(Vector2 at) => Box(at + BadgeCentre, BadgeHalf);

    public static WorldRect BodyOf(Vector2 at) => Box(at + BodyCentre, BodyHalf);

    public static WorldRect HoleAt(Vector2 cellPoint) => Box(cellPoint, HoleHalf);

    public static WorldRect MarbleAt(Vector2 cellPoint) => Box(cellPoint + MarbleCentre, MarbleHalf);

    public static WorldRect Box(Vector2 centre, Vector2 half) => new(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);

    public static bool Overlap(in WorldRect a, in WorldRect b) =>
        a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinY < b.MaxY && b.MinY < a.MaxY;

    public static bool Inside(in WorldRect inner, in WorldRect outer) =>
        inner.MinX >= outer.MinX && inner.MaxX <= outer.MaxX && inner.MinY >= outer.MinY && inner.MaxY <= outer.MaxY;

    /// <summary>
    /// Places a row for every character that shows one. <paramref name="characters"/> are the
    /// players' points; <paramref name="showsRow"/> says whose row is up; <paramref name="others"/>
    /// are the points of characters with no badge (rats), whose bodies are kept clear where
    /// possible; <paramref name="fixedBlocks"/> are holes and marbles. <paramref name="previous"/>
    /// holds each row's last place, kept while it stays free so a row does not hop as its
    /// character walks; <paramref name="places"/> gets the result, <see cref="InCard"/> for none.
    /// </summary>
    public static void Place(
        ReadOnlySpan<Vector2> characters, ReadOnlySpan<bool> showsRow, ReadOnlySpan<Vector2> others,
        ReadOnlySpan<WorldRect> fixedBlocks, in WorldRect room, ReadOnlySpan<int> previous, Span<int> places)
    {
        var n = characters.Length;
        for (var i = 0; i < n; i++) places[i] = InCard;
        for (var i = 0; i < n; i++)
        {
            if (!showsRow[i]) continue;
            var best = InCard;
            var bestCost = int.MaxValue;
            for (var p = 0; p < Places.Length; p++)
            {
                var row = RowAt(characters[i], p);
                // A hair of room round each row, so two never meet edge to edge on the screen.
                if (!Free(row.Inflate(Gap), i, characters, showsRow, fixedBlocks, room, places)) continue;
                // Costs: covering a body, then being far down the list; the last place is kept
                // unless a place that covers fewer bodies is free.
                var cost = Covered(row, characters, others) * 100 + (previous.Length > i && previous[i] == p ? -1 : p);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = p;
                }
            }
            places[i] = best;
        }
    }

    private static bool Free(
        in WorldRect row, int self, ReadOnlySpan<Vector2> characters, ReadOnlySpan<bool> showsRow,
        ReadOnlySpan<WorldRect> fixedBlocks, in WorldRect room, ReadOnlySpan<int> placed)
    {
        if (!Inside(row, room)) return false;
        foreach (var block in fixedBlocks)
            if (Overlap(row, block)) return false;
        for (var j = 0; j < characters.Length; j++)
        {
            if (Overlap(row, BadgeOf(characters[j]))) return false;
            if (j == self || !showsRow[j] || placed[j] == InCard) continue;
            if (Overlap(row, RowAt(characters[j], placed[j]))) return false;
        }
        return true;
    }

    private static int Covered(in WorldRect row, ReadOnlySpan<Vector2> characters, ReadOnlySpan<Vector2> others)
    {
        var count = 0;
        for (var j = 0; j < characters.Length; j++)
            if (Overlap(row, BodyOf(characters[j]))) count++;
        foreach (var o in others)
            if (Overlap(row, BodyOf(o))) count++;
        return count;
    }

    /// <summary>The board's room on the canvas, in the world of a camera that shows <paramref name="view"/>.</summary>
    public static WorldRect RoomIn(in WorldRect view, (float Left, float Top, float Right, float Bottom) canvasRoom, float canvasWidth, float canvasHeight)
    {
        var kx = view.Width / canvasWidth;
        var ky = view.Height / canvasHeight;
        return new WorldRect(view.MinX + canvasRoom.Left * kx, view.MaxY - canvasRoom.Bottom * ky, view.MinX + canvasRoom.Right * kx, view.MaxY - canvasRoom.Top * ky);
    }
}
