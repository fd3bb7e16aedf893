using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// Over a player, through the round, the three marbles it has planned, in slot order: those
/// already played dimmed, the slot being played drawn larger. The marble the player is playing
/// now is its intent display's (moved to its place in the row, haloed), and a player out of
/// play has its row crossed out. Where the row stands is the scene's <see cref="IntentPlacer"/>'s
/// to say: over the character, or moved off with a leader in the seat's colour back to it, or
/// into the seat's card on the HUD.
/// </summary>
public sealed class PlannedMarbles : Component
{
    public const int Slots = 3;

    /// <summary>One picture per slot, left to right.</summary>
    public SpriteRenderer?[] spots = new SpriteRenderer?[Slots];

    /// <summary>The bright ring behind the marble being played.</summary>
    public SpriteRenderer? halo;

    /// <summary>The cross over the row of a player out of play.</summary>
    public SpriteRenderer? rowCross;

    /// <summary>The intent display, and the intent's cross; both are moved to the slot being played.</summary>
    public SpriteRenderer? intent;

    public GameObject? intentCross;

    /// <summary>Where the row's middle stands above the character, and the room between two slots, in world units.</summary>
    public Vector3 rowCentre = new(0, 2, 0);

    public float spacing = 0.62f;

    /// <summary>The plate under the row, which the layout keeps clear of everything else.</summary>
    public SpriteRenderer? plate;

    /// <summary>The line from the character to a row moved off its place over it.</summary>
    public SpriteRenderer? leader;

    /// <summary>The row's stand-in on the seat's HUD card, for when no place on the board is free.</summary>
    public Image?[] cardSpots = new Image?[Slots];

    public Image? cardCross;

    /// <summary>The card's ready word, whose line the stand-in row takes while it shows.</summary>
    public Label? cardWord;

    /// <summary>Where the leader starts, from the character's point: the top of its badge.</summary>
    public Vector3 leaderFoot = new(0, 1.72f, 0);

    public float scale = 1;

    /// <summary>The slot being played, for everyone: a little larger than the rest.</summary>
    public float currentScale = 1.2f;

    /// <summary>The marble being played now, by the one playing it.</summary>
    public float playingScale = 1.45f;

    // Dimmed, not see-through: a played marble must not mix with what lies on the board behind it.
    private static readonly Color Faded = Color.FromBytes(96, 92, 112);
    private static readonly Color Out = Color.FromBytes(150, 146, 160);

    private IShownPlayer? _player;
    private IIntentSource? _pictures;
    private RoundWatch? _watch;
    private (int Planned, int Slot, bool Alive, bool Playing, bool PlayedNow, int Place) _shown = (-1, -2, false, false, false, 0);
    private int _place;

    /// <summary>Where the row stands: an entry of <see cref="IntentLayout.Places"/>, or <see cref="IntentLayout.InCard"/>.</summary>
    public int Place
    {
        get => _place;
        set => _place = value is IntentLayout.InCard || (value >= 0 && value < IntentLayout.Places.Length) ? value : 0;
    }

    /// <summary>True while the row has marbles to show.</summary>
    public bool ShowsRow => _player?.PlannedMarbles is { Count: > 0 } && _pictures is not null;

    /// <summary>The middle of the row, in the character's space, at its place.</summary>
    private Vector3 Centre => _place == IntentLayout.InCard ? rowCentre : new Vector3(IntentLayout.Places[_place], 0);

    public override int UpdateOrder => 900;

    /// <summary>Where slot <paramref name="k"/> of the row stands, in the character's space.</summary>
    public Vector3 SpotOf(int k) => Centre + new Vector3((k - 1) * spacing, 0, 0);

