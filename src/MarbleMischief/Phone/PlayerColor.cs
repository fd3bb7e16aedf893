using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Phone;

/// <summary>
/// Paints the phone's background for its seat: the seat's backdrop, its emblem and its number,
/// never the colour alone. The seat can change while the scene is open (the log may say the
/// phone holds another seat than the one it asked for), so the paint follows it.
/// </summary>
public sealed class PlayerColor : Component
{
    public GameObject? background;

    /// <summary>One backdrop per player id, entry id − 1.</summary>
    public List<Sprite> backgroundColor = [];

    public Image? emblem;
    public List<Sprite> emblems = [];
    public Label? number;
    public Label? seatName;

    /// <summary>Labels that stand on the seat's colour (not on a panel) and take their letters from it.</summary>
    public List<Label> lettered = [];

    /// <summary>The emblem again, large and faint behind the hand.</summary>
    public Image? watermark;

    private int _painted = -1;

    protected override void Start() => Paint();

    protected override void Update()
    {
        if (_painted != PlayerID.playerID) Paint();
    }

    private void Paint()
    {
        var id = PlayerID.playerID;
        _painted = id;
        var seated = id is >= 1 and <= 4;
        if (background?.GetComponent<Image>() is { } image && seated && id <= backgroundColor.Count) image.Sprite = backgroundColor[id - 1];
        if (emblem is not null)
        {
            emblem.Enabled = seated && id <= emblems.Count;
            if (emblem.Enabled) emblem.Sprite = emblems[id - 1];
        }
        if (watermark is not null)
        {
            watermark.Enabled = seated && id <= emblems.Count;
            if (watermark.Enabled) watermark.Sprite = emblems[id - 1];
        }
        if (number is not null) number.Text = seated ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (seatName is not null) seatName.Text = seated ? Palette.Seat(id).Name : "No seat";
        if (seated) Letter(Palette.Seat(id));
    }

    // Dark letters on a light seat's colour, cream ones on a dark seat's, so the name always reads.
    private void Letter(SeatLook seat)
    {
        var shadow = seat.Lettering == Palette.Cream ? Color.Black.WithAlpha(0.45f) : Color.White.WithAlpha(0.35f);
        foreach (var label in lettered)
        {
            label.Color = seat.Lettering;
            label.ShadowColor = shadow;
        }
    }
}
