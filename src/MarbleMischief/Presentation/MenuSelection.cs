using System.Numerics;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// Which entry of a menu on the shared screen is chosen, and how it shows: the arrow keys or any
/// plugged pad's D-pad move the choice, Enter or a pad's A button takes it, the mouse chooses the
/// entry it is over and a click takes it. The chosen entry wears the bright face with its
/// caption in dark ink and markers either side, so it reads without its colour. Each time the
/// menu is shown the choice starts on its first entry, or on the first of its preferred entries
/// on screen; entries off screen are passed over. Escape or a pad's B button asks to go back.
/// </summary>
public sealed class MenuSelection : Component
{
    public const string MarkerName = "Marker";

    /// <summary>The entries from the top of the screen down.</summary>
    public List<Button> Entries { get; } = [];

    public Sprite? NormalFace { get; set; }

    public Sprite? ChosenFace { get; set; }

    public Color NormalInk { get; set; } = Color.White;

    public Color ChosenInk { get; set; } = Color.Black;

    /// <summary>Where the choice starts when the menu is shown, best first: the first on screen is taken.</summary>
    public List<Button> Preferred { get; } = [];

    /// <summary>Raised when Escape or the pad's B button asks to leave the menu.</summary>
    public event Action? Cancelled;

    /// <summary>The entry chosen now, by its place in <see cref="Entries"/>.</summary>
    public int Selected { get; private set; }

    /// <summary>Raised when the choice moves, with the entry chosen.</summary>
    public event Action<int>? Changed;

    private long _lastFrame = -2;
    private Vector2? _lastPointer;

    // Before the menu's other parts, so they read this frame's choice.
    public override int UpdateOrder => -10;

    protected override void Update()
    {
        if (Entries.Count == 0) return;
        var input = Engine.Input;
        var justShown = Clock.FrameCount != _lastFrame + 1;
        if (justShown)
        {
            // Just shown: start on the first entry, and ignore where the mouse already was.
            Select(StartEntry());
            _lastPointer = input.PointerPosition;
        }
        // A key that another menu took this frame (the one that opened this menu) is spent.
        var taken = Engine.Services.GetOrAdd(static () => new TakenKeys());
        if (taken.Frame == Clock.FrameCount)
        {
            _lastFrame = Clock.FrameCount;
            return;
        }
        _lastFrame = Clock.FrameCount;

        // Up and left go back, down and right on: a menu in a row or in a column works alike.
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) || input.GetButtonDownOnAnyPad(Back)) Select(Next(-1));
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetButtonDownOnAnyPad(On)) Select(Next(1));
        if (input.PointerPosition is { } at && at != _lastPointer && EntryAt(at.X, at.Y) is { } over) Select(over);
        _lastPointer = input.PointerPosition;
        foreach (var e in input.PointerEvents)
            if (e.Phase == PointerPhase.Down && EntryAt(e.X, e.Y) is { } pressed) Select(pressed);
        Dress();
        // The press that opened a menu (Enter on an entry that leads to it) is not a choice in it.
        if (!justShown && (input.GetKeyDown(Key.Enter) || input.GetButtonDownOnAnyPad(Take)))
        {
            taken.Frame = Clock.FrameCount;
            Entries[Selected].Click();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetButtonDownOnAnyPad(Cancel))
        {
            taken.Frame = Clock.FrameCount;
            Cancelled?.Invoke();
        }
    }

    // The frame in which a menu of this engine last took Enter or Escape.
    private sealed class TakenKeys
    {
        public long Frame = -1;
    }

    private int StartEntry()
    {
        foreach (var b in Preferred)
            if (b.GameObject.ActiveInHierarchy && Entries.IndexOf(b) is >= 0 and var i) return i;
        return Entries[0].GameObject.ActiveInHierarchy ? 0 : Next(1, 0);
    }

    // The next entry on screen that way, round the end; the one chosen when no other is shown.
    private int Next(int step, int? from = null)
    {
        var at = from ?? Selected;
        for (var k = 1; k <= Entries.Count; k++)
        {
            var i = ((at + k * step) % Entries.Count + Entries.Count) % Entries.Count;
            if (Entries[i].GameObject.ActiveInHierarchy) return i;
        }
        return at;
    }

    // The pad's D-pad and its south button, by the names the mapping gives them here.
    private const string Back = "Menu Back";
    private const string On = "Menu On";
    private const string Take = "Menu Take";
    private const string Cancel = "Menu Cancel";

    protected override void Awake()
    {
        var mapping = Engine.Input.Mapping;
        if (mapping.FindButton(Back) is null) mapping.AddButton(Back, [], [PadButton.DPadUp, PadButton.DPadLeft]);
        if (mapping.FindButton(On) is null) mapping.AddButton(On, [], [PadButton.DPadDown, PadButton.DPadRight]);
        if (mapping.FindButton(Take) is null) mapping.AddButton(Take, [], [PadButton.South]);
        if (mapping.FindButton(Cancel) is null) mapping.AddButton(Cancel, [], [PadButton.East]);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= Entries.Count) return;
        var moved = index != Selected;
        Selected = index;
        Dress();
        if (moved) Changed?.Invoke(index);
    }

    private int? EntryAt(float x, float y)
    {
        for (var i = 0; i < Entries.Count; i++)
            if (Entries[i].GameObject.ActiveInHierarchy && UiLayout.ScreenRect(Entries[i].GameObject) is { } r && r.Contains(x, y)) return i;
        return null;
    }

    private void Dress()
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            var chosen = i == Selected;
            var entry = Entries[i].GameObject;
            if (entry.GetComponent<Image>() is { } face) face.Sprite = chosen ? ChosenFace ?? face.Sprite : NormalFace ?? face.Sprite;
            foreach (var child in entry.Children)
            {
                if (child.Name == MarkerName) child.SetActive(chosen);
                else if (child.GetComponent<Label>() is { } caption) caption.Color = chosen ? ChosenInk : NormalInk;
            }
        }
    }
}
