using System.Numerics;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// The phone's hand. Marbles come out of a bag onto seven top slots; the player moves three
/// down to the three bottom slots (the marbles to play, in slot order) and confirms. A new hand
/// sends the bottom marbles to a discard bag, which goes back into the bag once it runs dry, and
/// deals the free top slots again; the two turn marbles are held apart and come back whenever
/// the hand lacks them. When the countdown has run out the hand completes the bottom row at
/// random, one marble a frame, and sends once.
///
/// The hand dealt at start stays locked, its countdown stopped, until the first new hand comes:
/// a phone that waits for the match never sends marbles its player did not choose.
/// </summary>
public sealed class UIManager : Component
{
    public const int TopSlots = 7;
    public const int BottomSlots = 3;

    /// <summary>Where a marble out of the hand stands.</summary>
    public static readonly Vector2 OffScreen = new(-5000, -5000);

    public PlayerID? playerID;
    public PhoneRelay? actionHandler;
    public GameObject?[] marbleSlotsTop = new GameObject?[TopSlots];
    public GameObject?[] marbleSlotsBottom = new GameObject?[BottomSlots];
    public List<Marble> marbleBag = [];

    /// <summary>Entry 0 the marble with id 4, entry 1 the marble with id 5; the deal relies on this order.</summary>
    public List<Marble> turns = [];

    public GameObject? marbleBagTransform;
    public Image?[] marbleLights = new Image?[BottomSlots];
    public GameObject? background;
    public Button? confirmButton;
    public GameObject? insertAlert;
    public Timer? timer;
    public bool[] availableMarbleSlotsTop = new bool[TopSlots];
    public bool[] availableMarbleSlotsBottom = new bool[BottomSlots];
    public List<Marble> discardBag = [];

    /// <summary>The id of the marble last put into each bottom slot: the action's first, second and third marble.</summary>
    public int[] orderID = new int[BottomSlots];

    /// <summary>Where this hand's marbles lie, when the scene holds more than one hand (the shared screen's couch hands); unset, every marble of the scene.</summary>
    public GameObject? marbleRoot;

    /// <summary>How a full row is sent when the countdown runs out, where the relay is not the sender (a couch hand); unset, the relay sends.</summary>
    public Action? sendAction;

    private AudioManager? _sounds;

    /// <summary>True while the marbles cannot be moved: before the first new hand, and from a send to the next hand.</summary>
    public bool HandLocked { get; private set; }

    /// <summary>True when no bottom slot is free (no cue, no alert: only the question).</summary>
    public bool RowIsFull => !Array.Exists(availableMarbleSlotsBottom, free => free);

    protected override void Start()
    {
        _sounds = Scene.FindObjectOfType<AudioManager>();
        Array.Fill(availableMarbleSlotsTop, true);
        Array.Fill(availableMarbleSlotsBottom, true);
        insertAlert?.SetActive(true);
        confirmButton?.GameObject.SetActive(false);
        FillHandWithMarbles();
        // Dealt but locked: the countdown waits for the match's first new hand.
        PlayerCanInteractWithMarbles(false);
        if (timer is not null) timer.timerOn = false;
    }

    protected override void Update()
    {
        if (timer is null || HandLocked || timer.timeValue > 0) return;
        if (!RowIsFull)
        {
            ChooseRandomMarble();
            return;
        }
        if (timer.timerOn && confirmButton is { Interactable: true })
        {
            if (sendAction is not null) sendAction();
            else actionHandler?.SendAction();
            timer.timerOn = false;
        }
    }

    /// <summary>Deals into the free top slots: the missing turn marbles first, then marbles drawn from the bag.</summary>
    public void FillHandWithMarbles()
    {
        Cue(_sounds?.newMarbles);
        SetBottomSlotsToAvailable();
        if (timer is not null) timer.timerOn = true;
        var random = Engine.Random.Stream("hand");
        for (var i = 0; i < TopSlots; i++)
        {
            // An empty bag is refilled even while the deal passes taken slots.
            if (marbleBag.Count == 0)
            {
                Shuffle();
                if (marbleBag.Count == 0) return;
            }
            if (!availableMarbleSlotsTop[i]) continue;
            var m = CheckForTurns() ?? marbleBag[random.Range(0, marbleBag.Count)];
            m.topRowIndex = i;
            Place(m, marbleSlotsTop[i]);
            m.isInHand = true;
            m.isOnTopRow = true;
            availableMarbleSlotsTop[i] = false;
            marbleBag.Remove(m);
        }
    }

    /// <summary>The turn marble the top row lacks (left before right), or none.</summary>
    public Marble? CheckForTurns()
    {
        var has4 = false;
        var has5 = false;
        foreach (var m in Marbles())
        {
            if (!m.isOnTopRow) continue;
            has4 |= m.marbleID == 4;
            has5 |= m.marbleID == 5;
        }
        if (!has4) return turns.Count > 0 ? turns[0] : null;
        if (!has5) return turns.Count > 1 ? turns[1] : null;
        return null;
    }

    /// <summary>Puts the discard bag back at the end of the bag; the deal's random draw does the mixing.</summary>
    public void Shuffle()
    {
        if (discardBag.Count == 0) return;
        marbleBag.AddRange(discardBag);
        discardBag.Clear();
    }

