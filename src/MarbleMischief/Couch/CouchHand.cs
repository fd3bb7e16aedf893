using MarbleMischief.Characters;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Round;
using MarbleMischief.Session;
using Timer = MarbleMischief.Phone.Timer;

namespace MarbleMischief.Couch;

/// <summary>
/// A couch seat's hand on the shared screen: the phone's own hand (<see cref="UIManager"/>, its
/// bag, deal, lock and countdown) in a card that opens beside the seat's HUD card while the
/// screen waits for hands. The D-pad (the arrows) moves the cursor, A (Space) puts the marble
/// under it into the row or takes it out, A on "Go!" (Enter) sends the row as the seat's phone
/// would; Start pauses, as on every pad (the level flow hears it). A screen is seen by everyone,
/// so the hand lies face down until its
/// player holds a shoulder button (Tab on the keyboard).
/// </summary>
public sealed class CouchHand : Component
{
    /// <summary>The cursor's places: the seven top slots, then the three bottom slots and "Go!".</summary>
    public const int GoPlace = UIManager.BottomSlots;

    public int seat;
    public int controller;
    public UIManager? hand;
    public Timer? timer;
    public ActionHandler? relay;

    /// <summary>The card that opens: the hand, its cursor, the name under the cursor, the cover.</summary>
    public GameObject? card;
    public GameObject? cover;
    public Label? coverText;
    public GameObject? cursor;
    public Label? nameText;

    /// <summary>Where the cursor is: row 0 the top slots, row 1 the bottom slots and "Go!".</summary>
    public int row;
    public int place;

    private int _hands;
    private bool _heldForPause;
    private bool _pausedBefore;
    private bool _shown = true;
    private TurnManager? _round;

    /// <summary>True from a send until the next hand.</summary>
    public bool Sent { get; private set; }

    /// <summary>True while the hand shows its face: its player holds a shoulder button.</summary>
    public bool FaceUp { get; private set; }

    protected override void Start()
    {
        if (hand is not null) hand.sendAction = Send;
        // The level's first hand is asked for as it opens, before this card: it is dealt at the first frame.
        _hands = 0;
    }

    protected override void Update()
    {
        if (hand is null || timer is null) return;
        var couch = CouchSeats.For(Engine);
        var input = Engine.Input;
        var pad = controller < CouchSeats.Keyboard;
        if (pad) couch.Plugged(controller, input.IsPadConnected(controller));
        var dropped = couch.IsDropped(controller);

        // A new hand from the screen: dealt as the phone deals it.
        if (relay is { } r && r.HandsDrawn != _hands)
        {
            _hands = r.HandsDrawn;
            Deal();
        }
        // A dropped seat is as silent as a phone that lost its screen: its countdown stands still.
        HoldCountdown(TurnManager.isPaused || dropped);

        var round = Scene.FindObjectOfType(ref _round);
        var choosing = round is { RoundIsPlaying: false } && _hands > 0 && !Sent && !MatchState.IsQueued(seat);
        card?.SetActive(choosing || Sent && round is { RoundIsPlaying: false });
        FaceUp = !dropped && (pad ? input.GetPad(controller, PadButton.LeftShoulder) || input.GetPad(controller, PadButton.RightShoulder) : input.GetKey(Key.Tab));
        // Not in the frame the pause ends either: the press that took "Resume" was the menu's.
        if (choosing && !dropped && !TurnManager.isPaused && !_pausedBefore && !hand.HandLocked) Steer(input, pad);
        _pausedBefore = TurnManager.isPaused;
        Show(dropped);
    }

    /// <summary>Deals the next hand: the played marbles out, the free slots filled, unlocked, the countdown full.</summary>
    public void Deal()
    {
        if (hand is null) return;
        Sent = false;
        hand.DiscardMarblesFromHand();
        hand.FillHandWithMarbles();
        hand.PlayerCanInteractWithMarbles(true);
        timer?.ResetTimer();
        row = 0;
        place = 0;
    }

    /// <summary>Sends the full row for the seat, through its couch device, and locks the hand until the next.</summary>
    public void Send()
    {
        if (hand is null || Sent || !hand.RowIsFull) return;
        Sent = true;
        var order = hand.orderID;
        CouchSeats.For(Engine).SendAction(seat, order[0], order[1], order[2]);
        if (hand.confirmButton is { } confirm) confirm.Interactable = false;
        hand.PlayerCanInteractWithMarbles(false);
        if (timer is not null) timer.timerOn = false;
    }

