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
        relay.playerTime = scene.Engine.Services.Get<RelaySettings>()?.PlayerTime ?? RelaySettings.DefaultPlayerTime;

        scene.CreateObject("Marble Pictures").AddComponent<Intent>().listOfMarbleSprites = [.. art.Marbles];
        foreach (var player in scene.FindObjectsOfType<PlayerProperties>(includeInactive: true)) RoundDisplay.AddIntent(scene, player, art);

        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>().SortingOrder = 10;
        var display = hud.AddComponent<UIDesktop>();
        hud.AddComponent<SlotCaption>();
        hud.AddComponent<RoundWatch>();
        var placer = hud.AddComponent<IntentPlacer>();
        if (scene.FindObjectOfType<Camera>(includeInactive: true) is { View: { } view })
            placer.room = IntentLayout.RoomIn(view, BoardFraming.Room, BoardFraming.CanvasWidth, BoardFraming.CanvasHeight);
        hud.AddComponent<AudioSource>();
        var (information, readyAlert) = RoundDisplay.Build(scene, hud, display, art);
        var waiting = readyAlert.AddComponent<WaitingBanner>();
        waiting.text = readyAlert.FindChild("Ready Alert Text")?.GetComponent<Label>();
        waiting.badge = readyAlert.FindChild("Waiting Badge")?.GetComponent<Image>();
        waiting.badges = [.. art.PlayerIcons];
        waiting.relay = relay;

        var winScreen = AddWinScreen(scene, hud, art);
        var win = Widget(scene, ResetManager.WinImageName, hud, 0.5f, 0.5f, 0, 0, 520, 520);
        win.AddComponent<WidgetLayer>().Order = DisplayLayers.Win;
        win.AddComponent<Image>().Enabled = false;
        winScreen.GetComponent<WinScreen>()!.Picture = win;
        // The number goes over the picture, so it is drawn after it.
        var number = winScreen.GetComponent<WinScreen>()!.WinnerNumber!.GameObject;
        number.SetParent(win);
        number.SetActive(true);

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
        flow.winImage = win;
        flow.winScreens = [.. art.WinScreens];
    }

    /// <summary>The dim laid over the whole window under a menu.</summary>
    public static readonly Color Dim = Color.FromBytes(10, 8, 20).WithAlpha(0.8f);

    /// <summary>The smallest text of a menu: a thirtieth of the canvas's height, read from across a room.</summary>
    public const float SmallText = 40;

    // Hidden until paused: the dim off and every direct child inactive. The dim is the whole
    // window; the title and the entries stand on an opaque card, clear of the board.
    private static void AddPauseScreen(Scene scene, GameObject hud, RoundArt art)
    {
        var pause = scene.CreateObject("Pause Screen", hud, ResetManager.PauseScreenTag);
        pause.AddComponent<WidgetRect>().Stretch();
        pause.AddComponent<WidgetLayer>().Order = DisplayLayers.Pause;
        var image = pause.AddComponent<Image>();
        image.Color = Dim;
        image.Enabled = false;
        Card(scene, pause, art, "Pause Card", 0, 0, 860, 700);
        var title = Widget(scene, "Paused", pause, 0.5f, 0.5f, 0, -245, 640, 120).AddComponent<Label>();
        title.Text = "Paused";
        title.FontSize = 96;
        title.Style = FontStyle.Bold;
        title.Color = Palette.Cream;
        AddPauseEntries(scene, pause, art);
        Hint(scene, pause, "Up and Down choose · Enter or A picks", 290);
        foreach (var child in pause.Children) child.SetActive(false);
    }

    // The entries in the order their shakes address them (main menu, resume, restart), each
    // with its own state machine; on screen resume comes first, and is chosen when the menu opens.
    private static void AddPauseEntries(Scene scene, GameObject pause, RoundArt art)
    {
        var entries = scene.CreateObject(ResetManager.PauseEntriesName, pause);
        entries.AddComponent<WidgetRect>().Stretch();
        entries.AddComponent<PauseMenuAnimation>();
        entries.AddComponent<PauseMenuCues>();
        var mainMenu = AddButton(scene, entries, "Main Menu", 0, 175, r => r.AskEndMatch(), art);
        var resume = AddButton(scene, entries, "Resume", 0, -85, r => r.PauseGame(), art);
        var restart = AddButton(scene, entries, "Restart", 0, 45, r => r.Restart(), art);
        Shaking(mainMenu, PauseMenuMotion.MainMenu);
        Shaking(resume, PauseMenuMotion.Resume);
        Shaking(restart, PauseMenuMotion.Restart);
        Choosing(entries, art, resume, restart, mainMenu);
        AddEndConfirm(scene, pause, art);
    }

    // Over the pause entries, in their place: ending the match sends every phone back to code
    // entry, so it is asked once more, with keeping on chosen first.
    private static void AddEndConfirm(Scene scene, GameObject pause, RoundArt art)
    {
        var confirm = scene.CreateObject(ResetManager.EndConfirmName, pause);
        confirm.AddComponent<WidgetRect>().Stretch();
        var question = Widget(scene, "Question", confirm, 0.5f, 0.5f, 0, -90, 800, 90).AddComponent<Label>();
        question.Text = ResetManager.EndQuestion;
        question.FontSize = 56;
        question.Style = FontStyle.Bold;
        question.Color = Palette.Cream;
        var keep = AddButton(scene, confirm, "Keep playing", 0, 45, r => r.KeepPlaying(), art);
        var end = AddButton(scene, confirm, "End the match", 0, 175, r => r.EndMatchForEveryone(), art);
        Choosing(confirm, art, keep, end);
    }

    private static void Choosing(GameObject menu, RoundArt art, params GameObject[] onScreen)
    {
        var selection = menu.AddComponent<MenuSelection>();
        selection.NormalFace = art.Entry;
        selection.ChosenFace = art.EntryChosen;
        selection.NormalInk = Palette.Cream;
        selection.ChosenInk = Palette.Ink;
        foreach (var entry in onScreen) selection.Entries.Add(entry.GetComponent<Button>()!);
    }

    private static void Shaking(GameObject entry, string name) =>
        entry.AddComponent<Animator>().Controller = PauseMenuMotion.For(name, entry.GetComponent<WidgetRect>()!);

    private static GameObject AddButton(Scene scene, GameObject parent, string caption, float x, float y, Action<ResetManager> onClick, RoundArt art)
    {
        var o = Widget(scene, caption, parent, 0.5f, 0.5f, x, y, 460, 100);
        var face = o.AddComponent<Image>();
        face.Sprite = art.Entry;
        face.BorderScale = 0.8f;
        var button = o.AddComponent<Button>();
        // The level flow of the scene the button lives in, found when pressed.
        button.OnClick.AddListener(() =>
        {
            if (scene.FindObjectOfType<ResetManager>() is { } flow) onClick(flow);
        });
        var label = Widget(scene, "Caption", o, 0.5f, 0.5f, 0, 0, 400, 80).AddComponent<Label>();
        label.Text = caption;
        label.FontSize = 48;
        label.Style = FontStyle.Bold;
        label.Color = Palette.Cream;
        // Arrows either side of the chosen entry, so the choice shows without its colour.
        Widget(scene, MenuSelection.MarkerName, o, 0, 0.5f, -34, 0, 48, 48).AddComponent<Image>().Sprite = art.Marker;
        Widget(scene, MenuSelection.MarkerName, o, 1, 0.5f, 34, 0, 48, 48).AddComponent<Image>().Sprite = art.MarkerLeft;
        foreach (var marker in o.Children)
            if (marker.Name == MenuSelection.MarkerName) marker.SetActive(false);
        return o;
    }

    private static GameObject Card(Scene scene, GameObject parent, RoundArt art, string name, float x, float y, float w, float h)
    {
        var card = Widget(scene, name, parent, 0.5f, 0.5f, x, y, w, h);
        var image = card.AddComponent<Image>();
        image.Sprite = art.Card;
        image.BorderScale = 1.2f;
        return card;
    }

    private static Label Hint(Scene scene, GameObject parent, string text, float y)
    {
        var hint = Widget(scene, "Hint", parent, 0.5f, 0.5f, 0, y, 1400, 60).AddComponent<Label>();
        hint.Text = text;
        hint.FontSize = SmallText;
        hint.Color = Palette.Lilac;
        return hint;
    }

    // The winner's screen: hidden until a win shows the winner's picture (Win_Image), then, while
    // the game is held, the whole window dims under a card: the winner and everyone's marbles down
    // its left, the story of the match (filled in once the win is recorded) to their right, and the
    // ways on along the bottom. Played on (P), the card goes and the picture stays, small, in a corner.
    private static GameObject AddWinScreen(Scene scene, GameObject hud, RoundArt art)
    {
        var screen = scene.CreateObject("Win Screen", hud);
        screen.AddComponent<WidgetRect>().Stretch();
        screen.AddComponent<WidgetLayer>().Order = DisplayLayers.Win;
        var dim = screen.AddComponent<Image>();
        dim.Color = Dim;
        dim.Enabled = false;
        var shown = screen.AddComponent<WinScreen>();
        Card(scene, screen, art, "Win Card", 0, 0, 1840, 1040);

        var winner = Widget(scene, "Winner", screen, 0.5f, 0.5f, WinScreen.ColumnX, -440, 560, 100).AddComponent<Label>();
        winner.FontSize = 72;
        winner.Style = FontStyle.Bold;
        winner.Color = Palette.Cream;
        shown.Winner = winner;
        var colour = Widget(scene, "Winner Colour", screen, 0.5f, 0.5f, WinScreen.ColumnX, -70, 560, 70).AddComponent<Label>();
        colour.FontSize = 56;
        colour.Style = FontStyle.Bold;
        shown.WinnerColour = colour;
        // Over the picture, the winner's number: the seat's emblem joins it here.
        var number = Widget(scene, "Winner Number", screen, 0.5f, 0.5f, WinScreen.ColumnX, -250, 200, 160).AddComponent<Label>();
        number.FontSize = 120;
        number.Style = FontStyle.Bold;
        number.Color = Palette.Ink;
        shown.WinnerNumber = number;

        for (var id = 1; id <= HudSlots; id++)
        {
            var row = Widget(scene, $"Final {id}", screen, 0.5f, 0.5f, WinScreen.ColumnX, 20 + (id - 1) * 84f, 540, 80);
            Widget(scene, "Badge", row, 0, 0.5f, 40, 0, 72, 72).AddComponent<Image>().Sprite = art.PlayerIcons[id - 1];
            var name = Widget(scene, "Name", row, 0, 0.5f, 130, 0, 190, 70).AddComponent<Label>();
            name.Text = SeatCaptions.ColourName(id);
            name.FontSize = SmallText;
            name.Alignment = TextAlignment.Left;
            name.Color = Palette.Cream;
            for (var k = 0; k < 3; k++)
            {
                var socket = Widget(scene, $"Socket {k + 1}", row, 1, 0.5f, -30 - (2 - k) * 64, 0, 56, 56).AddComponent<Image>();
                socket.Sprite = art.Socket;
                var marble = Widget(scene, $"Marble {k + 1}", socket.GameObject, 0.5f, 0.5f, 0, 0, 56, 56).AddComponent<Image>();
                marble.Sprite = art.Pickup;
            }
            shown.Rows.Add(row);
        }

        var story = scene.CreateObject("Story", screen);
        story.AddComponent<WidgetRect>().Stretch();
        shown.StoryRoot = story;

        var entries = scene.CreateObject("Win Entries", screen);
        entries.AddComponent<WidgetRect>().Stretch();
        var again = AddButton(scene, entries, "Play Again", 0, WinEntriesY, r => r.Restart(), art);
        var menu = AddButton(scene, entries, "Main Menu", 0, WinEntriesY, r => r.ResetLevel(), art);
        InARow(again, menu);
        Choosing(entries, art, again, menu);
        Hint(scene, screen, "Left and Right choose · Enter or A goes on · P plays on", 472);
        foreach (var child in screen.Children) child.SetActive(false);
        return screen;
    }

    private const float WinEntriesY = 395;

    /// <summary>
    /// Spreads a menu's entries along a row from the canvas's middle, a wide entry's room apart:
    /// the win card's bottom has room for three.
    /// </summary>
    public static void InARow(params GameObject[] row)
    {
        const float pitch = 580;
        for (var i = 0; i < row.Length; i++)
            if (row[i].GetComponent<WidgetRect>() is { } rect)
                rect.Position = rect.Position with { X = (i - (row.Length - 1) / 2f) * pitch };
    }

    private static GameObject Widget(Scene scene, string name, GameObject parent, float ax, float ay, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(ax, ay, x, y, w, h);
        return o;
    }
}
