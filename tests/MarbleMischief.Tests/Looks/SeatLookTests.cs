using MarbleMischief.Art;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Scenes;
using Xunit.Abstractions;
using static MarbleMischief.Tests.Looks.Seeing;

namespace MarbleMischief.Tests.Looks;

/// <summary>
/// The four players can be told apart, and told from the ground, without colour: each
/// character and its badge, drawn as the window draws them at 1280 x 720 onto the board's
/// ground, has an edge of 3:1 against it, and no two of them are within 15 of each other in
/// lightness, in grey or as a deuteranope sees them.
/// </summary>
public class SeatLookTests(ITestOutputHelper output) : SceneFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    public static TheoryData<string, int, string> Cases()
    {
        var cases = new TheoryData<string, int, string>();
        // Facing 1 shows the front view as painted, 2 the front mirrored, 3 the back mirrored.
        foreach (var subject in new[] { "character", "badge" })
            foreach (var facing in new[] { 1, 2, 3 })
                foreach (var ground in new[] { "ground", "light ground" })
                    cases.Add(subject, facing, ground);
        return cases;
    }

    private sealed record Seen(int Seat, float EdgeLuminance, float Grey, float Deuteranope);

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPlayerStandsOffTheGroundAndApartFromTheOthers(string subject, int facing, string groundName)
    {
        var ground = groundName == "ground" ? Palette.Ground : Palette.GroundLight;
        var seen = Palette.Seats.Select(s => Look(s.Id, facing, subject, ground)).ToList();
        var groundY = Luminance(ground);
        foreach (var s in seen)
            output.WriteLine($"{Palette.Seat(s.Seat).Name,-7} edge {Contrast(s.EdgeLuminance, groundY):0.00}:1  L* {s.Grey:0.0}  deuteranope L* {s.Deuteranope:0.0}");

        var faults = new List<string>();
        foreach (var s in seen)
        {
            var contrast = Contrast(s.EdgeLuminance, groundY);
            if (contrast < 3) faults.Add($"{Palette.Seat(s.Seat).Name}'s {subject} edge is {contrast:0.00}:1 against the {groundName}");
        }
        for (var i = 0; i < seen.Count; i++)
            for (var j = i + 1; j < seen.Count; j++)
            {
                var (a, b) = (seen[i], seen[j]);
                var names = $"{Palette.Seat(a.Seat).Name} and {Palette.Seat(b.Seat).Name}";
                if (MathF.Abs(a.Grey - b.Grey) < 15) faults.Add($"{names} are {MathF.Abs(a.Grey - b.Grey):0.0} apart in L* ({a.Grey:0.0}, {b.Grey:0.0})");
                if (MathF.Abs(a.Deuteranope - b.Deuteranope) < 15)
                    faults.Add($"{names} are {MathF.Abs(a.Deuteranope - b.Deuteranope):0.0} apart in L* to a deuteranope ({a.Deuteranope:0.0}, {b.Deuteranope:0.0})");
            }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ASeatsNumberReadsOnItsColour(int seat)
    {
        var look = Palette.Seat(seat);
        var contrast = Contrast(Luminance(look.Ink), Luminance(look.Color));
        Assert.True(contrast >= 4.5f, $"{look.Name}'s number is {contrast:0.00}:1 on its colour");
    }

    // One player alone on the board, so every sprite of the character atlas drawn is its own.
    private Seen Look(int seat, int facing, string subject, Color ground)
    {
        LoadCustom(null, [new(seat, 4, 4, facing)]);
        var size = ScreenSize.For(Engine);
        (size.Width, size.Height) = (Width, Height);
        Engine.Step();
        var skeletons = CharacterSkeletons.For(Engine);
        var badge = skeletons.Atlas[$"badge-{CharacterSkeletons.PlayerSkins[seat - 1]}"];
        var list = new DrawListBuilder().Build(Engine.ActiveScene, Width, Height);
        var canvas = new SoftwareCanvas(Width, Height);
        var drawn = 0;
        foreach (var c in list.Commands.Take(list.WorldCount))
        {
            if (c.Texture != skeletons.Atlas.Texture) continue;
            var isBadge = c.SourceX == badge.X && c.SourceY == badge.Y && c.SourceWidth == badge.Width;
            if (subject == "badge" && !isBadge) continue;
            canvas.Draw(c);
            drawn++;
        }
        Assert.True(drawn > 0, $"nothing of seat {seat}'s {subject} was drawn");
        return Measure(canvas, seat, ground);
    }

    // The edge is the ring of drawn pixels that touch the ground; the body is what lies two
    // pixels or more inside it, read by its median so eyes and a number do not sway it.
    private static Seen Measure(SoftwareCanvas canvas, int seat, Color ground)
    {
        bool Drawn(int x, int y) => x >= 0 && y >= 0 && x < canvas.Width && y < canvas.Height && canvas.Coverage(x, y) >= 0.5f;
        bool Inside(int x, int y, int depth)
        {
            for (var dy = -depth; dy <= depth; dy++)
                for (var dx = -depth; dx <= depth; dx++)
                    if (!Drawn(x + dx, y + dy)) return false;
            return true;
        }
        var edge = new List<float>();
        var grey = new List<float>();
        var deuteranope = new List<float>();
        for (var y = 0; y < canvas.Height; y++)
            for (var x = 0; x < canvas.Width; x++)
            {
                if (!Drawn(x, y)) continue;
                var c = canvas.Over(x, y, ground);
                if (!Inside(x, y, 1)) edge.Add(Luminance(c));
                else if (Inside(x, y, 2))
                {
                    grey.Add(Lightness(Luminance(c)));
                    deuteranope.Add(Lightness(Luminance(c, Sight.Deuteranopia)));
                }
            }
        Assert.True(edge.Count > 0 && grey.Count > 20, $"seat {seat} is too small to measure: {edge.Count} edge and {grey.Count} body pixels");
        return new Seen(seat, edge.Average(), Median(grey), Median(deuteranope));
    }

    private static float Median(List<float> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
