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
/// its special marbles, the level flow, the round display with the win image and the pause
/// screen, the marble pictures, and each player character's intent. Built after the board, so
/// the session is open before the round asks the phones for their first hand.
/// </summary>
public static class RoundObjects
{
    public const string IntentChildName = "Intent";
    public const int HudSlots = 4;

    public static void Build(Scene scene)
    {
        var art = RoundArt.For(scene.Engine);

        var session = scene.CreateObject("Session");
        var database = session.AddComponent<DatabaseAPI>();
        var relay = session.AddComponent<ActionHandler>();
        relay.database = database;

        scene.CreateObject("Marble Pictures").AddComponent<Intent>().listOfMarbleSprites = [.. art.Marbles];
        foreach (var player in scene.FindObjectsOfType<PlayerProperties>(includeInactive: true)) AddIntent(scene, player, art);

        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>().SortingOrder = 10;
        var display = hud.AddComponent<UIDesktop>();
        hud.AddComponent<AudioSource>();
        var information = Widget(scene, "Information", hud, 0.5f, 0, 0, 40, 1200, 90);
        var text = information.AddComponent<Label>();
        text.FontSize = 56;
        text.ShadowColor = Color.FromBytes(0, 0, 0, 160);
        var readyAlert = Widget(scene, "Ready Alert", hud, 0.5f, 1, 0, -40, 760, 90);
        var alertImage = readyAlert.AddComponent<Image>();
        alertImage.Sprite = art.Panel;
        Widget(scene, "Ready Alert Text", readyAlert, 0.5f, 0.5f, 0, 0, 740, 80).AddComponent<Label>().Text = "Send your marbles from your phone";

        display.playLogTransform = Widget(scene, "Play Log", hud, 0, 0, 40, 40, 320, 72);
        display.iconTemplate = new ObjectTemplate("Player Order Icon", o =>
        {
            o.AddComponent<WidgetRect>().Pin(0, 0.5f, 0, 0, 64, 64);
            o.AddComponent<Image>();
        });
        display.playerSprite = [.. art.PlayerIcons];
        for (var id = 1; id <= HudSlots; id++) AddSlot(scene, hud, display, art, id);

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

    // The intent shows on the character's "Intent" display; the cross is a direct child of the character.
    private static void AddIntent(Scene scene, PlayerProperties player, RoundArt art)
    {
        var shower = player.GameObject.FindChild(IntentChildName);
        if (shower is null) return;
        shower.AddComponent<SetIntent>();
        var cross = scene.CreateObject(SetIntent.CrossName, player.GameObject);
        cross.LocalPosition = shower.LocalPosition;
        var image = cross.AddComponent<SpriteRenderer>();
        image.Sprite = art.Cross;
        image.SortingOrder = 21;
        cross.SetActive(false);
    }

    // A HUD slot per player id, down the right side: child 0 the ready shine, child 1 the portrait.
    private static void AddSlot(Scene scene, GameObject hud, UIDesktop display, RoundArt art, int id)
    {
        var y = 140 + (id - 1) * 150;
        var slot = Widget(scene, $"Player {id}", hud, 1, 0, -40, y, 120, 120);
        var shine = Widget(scene, "Ready Shine", slot, 0.5f, 0.5f, 0, 0, 130, 130);
        shine.AddComponent<Image>().Sprite = art.Shine;
        shine.SetActive(false);
        Widget(scene, "Portrait", slot, 0.5f, 0.5f, 0, 0, 100, 100).AddComponent<Image>().Sprite = art.PlayerIcons[id - 1];
        display.playerUIPosition.Add(slot);

        var bag = Widget(scene, $"Bag {id}", hud, 1, 0, -170, y, 80, 80);
        bag.AddComponent<Image>().Sprite = art.Panel;
        display.playerBagsAnimator.Add(bag.AddComponent<Animator>());
        display.playerBags.Add(bag);

        var pickups = Widget(scene, $"Pickups {id}", hud, 1, 0, -260, y + 90, 180, 48);
        for (var k = 0; k < 3; k++)
        {
            var icon = Widget(scene, $"Marble {k + 1}", pickups, 0, 0.5f, k * 60, 0, 48, 48);
            icon.AddComponent<Image>().Sprite = art.Marbles[5];
            icon.SetActive(false);
        }
        display.playerPickupMarbles.Add(pickups);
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
        AddButton(scene, pause, "Resume", 0.5f, r => r.PauseGame(), art);
        AddButton(scene, pause, "Restart", 0.62f, r => r.Restart(), art);
        AddButton(scene, pause, "Main Menu", 0.74f, r => r.ResetLevel(), art);
        foreach (var child in pause.Children) child.SetActive(false);
    }

    private static void AddButton(Scene scene, GameObject parent, string caption, float y, Action<ResetManager> onClick, RoundArt art)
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
    }

    private static GameObject Widget(Scene scene, string name, GameObject parent, float ax, float ay, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(ax, ay, x, y, w, h);
        return o;
    }
}