    /// <summary>Takes the bottom row out of the hand: bag marbles to the discard bag, turn marbles out of play.</summary>
    public void DiscardMarblesFromHand()
    {
        foreach (var m in Marbles())
        {
            if (!m.isOnBottomRow) continue;
            if (m.marbleID is not (4 or 5)) discardBag.Add(m);
            m.isInHand = false;
            m.isOnBottomRow = false;
            m.isOnTopRow = false;
            if (m.GameObject.GetComponent<WidgetRect>() is { } rect) rect.Position = OffScreen;
        }
    }

    /// <summary>Moves a marble into the lowest free bottom slot; false when the row is full.</summary>
    public bool MoveMarbleToBottomRow(Marble m)
    {
        Cue(_sounds?.selectMarble);
        var i = Array.IndexOf(availableMarbleSlotsBottom, true);
        if (i < 0) return false;
        Place(m, marbleSlotsBottom[i]);
        m.bottomRowIndex = i;
        m.isOnTopRow = false;
        availableMarbleSlotsBottom[i] = false;
        orderID[i] = m.marbleID;
        availableMarbleSlotsTop[m.topRowIndex] = true;
        ShowConfirm();
        if (marbleLights[i] is { } light) light.Enabled = true;
        return true;
    }

    /// <summary>
    /// Shows the marbles this phone sent, in their order, as its bottom row: a phone back in its
    /// match, or whose marbles go into the next round, sees what it will play. A marble the top row
    /// lacks comes from the bag.
    /// </summary>
    public void ShowSentRow(IReadOnlyList<int> ids)
    {
        foreach (var id in ids)
        {
            var m = Marbles().FirstOrDefault(x => x.isOnTopRow && x.marbleID == id);
            if (m is not null)
            {
                m.isOnBottomRow = MoveMarbleToBottomRow(m);
                continue;
            }
            m = marbleBag.FirstOrDefault(x => x.marbleID == id) ?? turns.FirstOrDefault(x => !x.isInHand && x.marbleID == id);
            var i = Array.IndexOf(availableMarbleSlotsBottom, true);
            if (m is null || i < 0) continue;
            marbleBag.Remove(m);
            Place(m, marbleSlotsBottom[i]);
            m.bottomRowIndex = i;
            m.isInHand = true;
            m.isOnTopRow = false;
            m.isOnBottomRow = true;
            availableMarbleSlotsBottom[i] = false;
            orderID[i] = id;
            if (marbleLights[i] is { } light) light.Enabled = true;
        }
        ShowConfirm();
    }

    /// <summary>Moves a marble back into the lowest free top slot; false when it went up.</summary>
    public bool MoveMarbleToTopRow(Marble m)
    {
        Cue(_sounds?.selectMarble);
        var i = Array.IndexOf(availableMarbleSlotsTop, true);
        if (i < 0) return true;
        Place(m, marbleSlotsTop[i]);
        m.topRowIndex = i;
        m.isOnTopRow = true;
        availableMarbleSlotsTop[i] = false;
        availableMarbleSlotsBottom[m.bottomRowIndex] = true;
        ShowConfirm();
        if (marbleLights[m.bottomRowIndex] is { } light) light.Enabled = false;
        return false;
    }

    public void PlayerCanInteractWithMarbles(bool flag)
    {
        HandLocked = !flag;
        foreach (var m in Marbles())
            if (m.Button is { } b) b.Interactable = flag;
    }

    public void OnConfirmButtonClick() => Cue(_sounds?.pressGo);

    /// <summary>Moves one marble of the top row, each as likely as the others, down.</summary>
    public void ChooseRandomMarble()
    {
        var top = Marbles().Where(m => m.isOnTopRow).ToList();
        if (top.Count == 0) return;
        top[Engine.Random.Stream("hand").Range(0, top.Count)].SelectMarble();
    }

    /// <summary>Whether the bottom row is full; shows the alert while it is not, and chimes when it is.</summary>
    private bool BottomRowFull()
    {
        if (!RowIsFull)
        {
            insertAlert?.SetActive(true);
            return false;
        }
        insertAlert?.SetActive(false);
        Cue(_sounds?.marblesReady);
        return true;
    }

    // One check per move, so the row's chime sounds once, and the confirm key shows exactly while it can be pressed.
    private void ShowConfirm()
    {
        var full = BottomRowFull();
        if (confirmButton is null) return;
        confirmButton.Interactable = full;
        // The key with its caption: shown exactly while the row is full.
        confirmButton.GameObject.SetActive(full);
    }

    // A fresh row asks for marbles again: the alert back, the confirm key away until the row is full.
    private void SetBottomSlotsToAvailable()
    {
        Array.Fill(availableMarbleSlotsBottom, true);
        foreach (var light in marbleLights)
            if (light is not null) light.Enabled = false;
        insertAlert?.SetActive(true);
        if (confirmButton is null) return;
        confirmButton.Interactable = false;
        confirmButton.GameObject.SetActive(false);
    }

    private List<Marble> Marbles() =>
        marbleRoot is not null ? marbleRoot.GetComponentsInChildren<Marble>(includeInactive: true) : Scene.FindObjectsOfType<Marble>(includeInactive: true);

    // A marble takes the place and size of its slot; a slot without a place leaves it where it is.
    private static void Place(Marble m, GameObject? slot)
    {
        if (m.GameObject.GetComponent<WidgetRect>() is not { } rect || slot?.GetComponent<WidgetRect>() is not { } target) return;
        rect.AnchorMin = target.AnchorMin;
        rect.AnchorMax = target.AnchorMax;
        rect.Pivot = target.Pivot;
        rect.Position = target.Position;
        rect.Size = target.Size;
    }

    private void Cue(AudioClip? clip) => GameObject.GetComponent<AudioSource>()?.PlayOneShot(clip);
}
