using MarbleMischief.Art;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Session;

namespace MarbleMischief.Scenes;

/// <summary>
/// What every level scene holds beside the board: the session access and relay, the round with
/// its special marbles, the level flow, the round display (<see cref="RoundDisplay"/>) with the
/// win image and the pause screen, the marble pictures, and each player character's intents. Built after the board, so
/// the session is open before the round asks the phones for their first hand.
/// </summary>
public static class RoundObjects
{
    public const string IntentChildName = "Intent";
    public const int HudSlots = 4;

    public static void Build(Scene scene)
    {
        var art = RoundArt.For(scene.Engine);
        SceneAudio.Add(scene);

        var session = scene.CreateObject("Session");
        var database = session.AddComponent<DatabaseAPI>();
        var relay = session.AddComponent<ActionHandler>();
        relay.database = database;

        scene.CreateObject("Marble Pictures").AddComponent<Intent>().listOfMarbleSprites = [.. art.Marbles];
        foreach (var player in scene.FindObjectsOfType<PlayerProperties>(includeInactive: true)) RoundDisplay.AddIntent(scene, player, art);

        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>().SortingOrder = 10;
        var display = hud.AddComponent<UIDesktop>();
        hud.AddComponent<SlotCaption>();
        hud.AddComponent<RoundWatch>();
        hud.AddComponent<AudioSource>();
        var (information, readyAlert) = RoundDisplay.Build(scene, hud, display, art);

        var win = Widget(scene, ResetManager.WinImageName, hud, 0.5f, 0.5f, 0, 0, 520, 520);
        win.AddComponent<Image>().Enabled = false;

        AddPauseScreen(scene, hud, art);

        var round = scene.CreateObject("Round");
        var turns = round.AddComponent<TurnManager>();
        round.AddComponent<SpecialMarble>();
        round.AddComponent<AudioSource>();
        turns.actionHandler = relay;
        turns.uiDesktop = display;
        turns.readyAlert = readyAlert;
        turns.information = information;

        var flow = scene.CreateObject("Level Flow").AddComponent<ResetManager>();
        flow.databaseAPI = database;
        flow.winImage = win;
        flow.winScreens = [.. art.WinScreens];
    }

    // Hidden until paused: the image off and every direct child inactive.
    private static void AddPauseScreen(Scene scene, GameObject hud, RoundArt art)
    {
        var pause = scene.CreateObject("Pause Screen", hud, ResetManager.PauseScreenTag);
        pause.AddComponent<WidgetRect>().Stretch();
        var image = pause.AddComponent<Image>();
        image.Sprite = art.Panel;
        image.Enabled = false;
        var title = Widget(scene, "Paused", pause, 0.5f, 0.3f, 0, 0, 800, 120).AddComponent<Label>();
        title.Text = "Paused";
        title.FontSize = 96;
        AddPauseEntries(scene, pause, art);
        foreach (var child in pause.Children) child.SetActive(false);
    }

    // The entries in the order their shakes address them (main menu, resume, restart), each
    // with its own state machine; on screen resume comes first.
    private static void AddPauseEntries(Scene scene, GameObject pause, RoundArt art)
    {
        var entries = scene.CreateObject("Pause Entries", pause);
        entries.AddComponent<WidgetRect>().Stretch();
        entries.AddComponent<PauseMenuAnimation>();
        entries.AddComponent<PauseMenuCues>();
        Shaking(AddButton(scene, entries, "Main Menu", 0.74f, r => r.ResetLevel(), art), PauseMenuMotion.MainMenu);
        Shaking(AddButton(scene, entries, "Resume", 0.5f, r => r.PauseGame(), art), PauseMenuMotion.Resume);
        Shaking(AddButton(scene, entries, "Restart", 0.62f, r => r.Restart(), art), PauseMenuMotion.Restart);
    }

    private static void Shaking(GameObject entry, string name) =>
        entry.AddComponent<Animator>().Controller = PauseMenuMotion.For(name, entry.GetComponent<WidgetRect>()!);

    private static GameObject AddButton(Scene scene, GameObject parent, string caption, float y, Action<ResetManager> onClick, RoundArt art)
    {
        var o = Widget(scene, caption, parent, 0.5f, y, 0, 0, 420, 90);
        o.AddComponent<Image>().Sprite = art.Panel;
        var button = o.AddComponent<Button>();
        // The level flow of the scene the button lives in, found when pressed.
        button.OnClick.AddListener(() =>
        {
            if (scene.FindObjectOfType<ResetManager>() is { } flow) onClick(flow);
        });
        Widget(scene, "Caption", o, 0.5f, 0.5f, 0, 0, 400, 80).AddComponent<Label>().Text = caption;
        return o;
    }

    private static GameObject Widget(Scene scene, string name, GameObject parent, float ax, float ay, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(ax, ay, x, y, w, h);
        return o;
    }
}
