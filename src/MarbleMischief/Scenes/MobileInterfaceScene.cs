/*
 * Builds the phone's match screen: it creates the widgets, then hands them to the components that
 * run them. Build makes the page, header, session objects, hand, marbles and keys in that order,
 * because each later component is given references to earlier ones. During play a marble's button
 * calls its own SelectMarble, the confirm key calls the relay and then the hand, and the leave,
 * wait and offer keys call PhoneStatus. Several widgets are shared: the countdown text belongs to
 * both the timer and PhoneStatus, and the alert and confirm key to both the hand and MobileUI.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Session;
using Timer = MarbleMischief.Phone.Timer;

namespace MarbleMischief.Scenes;

/// <summary>
/// "Mobile Interface", where the phone stays for the match: the seat's backdrop with its
/// emblem and number, the countdown in large type, the hand of seven over the row of three
/// with their lights, the alert or the confirm key, and the news card. The marbles wear the
/// pictures of the shared screen's intents. The scene has no ambience: the speaker is the hand's.
/// </summary>
public static class MobileInterfaceScene
{
    /// <summary>The top slots' centres: four over three, so each marble is a good thumb wide and has room for its name.</summary>
    public static readonly Vector2[] TopSlots =
    [
        new(75, 524), new(205, 524), new(335, 524), new(465, 524),
        new(140, 636), new(270, 636), new(400, 636),
    ];

    /// <summary>
    /// The index is the slot's place in the order: slot, light and printed digit i all use
    /// BottomSlots[i], so reordering these points reorders the row on screen.
    /// </summary>
    public static readonly Vector2[] BottomSlots = [new(110, 774), new(270, 774), new(430, 774)];

    /// <summary>
    /// A top socket and every new marble have this size. With centres 130 apart, 84 leaves 46
    /// between neighbours.
    /// </summary>
    public const float TopMarble = 84;
    /// <summary>
    /// Larger than the top size, yet smaller than the 146 light behind it, so 23 of the light shows
    /// on each side of a socket.
    /// </summary>
    public const float BottomMarble = 100;

    /// <summary>
    /// Call it on a scene whose engine can supply the seat and round art. The phone settings are
    /// optional. Helpers that take the hand or the PhoneStatus run only after Build has created
    /// them.
    /// </summary>
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var seats = SeatArt.For(engine);
        var round = RoundArt.For(engine);
        // Without registered settings a default object still gives the timer its playerTime. The
        // check at the end of Build asks the service again without this fallback, so defaults
        // cannot start a hurried player.
        var settings = engine.Services.Get<PhoneSettings>() ?? new PhoneSettings();
        SceneAudio.Add(scene);
        var page = PhoneLook.Page(scene, "Page");

        // The zeros do not matter, since Stretch sets the rect right after. The image takes no
        // raycasts, so a full-page backdrop does not catch taps.
        var background = PhoneLook.At(scene, page, "Background", 0, 0, 0, 0);
        background.GetComponent<WidgetRect>()!.Stretch();
        background.AddComponent<Image>().RaycastTarget = false;
        var watermark = PhoneLook.Inside(scene, background, "Watermark", 0, 60, 460, 460).AddComponent<Image>();
        watermark.Color = Color.White.WithAlpha(0.1f);
        watermark.PreserveAspect = true;
        watermark.RaycastTarget = false;
        // PlayerColor gets the choices (backdrops and emblems) as well as the widgets to paint.
        // That is why the emblem, number, name and watermark are created without a picture or text
        // here.
        var paint = background.AddComponent<PlayerColor>();
        paint.background = background;
        // The spread builds a new collection, so changing the list on this component leaves the
        // shared seat art as it was.
        paint.backgroundColor = [.. seats.Backdrops];
        paint.emblems = [.. seats.Emblems];
        var header = PhoneLook.At(scene, page, "Header", 270, 62, 520, 100);
        var emblem = PhoneLook.Inside(scene, header, "Emblem", -206, 0, 92, 92).AddComponent<Image>();
        emblem.PreserveAspect = true;
        paint.emblem = emblem;
        var number = PhoneLook.Text(PhoneLook.Inside(scene, header, "Number", -132, 0, 60, 90), "", 64, Palette.Cream, FontStyle.Bold);
        number.ShadowColor = Color.Black.WithAlpha(0.45f);
        paint.number = number;
        var name = PhoneLook.Text(PhoneLook.Inside(scene, header, "Name", 20, 0, 240, 80), "", 44, Palette.Cream, FontStyle.Bold);
        name.Alignment = TextAlignment.Left;
        name.ShadowColor = Color.Black.WithAlpha(0.45f);
        paint.seatName = name;
        paint.watermark = watermark;

        // The chain runs database, relay, reader, each holding the one before it. The relay also
        // needs the hand, which does not exist yet and is set further down.
        var session = scene.CreateObject("Session");
        var database = session.AddComponent<DatabaseAPI>();
        var relay = session.AddComponent<PhoneRelay>();
        relay.database = database;
        var reader = session.AddComponent<PhoneSession>();
        reader.relay = relay;

        var clock = PhoneLook.At(scene, page, "Countdown", 270, 190, 220, 124);
        var clockPanel = PhoneLook.Panel(clock, 0.85f);
        var timer = clock.AddComponent<Timer>();
        timer.playerTime = settings.playerTime;
        // Kept as the timer's own text and passed on below as the countdown of PhoneStatus, so
        // both hold the same label and a change of its text or colour by one shows for the other.
        timer.timerText = PhoneLook.Text(PhoneLook.Inside(scene, clock, "Time", 0, -4, 210, 120), "", 96, Timer.Plenty, FontStyle.Bold);

        // The status stands on a panel of its own, so it reads on every seat's colour; it has room for two lines.
        var statusLine = PhoneLook.At(scene, page, "Status Line", 270, 290, 524, 74);
        PhoneLook.Panel(statusLine, 0.85f).RaycastTarget = false;
        var status = PhoneLook.Text(PhoneLook.Inside(scene, statusLine, "Status", 0, -2, 516, 70), "", 26, Palette.Cream, FontStyle.Bold);
        // Only the number and name are listed, as they stand straight on the backdrop; the status
        // has its dark panel behind it.
        paint.lettered.AddRange([number, name]);

        // Centre 593 and height 238 make the panel run from 474 to 712. The sockets fill 482 (524
        // - 42) to 678 (636 + 42), which leaves 34 at the bottom for the lower row's names.
        var handPanel = PhoneLook.Low(scene, page, "Hand Panel", 270, 593, 530, 238);
        PhoneLook.Panel(handPanel, 0.55f);
        var rowPanel = PhoneLook.Low(scene, page, "Row Panel", 270, 788, 530, 146);
        PhoneLook.Panel(rowPanel, 0.75f);

        var handObject = scene.CreateObject("Hand", page);
        handObject.AddComponent<AudioSource>();
        var hand = handObject.AddComponent<UIManager>();
        // Hand and relay refer to each other: the hand passes actions to the relay, and the relay
        // gets the hand as its uiManager below. Both links must be set.
        hand.actionHandler = relay;
        hand.timer = timer;
        hand.background = background;
        relay.uiManager = hand;
        // UIManager.TopSlots is a count, while TopSlots here is the array of centres. The array
        // needs at least that many points, or the indexing throws while the scene is built.
        for (var i = 0; i < UIManager.TopSlots; i++)
            hand.marbleSlotsTop[i] = Socket(scene, handObject, $"Top Slot {i + 1}", TopSlots[i], TopMarble, round);
        // The same index ties light, socket and digit together, so light i always surrounds bottom
        // slot i. The lights start disabled, leaving it to the hand to switch them on.
        for (var i = 0; i < UIManager.BottomSlots; i++)
        {
            var light = PhoneLook.Low(scene, handObject, $"Light {i + 1}", BottomSlots[i].X, BottomSlots[i].Y, 146, 146).AddComponent<Image>();
            light.Sprite = round.Shine;
            light.RaycastTarget = false;
            light.Enabled = false;
            hand.marbleLights[i] = light;
            hand.marbleSlotsBottom[i] = Socket(scene, handObject, $"Bottom Slot {i + 1}", BottomSlots[i], BottomMarble, round);
            // The slot's place in the order shows in the empty socket; the marble covers it.
            PhoneLook.Text(PhoneLook.Low(scene, handObject, $"Order {i + 1}", BottomSlots[i].X, BottomSlots[i].Y - 2, 60, 50), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36, Palette.Lilac, FontStyle.Bold);
        }

        // Each id in either list gets an object of its own, so an id listed twice gives two
        // separate marbles. Turns and the bag stay in separate lists on the hand, though both are
        // built alike and parked off screen.
        foreach (var id in MarbleBag.Turns) hand.turns.Add(AddMarble(scene, handObject, id, round));
        foreach (var id in MarbleBag.Ids()) hand.marbleBag.Add(AddMarble(scene, handObject, id, round));

        AddHint(scene, page, hand);

        // The alert and the confirm key have the same centre, 270 by 910, so only one of them can
        // be read at a time. Neither is hidden here; the hand and MobileUI are given both.
        var alert = PhoneLook.Low(scene, page, "Insert Alert", 270, 910, 500, 80);
        var alertText = PhoneLook.Text(alert, "Tap three marbles into the slots", 26, Palette.Cream, FontStyle.Bold);
        alertText.ShadowColor = Color.Black.WithAlpha(0.5f);
        hand.insertAlert = alert;
        var confirm = PhoneLook.Key(scene, page, "Confirm", "Go!", 270, 910, 280, 92, 56, amber: true, low: true);
        // Once sent, the key wears the soft face whole, so its word still reads.
        confirm.DisabledSprite = MenuArt.For(engine)["button-soft"];
        confirm.DisabledColor = Color.White;
        // One tap does two jobs: the relay sends the action and the hand handles the click.
        // Sending is registered first; keep that order unless you have checked that neither step
        // relies on the other.
        confirm.OnClick.AddListener(relay.SendAction);
        confirm.OnClick.AddListener(hand.OnConfirmButtonClick);
        hand.confirmButton = confirm;

        var ui = page.AddComponent<MobileUI>();
        ui.background = background;
        ui.confirmButton = confirm;
        ui.insertAlert = alert;

        var flash = PhoneLook.At(scene, page, "New Hand", 448, 190, 140, 48);
        PhoneLook.Panel(flash, 0.85f).RaycastTarget = false;
        PhoneLook.Text(PhoneLook.Inside(scene, flash, "Text", 0, -2, 130, 44), "New hand!", 22, Palette.Amber, FontStyle.Bold);
        flash.SetActive(false);
        // The flasher sits on the page and not on the flash itself, so hiding the flash does not
        // switch off the component that shows it.
        var flasher = page.AddComponent<InsertAlert>();
        flasher.insertAlertMessage = flash;

        // PhoneStatus is the hub of the screen: it reads the session, hand and relay and holds the
        // labels and cards. It must exist before the two helpers below, which fill in its
        // remaining fields and wire keys to its methods.
        var display = page.AddComponent<PhoneStatus>();
        display.session = reader;
        display.hand = hand;
        display.relay = relay;
        display.status = status;
        display.countdown = timer.timerText;
        display.countdownPanel = clockPanel;
        display.alertText = alertText;
        display.newHandFlash = flasher;
        display.memory = engine.Services.Get<IPhoneMemory>();
        AddNewsCard(scene, page, display, seats);
        AddLeave(scene, page, display);

        // The pattern needs registered settings and hurried set to true; otherwise no
        // HurriedPlayer is made. It works through the same hand and status as a person's taps.
        if (engine.Services.Get<PhoneSettings>() is { hurried: true } phone)
        {
            var hurried = scene.CreateObject("Hurried Player").AddComponent<HurriedPlayer>();
            hurried.leaveAtHand = phone.leaveAtHand;
            hurried.hand = hand;
            hurried.status = display;
        }
    }

    /// <summary>
    /// Sockets take no raycasts, so an empty one never catches a tap. The returned object marks
    /// where a marble goes, and the caller must store it in the hand.
    /// </summary>
    private static GameObject Socket(Scene scene, GameObject parent, string name, Vector2 at, float size, RoundArt art)
    {
        var slot = PhoneLook.Low(scene, parent, name, at.X, at.Y, size, size);
        var image = slot.AddComponent<Image>();
        image.Sprite = art.Socket;
        image.RaycastTarget = false;
        return slot;
    }

    private static Marble AddMarble(Scene scene, GameObject hand, int id, RoundArt art)
    {
        // Marbles start outside the page at the top row's size, although a bottom socket is
        // larger.
        var o = PhoneLook.At(scene, hand, $"Marble {id}", UIManager.OffScreen.X, UIManager.OffScreen.Y, TopMarble, TopMarble);
        var image = o.AddComponent<Image>();
        // Ids start at MarbleCatalogue.FirstId while the pictures are counted from zero, so the
        // first id takes Marbles[0]. An id outside the catalogue's range throws here.
        image.Sprite = art.Marbles[id - MarbleCatalogue.FirstId];
        image.PreserveAspect = true;
        var button = o.AddComponent<Button>();
        var marble = o.AddComponent<Marble>();
        marble.marbleID = id;
        button.OnClick.AddListener(marble.SelectMarble);
        // Its name goes with it, just under it, in either row.
        var name = scene.CreateObject("Name", o);
        // Pinned to the middle of the marble's bottom edge as its child, so the name follows
        // wherever the marble is moved.
        name.AddComponent<WidgetRect>().Pin(0.5f, 1, 0, 24, 134, 28);
        var label = PhoneLook.Text(name, MarbleNames.Short(id), PhoneLook.BodyText, Palette.Cream, FontStyle.Bold);
        label.Alignment = TextAlignment.Top;
        label.ShadowColor = Color.Black.WithAlpha(0.6f);
        return marble;
    }

    // What a marble does, over the hand while a finger rests on it or the mouse is over it.
    private static void AddHint(Scene scene, GameObject page, UIManager hand)
    {
        // Centre 392 and height 116 put the top edge at 334, just below the status line, which
        // ends at 327.
        var box = PhoneLook.At(scene, page, "Marble Hint", 270, 392, 524, 116);
        var ground = box.AddComponent<Image>();
        ground.Sprite = MenuArt.For(scene.Engine)["panel"];
        ground.Color = Palette.NightDeep;
        ground.BorderScale = 0.5f;
        ground.RaycastTarget = false;
        var hint = page.AddComponent<MarbleHint>();
        hint.hand = hand;
        hint.box = box;
        hint.name = PhoneLook.Text(PhoneLook.Inside(scene, box, "Name", 0, -24, 500, 40), "", 28, Palette.Amber, FontStyle.Bold);
        hint.text = PhoneLook.Text(PhoneLook.Inside(scene, box, "Does", 0, 20, 510, 40), "", PhoneLook.BodyText, Palette.Cream);
    }

    // Over the hand while the match is decided: the winner's emblem, the line, and what comes next.
    private static void AddNewsCard(Scene scene, GameObject page, PhoneStatus display, SeatArt seats)
    {
        // Inside places a widget from the card's centre, while Key counts from its top left
        // corner; mind this when moving anything on the card.
        var card = PhoneLook.At(scene, page, "News", 270, 560, 500, 470);
        // Opaque, so the locked hand does not show through the news.
        var ground = card.AddComponent<Image>();
        ground.Sprite = MenuArt.For(scene.Engine)["panel"];
        ground.Color = Palette.NightDeep;
        ground.BorderScale = 0.6f;
        var winner = PhoneLook.Inside(scene, card, "Winner", 0, -80, 220, 220).AddComponent<Image>();
        winner.PreserveAspect = true;
        winner.RaycastTarget = false;
        var headline = PhoneLook.Text(PhoneLook.Inside(scene, card, "Headline", 0, 86, 480, 80), "", 56, Palette.Cream, FontStyle.Bold);
        var subline = PhoneLook.Text(PhoneLook.Inside(scene, card, "Subline", 0, 160, 480, 50), "", 28, Palette.Lilac);
        display.newsCard = card;
        display.headline = headline;
        display.subline = subline;
        display.winnerEmblem = winner;
        display.emblems = [.. seats.Emblems];
        // Where a winner's emblem would be: the match that replaced this one, one tap away.
        var offer = PhoneLook.Key(scene, card, "Offer", "Join the new match", 250, 155, 400, 100, 32, amber: true);
        offer.OnClick.AddListener(display.TakeOffer);
        // The key at 250, 155 from the corner is the point 0, -80 from the centre (155 - 470 / 2),
        // exactly where the winner's emblem stands. The two must not show together, so the key
        // starts hidden separately from its card.
        offer.GameObject.SetActive(false);
        display.offerKey = offer;
        card.SetActive(false);
    }

    // The Leave key in the header, the question it asks, and the card of a lost screen: each a way
    // out that says what it does.
    private static void AddLeave(Scene scene, GameObject page, PhoneStatus display)
    {
        var leave = PhoneLook.Key(scene, page, "Leave", "Leave", 466, 62, 136, 76, 28);
        // This key only asks. Leaving itself is wired to the Leave keys on the two cards below.
        leave.OnClick.AddListener(display.AskLeave);
        display.leaveKey = leave;

        var question = Card(scene, page, "Leave Card", "Leave the match?", "A stand-in plays your seat from the next hand.");
        // On a card 500 wide, 250 is the middle. The keys span 252 to 348 and 362 to 458, which
        // leaves 14 between them and 12 to the card's bottom edge at 470.
        PhoneLook.Key(scene, question, "Stay", "Stay", 250, 300, 400, 96, 36, amber: true).OnClick.AddListener(display.Stay);
        PhoneLook.Key(scene, question, "Leave", "Leave", 250, 410, 400, 96, 36).OnClick.AddListener(display.Leave);
        question.SetActive(false);
        display.leaveCard = question;

        var lost = Card(scene, page, "Lost Card", PhoneStatus.LostScreen, PhoneStatus.LostScreenWhy);
        // The cards differ in their amber key: this one calls WaitForScreen, the other Stay. Leave
        // ends in the same method on both.
        PhoneLook.Key(scene, lost, "Wait", "Wait", 250, 300, 400, 96, 36, amber: true).OnClick.AddListener(display.WaitForScreen);
        PhoneLook.Key(scene, lost, "Leave", "Leave", 250, 410, 400, 96, 36).OnClick.AddListener(display.Leave);
        lost.SetActive(false);
        display.lostCard = lost;
    }

    /// <summary>
    /// Returns the card still active, so the caller adds its keys and then hides it. Headline and
    /// subline take the space from 35 to 215, so keys belong below that.
    /// </summary>
    private static GameObject Card(Scene scene, GameObject page, string name, string headline, string subline)
    {
        var card = PhoneLook.At(scene, page, name, 270, 560, 500, 470);
        var ground = card.AddComponent<Image>();
        ground.Sprite = MenuArt.For(scene.Engine)["panel"];
        ground.Color = Palette.NightDeep;
        ground.BorderScale = 0.6f;
        PhoneLook.Text(PhoneLook.Inside(scene, card, "Headline", 0, -160, 480, 80), headline, 48, Palette.Cream, FontStyle.Bold);
        // Only the subline is broken into lines; the headline is passed as it is and has to fit a
        // width of 480.
        PhoneLook.Text(PhoneLook.Inside(scene, card, "Subline", 0, -70, 460, 100), TextWrap.Lines(subline, Scenehandler.WrapWidth), 26, Palette.Lilac);
        return card;
    }
}
