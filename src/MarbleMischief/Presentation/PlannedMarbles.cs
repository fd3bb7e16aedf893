using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Over a player, through the round, the three marbles it has planned, in slot order: those
/// already played dimmed, the slot being played drawn larger. The marble the player is playing
/// now is its intent display's (moved to its place in the row, haloed), and a player out of
/// play has its row crossed out.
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
    private (int Planned, int Slot, bool Alive, bool Playing, bool PlayedNow) _shown = (-1, -2, false, false, false);

    public override int UpdateOrder => 900;

    /// <summary>Where slot <paramref name="k"/> of the row stands, in the character's space.</summary>
    public Vector3 SpotOf(int k) => rowCentre + new Vector3((k - 1) * spacing, 0, 0);

    protected override void Start()
    {
        _player = GameObject.GetComponent<IShownPlayer>();
        _watch = Scene.FindObjectOfType<RoundWatch>();
        if (intent is not null) intent.GameObject.ScaleX = intent.GameObject.ScaleY = playingScale;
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
        var state = (planned ? plans!.Count : 0, slot, alive, playing, playedNow);
        if (state == _shown) return;
        _shown = state;
        for (var k = 0; k < Slots; k++)
        {
            if (spots[k] is not { } spot) continue;
            spot.Sprite = planned && k < plans!.Count ? _pictures!.GiveIntent(plans[k]) : null;
            var played = k < slot || (k == slot && playedNow);
            // The marble being played is the intent display's, drawn in this place.
            spot.Shown = !(playing && k == slot);
            spot.Color = played ? Faded : alive ? Color.White : Out;
            var s = k == slot && !played ? currentScale : scale;
            spot.GameObject.ScaleX = spot.GameObject.ScaleY = s;
        }
        // The intent waits where this player's next marble is, so it comes up in its place.
        var next = Math.Clamp(playing || slot < 0 ? Math.Max(slot, 0) : playedNow ? slot + 1 : slot, 0, Slots - 1);
        if (intent is not null) intent.GameObject.LocalPosition = SpotOf(next);
        if (intentCross is not null) intentCross.LocalPosition = SpotOf(next);
        if (halo is not null)
        {
            halo.Shown = playing && slot >= 0;
            halo.GameObject.LocalPosition = SpotOf(next);
        }
        if (rowCross is not null) rowCross.Shown = planned && !alive;
    }
}