    private void Steer(InputState input, bool pad)
    {
        bool Down(PadButton button, Key key) => pad ? input.GetPadDown(controller, button) : input.GetKeyDown(key);
        var width = row == 0 ? UIManager.TopSlots : UIManager.BottomSlots + 1;
        if (Down(PadButton.DPadLeft, Key.Left)) place = (place + width - 1) % width;
        if (Down(PadButton.DPadRight, Key.Right)) place = (place + 1) % width;
        if (Down(PadButton.DPadUp, Key.Up) || Down(PadButton.DPadDown, Key.Down))
        {
            row = 1 - row;
            place = Math.Min(place, (row == 0 ? UIManager.TopSlots : UIManager.BottomSlots + 1) - 1);
        }
        var take = pad ? input.GetPadDown(controller, PadButton.South) : input.GetKeyDown(Key.Space);
        var go = pad ? take && row == 1 && place == GoPlace : input.GetKeyDown(Key.Enter);
        if (go)
        {
            if (hand!.confirmButton is { Interactable: true }) Confirm();
            return;
        }
        if (take && MarbleAt(row, place) is { } marble) marble.SelectMarble();
    }

    private void Confirm()
    {
        hand!.OnConfirmButtonClick();
        Send();
    }

    /// <summary>The marble in a slot of the card, or none.</summary>
    public Marble? MarbleAt(int inRow, int at)
    {
        if (hand is null) return null;
        var marbles = (hand.marbleRoot ?? GameObject).GetComponentsInChildren<Marble>(includeInactive: true);
        return inRow == 0
            ? marbles.FirstOrDefault(m => m.isOnTopRow && m.topRowIndex == at)
            : at < UIManager.BottomSlots ? marbles.FirstOrDefault(m => m.isOnBottomRow && m.bottomRowIndex == at) : null;
    }

    private void HoldCountdown(bool hold)
    {
        if (timer is null) return;
        if (hold && timer.timerOn)
        {
            timer.timerOn = false;
            _heldForPause = true;
        }
        else if (!hold && _heldForPause)
        {
            _heldForPause = false;
            if (!Sent) timer.timerOn = true;
        }
    }

    private void Show(bool dropped)
    {
        if (hand is null) return;
        var chosen = hand.availableMarbleSlotsBottom.Count(free => !free);
        if (cover is not null && cover.ActiveSelf == FaceUp) cover.SetActive(!FaceUp);
        // Face down, no marble shows at all, through the cover or round it.
        if (FaceUp != _shown)
        {
            _shown = FaceUp;
            foreach (var m in (hand.marbleRoot ?? GameObject).GetComponentsInChildren<Marble>(includeInactive: true))
                if (m.GameObject.GetComponent<Image>() is { } image) image.Enabled = FaceUp;
        }
        if (coverText is not null)
        {
            var hold = controller == CouchSeats.Keyboard ? "Hold Tab to look" : "Hold LB or RB to look";
            coverText.Text = dropped ? $"{CouchSeats.Name(controller)} is unplugged\nthe seat is played for it"
                : Sent ? "Sent!\nwaiting for the others"
                : $"{hold}\n{chosen} of 3 chosen";
        }
        if (cursor is not null)
        {
            var slot = row == 0 ? hand.marbleSlotsTop[place] : place < UIManager.BottomSlots ? hand.marbleSlotsBottom[place] : hand.confirmButton?.GameObject;
            if (slot?.GetComponent<WidgetRect>() is { } at && cursor.GetComponent<WidgetRect>() is { } rect)
            {
                rect.AnchorMin = at.AnchorMin;
                rect.AnchorMax = at.AnchorMax;
                rect.Pivot = at.Pivot;
                rect.Position = at.Position;
                rect.Size = at.Size;
            }
            cursor.SetActive(FaceUp && !Sent);
        }
        if (nameText is not null)
            nameText.Text = FaceUp ? row == 1 && place == GoPlace ? hand.RowIsFull ? "Go!" : "Choose 3 first" : MarbleNames.Of(MarbleAt(row, place)?.marbleID ?? 0) : "";
    }
}
