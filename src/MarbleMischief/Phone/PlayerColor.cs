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
    }
}
