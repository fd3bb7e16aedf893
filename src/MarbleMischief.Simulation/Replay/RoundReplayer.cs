using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;

namespace MarbleMischief.Simulation.Replay;

/// <summary>
/// The replay's own piece of the scene: it puts the recorded board back once every other part
/// has started, and keeps the "Replay" mark with where the replay stands on screen.
/// </summary>
public sealed class RoundReplayer(ReplayDirector director) : Component
{
    public const string MarkText = "Replay";
    public const string KeysText = "Left, Right: a slot\nSpace: hold · Esc: end";

    private Label? _where;
    private Label? _verdict;

    protected override void Awake()
    {
        var art = RoundArt.For(Engine);
        GameObject.AddComponent<Canvas>().SortingOrder = 30;
        var mark = Widget("Replay Mark", GameObject, 0, 0, 24, 24, 300, 84);
        var pill = mark.AddComponent<Image>();
        pill.Sprite = art.Panel;
        pill.Color = Palette.NightDeep;
        pill.BorderScale = 0.5f;
        var text = Widget("Text", mark, 0.5f, 0.5f, 0, 0, 300, 84).AddComponent<Label>();
        text.Text = MarkText;
        text.FontSize = 56;
        text.Style = FontStyle.Bold;
        text.Color = Palette.Amber;
        // A narrow column under the mark: the level's banner and the round text take the top middle.
        _where = Line("Where", 120);
        _verdict = Line("Verdict", 230);
        // The way on and the way out, always in sight.
        var keys = Line("Keys", 340);
        keys.Text = KeysText;
        keys.Color = Palette.Lilac;
        director.SlotChecked += Show;
    }

    protected override void Start()
    {
        director.BeginRound(Scene);
        ShowWhere();
    }

    protected override void Update() => ShowWhere();

    protected override void OnDestroy() => director.SlotChecked -= Show;

    private void ShowWhere()
    {
        if (_where is null || director.Round is not { } round || director.Visit is not { } visit) return;
        var slot = Math.Min(director.SlotsEnded + 1, 3);
        if (director.Finished)
        {
            _where.Text = "The replay is over\nLeft: a slot back\nEscape: the end";
            return;
        }
        _where.Text = $"visit {visit.Visit} · round {round.Round}\nslot {slot} of 3{(director.Held ? " · held" : "")}";
    }

    private void Show(SlotResult result)
    {
        if (_verdict is null) return;
        _verdict.Text = result.Same ? $"slot {result.Slot + 1}: ends on the\nrecorded board" : $"slot {result.Slot + 1}: ends on another\nboard than recorded";
        _verdict.Color = result.Same ? Palette.Cream : Palette.Amber;
    }

    private Label Line(string name, float y)
    {
        var label = Widget(name, GameObject, 0, 0, 24, y, 460, 100).AddComponent<Label>();
        label.FontSize = DisplayLayers.SmallestText;
        label.Alignment = TextAlignment.TopLeft;
        label.Color = Palette.Cream;
        label.ShadowColor = Palette.NightDeep;
        return label;
    }

    private GameObject Widget(string name, GameObject parent, float ax, float ay, float x, float y, float w, float h)
    {
        var o = Scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(ax, ay, x, y, w, h);
        return o;
    }
}
