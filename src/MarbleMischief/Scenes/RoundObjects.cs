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

    // The player cards on the canvas, right-aligned; the board's room ends left of them.
    private const float CardMargin = 40;
    private const float CardWidth = 340;
    private const float CardHeight = 170;
    private const float CardTop = 150;
    private const float CardPitch = 190;

    public static void Build(Scene scene)
    {
        var art = RoundArt.For(scene.Engine);
        SceneAudio.Add(scene);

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
        var information = Widget(scene, "Information", hud, 0.5f, 0, BoardFraming.RoomCentreX - BoardFraming.CanvasWidth / 2, 36, 1100, 90);
        var text = information.AddComponent<Label>();
        text.FontSize = 56;
        text.ShadowColor = Color.FromBytes(0, 0, 0, 160);
        text.Color = Palette.Cream;
        // Under the middle of the board's room, not of the screen: the cards take the right.
        var readyAlert = Widget(scene, "Ready Alert", hud, 0.5f, 1, BoardFraming.RoomCentreX - BoardFraming.CanvasWidth / 2, -36, 760, 90);
        var alertImage = readyAlert.AddComponent<Image>();
        alertImage.Sprite = art.Panel;
        alertImage.BorderScale = 0.8f;
        var alertText = Widget(scene, "Ready Alert Text", readyAlert, 0.5f, 0.5f, 0, 0, 740, 80).AddComponent<Label>();
        alertText.Text = "Send your marbles from your phone";
        alertText.Color = Palette.Cream;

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

    // A card per player id down the right side, clear of the board's room: the slot (child 0
    // the ready shine, child 1 the portrait) on its left, the bag over the picked-up marbles on
    // its right. The card is the slot's sibling, made first so it is drawn under it.
    private static void AddSlot(Scene scene, GameObject hud, UIDesktop display, RoundArt art, int id)
    {
        var y = CardTop + (id - 1) * CardPitch;
        var card = Widget(scene, $"Card {id}", hud, 1, 0, -CardMargin, y, CardWidth, CardHeight);
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = art.Panel;
        cardImage.Color = Color.White.WithAlpha(0.6f);
        cardImage.BorderScale = 0.8f;
        // Faint sockets where the picked-up marbles will show.
        for (var k = 0; k < 3; k++)
        {
            var socket = Widget(scene, $"Socket {k + 1}", card, 1, 0, -22 - (2 - k) * 60, 98, 48, 48).AddComponent<Image>();
            socket.Sprite = art.Socket;
        }

        var slot = Widget(scene, $"Player {id}", hud, 1, 0, -CardMargin - CardWidth + 130, y + 25, 120, 120);
        var shine = Widget(scene, "Ready Shine", slot, 0.5f, 0.5f, 0, 0, 150, 150);
        shine.AddComponent<Image>().Sprite = art.Shine;
        shine.SetActive(false);
        Widget(scene, "Portrait", slot, 0.5f, 0.5f, 0, 0, 104, 104).AddComponent<Image>().Sprite = art.PlayerIcons[id - 1];
        display.playerUIPosition.Add(slot);

        var bag = Widget(scene, $"Bag {id}", hud, 1, 0, -CardMargin - 78, y + 14, 72, 72);
        bag.AddComponent<Image>().Sprite = art.Bag;
        display.playerBagsAnimator.Add(bag.AddComponent<Animator>());
        display.playerBags.Add(bag);

        var pickups = Widget(scene, $"Pickups {id}", hud, 1, 0, -CardMargin - 22, y + 98, 168, 48);
        for (var k = 0; k < 3; k++)
        {
            var icon = Widget(scene, $"Marble {k + 1}", pickups, 0, 0.5f, k * 60, 0, 48, 48);
            icon.AddComponent<Image>().Sprite = art.Pickup;
            icon.AddComponent<PopIn>();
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
