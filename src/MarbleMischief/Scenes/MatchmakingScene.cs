/*
 * Builds the screen on which players join a match: the session code, the join address, a card for
 * each seat and the keys that set the number of players. Build makes one GameSession and hands it
 * to the three components that work with it: MatchmakingBoard, CouchSeatTaker and
 * GenerateGameSessionCode. The helpers create the widgets and pass them to those components
 * through fields and lists, which is how the screen changes after Build has returned. The lists
 * are filled in seat order, and CouchMarks looks the cards up by name, so AddCard must have run
 * for every seat first.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Couch;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Scenes;

/// <summary>
/// "Desktop Matchmaking": the session code in large digits, the address the phones join at, a card
/// per seat that fills in as a phone takes it, and the count of seats taken of the number awaited.
/// </summary>
public static class MatchmakingScene
{
    /// <summary>The seats' colour names, by player id − 1.</summary>
    public static readonly string[] SeatNames = ["Red", "Purple", "Teal", "Yellow"];

    private const float CardWidth = 340;
    private const float CardHeight = 330;
    /// <summary>
    /// The step from one card's centre to the next: 380 less the card's width of 340 leaves a gap
    /// of 40.
    /// </summary>
    private const float CardPitch = 380;

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var art = MenuArt.For(engine);

        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Background = Palette.Night;

        var session = scene.CreateObject("Session");
        var database = session.AddComponent<DatabaseAPI>();
        var gameSession = session.AddComponent<GameSession>();
        // GameSession and DatabaseAPI share an object, yet the link between them is set by hand
        // here, before the session is passed on to the canvas components.
        gameSession.database = database;
        session.AddComponent<CheckMatchedGames>();
        SceneAudio.Add(scene);

        var canvas = scene.CreateObject("Matchmaking");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<AudioSource>();
        var board = canvas.AddComponent<MatchmakingBoard>();
        board.gameSession = gameSession;
        var couch = canvas.AddComponent<CouchSeatTaker>();
        couch.gameSession = gameSession;

        var heading = Text(scene, canvas, "Heading", "Join on your phone: pick a colour, then type this code", 44, Palette.Lilac, 0.5f, 0, 0, 50, 1700, 70);
        heading.Style = FontStyle.Bold;

        var codePanel = Panel(scene, canvas, art, "Code Panel", 0.5f, 0, 0, 130, 980, 250, Color.White.WithAlpha(0.1f));
        var code = Text(scene, codePanel, "Session Code", GenerateGameSessionCode.Waiting, 210, Palette.Cream, 0.5f, 0.5f, 0, -6, 960, 240);
        code.Style = FontStyle.Bold;
        code.ShadowColor = Color.Black.WithAlpha(0.4f);
        code.ShadowOffset = new Vector2(0, 6);
        var shower = codePanel.AddComponent<GenerateGameSessionCode>();
        shower.sessionCode = code;
        // Lies over the same middle of the panel as the code and starts empty, so nothing covers
        // the digits until a text is put in it.
        shower.problemText = Text(scene, codePanel, "Session Problem", "", 36, Palette.Cream, 0.5f, 0.5f, 0, 0, 940, 230);
        shower.gameSession = gameSession;

        // Read once, while the scene is built. Without a JoinAddress service the address is null
        // and the line is left blank, while the label is still made; an address that changes later
        // isn't picked up here.
        var address = engine.Services.Get<JoinAddress>()?.Text;
        Text(scene, canvas, "Join Address", address is null ? "" : $"Phones join at {address}", 40, Palette.Cream, 0.5f, 0, 0, 400, 1700, 60);

        // The cards come before the couch marks, which are hung on the bands made here. Going up
        // from seat 1 also fixes the order of the lists: seat n ends up at index n - 1.
        for (var seat = 1; seat <= SeatLedger.SeatCount; seat++) AddCard(scene, canvas, art, board, seat);
        CouchMarks(scene, canvas, art, couch);

        var taken = Text(scene, canvas, "Seats Taken", "", 44, Palette.Cream, 0.5f, 1, 0, -164, 1400, 64);
        taken.Style = FontStyle.Bold;
        board.takenText = taken;
        // The row fits together by numbers: the count is 360 wide and reaches 180 to either side,
        // and the keys, 110 wide at 250 from the middle, begin at 195, which leaves 15 between
        // them.
        var fewer = Key(scene, canvas, art, "Fewer Players", "−", -250, 110);
        var players = Text(scene, canvas, "Players", "", 40, Palette.Amber, 0.5f, 1, 0, -78, 360, 70);
        players.Style = FontStyle.Bold;
        board.playersText = players;
        var more = Key(scene, canvas, art, "More Players", "+", 250, 110);
        // The board is given a step, not a new total, so keeping the count within its limits is up
        // to ChangePlayers.
        fewer.OnClick.AddListener(() => board.ChangePlayers(-1));
        more.OnClick.AddListener(() => board.ChangePlayers(1));
        Text(scene, canvas, "Keys", "F1 to F4 free a seat · Left and Right: players · Delete removes a seatless device · Esc: main menu", 36, Palette.Lilac, 0.5f, 1, 0, -10, 1800, 44);
    }

    /// <summary>
    /// Adds exactly one item for its seat to each of the board's lists: bands, colours, letters,
    /// status labels and free keys. They are parallel lists, so a step that is skipped for one seat
    /// would shift the later seats in that list against the others.
    /// </summary>
    private static void AddCard(Scene scene, GameObject canvas, MenuArt art, MatchmakingBoard board, int seat)
    {
        // 2.5 is the middle of seats 1 to 4, which puts the cards at -570, -190, 190 and 570.
        // Another number of seats would need another middle, and more names in SeatNames.
        var x = (seat - 2.5f) * CardPitch;
        var card = Panel(scene, canvas, art, $"Seat {seat}", 0.5f, 0.5f, x, 126, CardWidth, CardHeight, Color.White.WithAlpha(0.08f));
        var colour = Palette.Players[seat - 1];
        var band = Panel(scene, card, art, "Band", 0.5f, 0, 0, 14, CardWidth - 28, 170, colour);
        board.seatBands.Add(band.GetComponent<Image>()!);
        // The seat's full colour is kept beside the band's image, so it is still known when the
        // band is shown fainter.
        board.seatColors.Add(colour);
        AddSeatMark(scene, band, board, seat);

        var status = Text(scene, card, "Status", "Free", 36, Palette.Cream, 0.5f, 0, 0, 196, CardWidth - 20, 44);
        board.seatStatus.Add(status);

        var free = scene.CreateObject("Free Key", card);
        free.AddComponent<WidgetRect>().Pin(0.5f, 1, 0, -16, 290, 64);
        var image = free.AddComponent<Image>();
        image.Sprite = art["button-soft"];
        image.BorderScale = 0.55f;
        // The handler captures this call's own `seat`, so each key frees its own seat.
        free.AddComponent<Button>().OnClick.AddListener(() => board.FreeSeat(seat));
        var caption = Text(scene, free, "Caption", $"Free seat   F{seat}", 36, Palette.Ink, 0.5f, 0.5f, 0, -3, 280, 56);
        caption.Style = FontStyle.Bold;
        // Starts hidden, to go with the status "Free": there is nobody to send away yet.
        free.SetActive(false);
        board.freeKeys.Add(free);
    }

    // Seats played from the couch: a mark on each card beside its number, the news of the pads,
    // and the host's key that lets the keyboard play.
    private static void CouchMarks(Scene scene, GameObject canvas, MenuArt art, CouchSeatTaker couch)
    {
        for (var seat = 1; seat <= SeatLedger.SeatCount; seat++)
        {
            // Found by the names AddCard gave: "Seat 1", "Band", "Status". The `!` makes no check
            // at run time, so a name changed there has to be changed here as well.
            var card = canvas.FindChild($"Seat {seat}")!;
            var band = card.FindChild("Band")!;
            // A dark chip on a light band, a light one on a dark band, so the chip's edge shows on each.
            var darkBand = Palette.Seat(seat).Ink == Palette.Cream;
            // Cream letters mean a dark band, so that seat gets a cream chip with dark writing;
            // the others get a dark chip with cream writing.
            var mark = Panel(scene, band, art, "Couch Mark", 1, 0, -8, 10, 116, 56, darkBand ? Palette.Cream : Palette.Ink.WithAlpha(0.85f));
            var text = Text(scene, mark, "Caption", "", 36, darkBand ? Palette.Ink : Palette.Cream, 0.5f, 0.5f, 0, -2, 112, 50);
            text.Style = FontStyle.Bold;
            mark.SetActive(false);
            couch.seatMarks.Add(mark);
            couch.seatMarkText.Add(text);
            // This is the same label that AddCard put in the board's list, so the board and the
            // couch both hold it and whichever writes last is what shows.
            couch.seatStatus.Add(card.FindChild("Status")!.GetComponent<Label>()!);
        }
        // Between the address and the cards: the pads' keys, or what the couch did last.
        var news = Text(scene, canvas, "Couch News", CouchSeatTaker.PadKeys, 36, Palette.Amber, 0.5f, 0, 0, 458, 1700, 44);
        couch.newsText = news;
        var key = scene.CreateObject("Keyboard Plays", canvas);
        key.AddComponent<WidgetRect>().Pin(0, 1, 30, -78, 600, 80);
        var image = key.AddComponent<Image>();
        image.Sprite = art["button-soft"];
        image.BorderScale = 0.6f;
        key.AddComponent<Button>().OnClick.AddListener(couch.ToggleKeyboard);
        var caption = Text(scene, key, "Caption", CouchSeatTaker.KeyboardOff, 36, Palette.Ink, 0.5f, 0.5f, 0, -3, 580, 70);
        caption.Style = FontStyle.Bold;
        // Handed over so that the couch can change the wording when the key is pressed; it starts
        // with the "off" text.
        couch.keyboardCaption = caption;
    }

    // The seat's mark on its band: its number and its colour's name. This is where the seat's
    // emblem goes once the palette carries one.
    private static void AddSeatMark(Scene scene, GameObject band, MatchmakingBoard board, int seat)
    {
        // The letters begin dark, and the entry added below gives the board both choices: the
        // seat's own ink first, then cream for a free seat.
        var number = Text(scene, band, "Number", seat.ToString(System.Globalization.CultureInfo.InvariantCulture), 104, Palette.Ink, 0.5f, 0, 0, 4, 200, 120);
        number.Style = FontStyle.Bold;
        var name = Text(scene, band, "Colour", SeatNames[seat - 1], 36, Palette.Ink, 0.5f, 1, 0, -10, 280, 44);
        name.Style = FontStyle.Bold;
        // Dark or light letters, whichever reads on the seat's colour; light on a free seat's faint band.
        board.seatLetters.Add((number, name, Palette.Seat(seat).Ink, Palette.Cream));
    }

    /// <summary>
    /// Serves for the cards, bands, chips and code panel alike: one sprite tinted by `colour`,
    /// placed by an anchor (`ax`, `ay`) in the parent and an offset from it.
    /// </summary>
    private static GameObject Panel(Scene scene, GameObject parent, MenuArt art, string name, float ax, float ay, float x, float y, float w, float h, Color colour)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(ax, ay, x, y, w, h);
        var image = o.AddComponent<Image>();
        image.Sprite = art["panel"];
        image.Color = colour;
        image.BorderScale = 0.8f;
        return o;
    }

    /// <summary>
    /// Makes a key for the row near the bottom edge; the height and the distance from the edge are
    /// fixed, so callers choose just the sideways place and the width. The caller adds the
    /// listener.
    /// </summary>
    private static Button Key(Scene scene, GameObject canvas, MenuArt art, string name, string caption, float x, float width)
    {
        var o = scene.CreateObject(name, canvas);
        o.AddComponent<WidgetRect>().Pin(0.5f, 1, x, -78, width, 80);
        var image = o.AddComponent<Image>();
        image.Sprite = art["button-soft"];
        image.BorderScale = 0.6f;
        var button = o.AddComponent<Button>();
        Text(scene, o, "Caption", caption, 56, Palette.Ink, 0.5f, 0.5f, 0, -4, width, 76).Style = FontStyle.Bold;
        return button;
    }

    /// <summary>
    /// Places the label itself, so a caller needs no further Pin. Weight and shadow are left for
    /// the caller to set on the returned label.
    /// </summary>
    private static Label Text(Scene scene, GameObject parent, string name, string text, float size, Color color, float ax, float ay, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(ax, ay, x, y, w, h);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}