    protected override void Start()
    {
        _player = GameObject.GetComponent<IShownPlayer>();
        _watch = Scene.FindObjectOfType<RoundWatch>();
        if (intent is not null) intent.GameObject.ScaleX = intent.GameObject.ScaleY = playingScale;
        // The card's stand-in row: built with the HUD, after the characters.
        var id = _player?.PlayerNumber ?? 0;
        if (Scene.FindObjectOfType<UIDesktop>() is { } display && id >= 1 && id <= display.plannedRows.Count && cardSpots[0] is null)
        {
            var card = display.plannedRows[id - 1];
            for (var k = 0; k < Slots && k < card.Children.Count; k++) cardSpots[k] = card.Children[k].GetComponent<Image>();
            if (card.Children.Count > Slots) cardCross = card.Children[Slots].GetComponent<Image>();
            if (id <= display.playerUIPosition.Count && display.playerUIPosition[id - 1].Children is [{ } shine, ..])
                cardWord = shine.FindChild("Ready")?.GetComponent<Label>();
        }
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        _pictures ??= Scene.FindObjectOfType<IIntentSource>();
        var plans = _player?.PlannedMarbles;
        var planned = plans is { Count: > 0 } && _pictures is not null;
        var slot = _watch?.Slot ?? -1;
        var id = _player?.PlayerNumber ?? 0;
        var alive = _player?.IsAlive ?? true;
        var playing = intent is { Sprite: not null };
        var playedNow = slot >= 0 && (_watch?.HasPlayed(id, slot) ?? false);
        // Most frames nothing of this changes: a headless match pays only for the look.
        var state = (planned ? plans!.Count : 0, slot, alive, playing, playedNow, _place);
        if (state == _shown) return;
        _shown = state;
        var onBoard = _place != IntentLayout.InCard;
        for (var k = 0; k < Slots; k++)
        {
            var sprite = planned && k < plans!.Count ? _pictures!.GiveIntent(plans[k]) : null;
            var played = k < slot || (k == slot && playedNow);
            var tint = played ? Faded : alive ? Color.White : Out;
            var s = k == slot && !played ? currentScale : scale;
            if (spots[k] is { } spot)
            {
                spot.Sprite = sprite;
                // The marble being played is the intent display's, drawn in this place.
                spot.Shown = onBoard && !(playing && k == slot);
                spot.Color = tint;
                spot.GameObject.ScaleX = spot.GameObject.ScaleY = s;
                spot.GameObject.LocalPosition = SpotOf(k);
            }
            if (cardSpots[k] is { } card)
            {
                card.Sprite = sprite;
                card.Enabled = !onBoard && sprite is not null;
                // On the card the one being played is drawn bright; the board's halo is not there.
                card.Color = playing && k == slot ? Color.White : tint;
            }
        }
        if (intent is not null) intent.Shown = onBoard;
        if (cardCross is not null) cardCross.Enabled = !onBoard && planned && !alive;
        // Everyone is ready while a round plays: the word gives its line to the marbles.
        if (cardWord is not null) cardWord.Enabled = onBoard || !planned;
        if (plate is not null)
        {
            plate.Shown = onBoard && planned;
            plate.GameObject.LocalPosition = Centre;
        }
        if (leader is not null) Lead(leader, onBoard && planned && _place != 0);
        // The intent waits where this player's next marble is, so it comes up in its place.
        var next = Math.Clamp(playing || slot < 0 ? Math.Max(slot, 0) : playedNow ? slot + 1 : slot, 0, Slots - 1);
        if (intent is not null) intent.GameObject.LocalPosition = SpotOf(next);
        if (intentCross is not null) intentCross.LocalPosition = SpotOf(next);
        if (halo is not null)
        {
            halo.Shown = onBoard && playing && slot >= 0;
            halo.GameObject.LocalPosition = SpotOf(next);
        }
        if (rowCross is not null)
        {
            rowCross.Shown = onBoard && planned && !alive;
            rowCross.GameObject.LocalPosition = Centre;
        }
        var cross = intentCross?.GetComponent<SpriteRenderer>();
        if (cross is not null) cross.Shown = onBoard;
    }

    // A thin bar from the top of the badge to the nearest edge of the row's plate.
    private void Lead(SpriteRenderer line, bool shown)
    {
        line.Shown = shown;
        if (!shown || line.Sprite is not { } bar) return;
        var c = Centre;
        var to = new Vector3(Math.Clamp(leaderFoot.X, c.X - IntentLayout.RowHalf.X, c.X + IntentLayout.RowHalf.X),
            Math.Clamp(leaderFoot.Y, c.Y - IntentLayout.RowHalf.Y, c.Y + IntentLayout.RowHalf.Y), 0);
        var d = to - leaderFoot;
        var length = d.Length();
        line.GameObject.LocalPosition = (leaderFoot + to) / 2;
        line.GameObject.Rotation = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        line.GameObject.ScaleX = length / bar.WorldWidth;
    }
}
