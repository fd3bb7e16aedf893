/*
 * Builds one couch seat's hand as a tree of scene objects and wires it to the components that run
 * it. Build makes a root beside the seat's HUD card, with a "Hand" object for the UIManager, Timer
 * and sound, and a "Card" object for what the player sees. Socket, AddMarble, Widget and Text make
 * the pieces, and their results go into the UIManager's slots, lights and lists. CouchHand is
 * added last and given references to them all; from then on it deals, steers, covers and opens the
 * card. ClearOfHands uses the same column measures to keep the level banner out of the cards' way.
 */
using System.Globalization;
using MarbleMischief.Art;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Presentation;
using MarbleMischief.Session;
using Timer = MarbleMischief.Phone.Timer;

namespace MarbleMischief.Couch;

/// <summary>
/// The couch card's view of a hand: beside the seat's HUD card, the seven marbles over the row of
/// three and "Go!", the countdown, the name of the marble under the cursor, and the cover that
/// keeps the hand face down.
/// </summary>
public static class CouchHandView
{
    // The seat's HUD card down the right of the screen, and the hand opening to its left.
    private const float ColumnRight = 36;
    private const float SeatCardWidth = 360;
    private const float SeatCardTop = 146;
    /// <summary>
    /// Must stay above Height: at 200 against 184, the hands of neighbouring seats are 16 apart.
    /// </summary>
    private const float SeatCardPitch = 200;
    public const float Width = 660;
    public const float Height = 184;

    private const float MarbleSize = 64;
    /// <summary>
    /// Slot i starts at Edge + i * Pitch, so a 64 wide marble leaves a gap of 10, and the seventh
    /// slot runs from 458 to 522.
    /// </summary>
    private const float Pitch = 74;
    private const float Edge = 14;

    public static CouchHand Build(Scene scene, GameObject hud, int seat, int controller, ActionHandler? relay)
    {
        var art = RoundArt.For(scene.Engine);
        var root = scene.CreateObject($"Couch Hand {seat}", hud);
        // Anchored to the right edge, so x is negative: -36 - 360 - 10 = -406. Seats count from 1:
        // seat 1 lies at y 146, seat 3 at 546.
        root.AddComponent<WidgetRect>().Pin(1, 0, -ColumnRight - SeatCardWidth - 10, SeatCardTop + (seat - 1) * SeatCardPitch, Width, Height);
        var handObject = scene.CreateObject("Hand", root);
        handObject.AddComponent<WidgetRect>().Stretch();
        // The hand's cues, as the phone plays them, through the screen's speakers.
        handObject.AddComponent<Engine.Audio.AudioSource>();
        var timer = handObject.AddComponent<Timer>();
        // With no relay the countdown takes the default length, but CouchHand then sees no new
        // hand to deal and its card stays closed.
        timer.playerTime = relay?.playerTime ?? RelaySettings.DefaultPlayerTime;
        var hand = handObject.AddComponent<UIManager>();
        hand.timer = timer;

        // A sibling of "Hand", not its child or parent: CouchHand switches the card on and off
        // while the hand, the timer and CouchHand itself stay active.
        var card = scene.CreateObject("Card", root);
        card.AddComponent<WidgetRect>().Stretch();
        var ground = card.AddComponent<Image>();
        ground.Sprite = art.Panel;
        ground.Color = Palette.NightDeep.WithAlpha(0.94f);
        ground.BorderScale = 0.8f;
        // CouchHand searches under marbleRoot for marbles. Its fallback, the hand's own object,
        // has none beneath it here, so this must be set.
        hand.marbleRoot = card;

        for (var i = 0; i < UIManager.TopSlots; i++)
            hand.marbleSlotsTop[i] = Socket(scene, card, $"Top Slot {i + 1}", Edge + i * Pitch, Edge, art);
        for (var i = 0; i < UIManager.BottomSlots; i++)
        {
            // The light reaches 12 past its slot on every side, 88 across, and starts disabled.
            var light = Widget(scene, card, $"Light {i + 1}", Edge + i * Pitch - 12, 96 - 12, MarbleSize + 24, MarbleSize + 24).AddComponent<Image>();
            light.Sprite = art.Shine;
            light.Enabled = false;
            hand.marbleLights[i] = light;
            hand.marbleSlotsBottom[i] = Socket(scene, card, $"Bottom Slot {i + 1}", Edge + i * Pitch, 96, art);
        }
        var go = Widget(scene, card, "Go", Edge + 3 * Pitch + 6, 96, 120, MarbleSize);
        var goImage = go.AddComponent<Image>();
        goImage.Sprite = art.Panel;
        goImage.Color = Palette.Amber;
        goImage.BorderScale = 0.5f;
        // The cursor finds "Go!" through this button's object and copies its rect, so it widens
        // from 64 to 120 there.
        hand.confirmButton = go.AddComponent<Button>();
        var goText = Text(scene, go, "Caption", "Go!", 40, Palette.Ink, FontStyle.Bold);
        goText.GameObject.GetComponent<WidgetRect>()!.Stretch();

        // One object per id listed, so an id that comes twice gets two marbles. Turns and bag
        // marbles go to separate lists.
        foreach (var id in MarbleBag.Turns) hand.turns.Add(AddMarble(scene, card, hand, id, art));
        foreach (var id in MarbleBag.Ids()) hand.marbleBag.Add(AddMarble(scene, card, hand, id, art));

        var cursor = Widget(scene, card, "Cursor", 0, 0, MarbleSize, MarbleSize);
        cursor.AddComponent<Image>().Sprite = art.Halo;

        // Starts at 536 and is 110 wide, ending Edge short of the card's right side.
        var clock = Widget(scene, card, "Countdown", Edge + 7 * Pitch + 4, Edge, Width - Edge * 2 - 7 * Pitch - 4, MarbleSize);
        timer.timerText = Text(scene, clock, "Time", "", 48, Timer.Plenty, FontStyle.Bold);
        timer.timerText.GameObject.GetComponent<WidgetRect>()!.Stretch();

        var nameBox = Widget(scene, card, "Marble Name", Edge + 3 * Pitch + 136, 96, Width - (Edge + 3 * Pitch + 136) - Edge, MarbleSize);
        var name = Text(scene, nameBox, "Text", "", 36, Palette.Cream, FontStyle.Bold);
        name.Alignment = TextAlignment.Left;
        name.GameObject.GetComponent<WidgetRect>()!.Stretch();

        // Face down: the cover lies over the marbles, with the seat's number and the way to look.
        var cover = Widget(scene, card, "Cover", 0, 0, Edge * 2 + 7 * Pitch - 10, Height);
        // The cover is 536 wide, ending where the countdown begins, so the time can be read while
        // the hand is face down.
        var coverImage = cover.AddComponent<Image>();
        coverImage.Sprite = art.Panel;
        coverImage.Color = Palette.Seat(seat).Deep;
        coverImage.BorderScale = 0.8f;
        // Solid inside its rounded edge, so not even an empty socket shows through.
        var solid = scene.CreateObject("Solid", cover);
        solid.AddComponent<WidgetRect>().Stretch(10);
        solid.AddComponent<Image>().Color = Palette.Seat(seat).Deep;
        var badge = Widget(scene, cover, "Badge", Edge, (Height - 96) / 2, 96, 96).AddComponent<Image>();
        badge.Sprite = art.PlayerIcons[seat - 1];
        badge.PreserveAspect = true;
        var coverTextBox = Widget(scene, cover, "Text", Edge + 110, 0, 7 * Pitch - 110, Height);
        var coverText = Text(scene, coverTextBox, "Caption", "", 36, Palette.Cream, FontStyle.Bold);
        coverText.GameObject.GetComponent<WidgetRect>()!.Stretch();

        var couch = root.AddComponent<CouchHand>();
        couch.seat = seat;
        couch.controller = controller;
        couch.hand = hand;
        couch.timer = timer;
        couch.relay = relay;
        couch.card = card;
        couch.cover = cover;
        couch.coverText = coverText;
        couch.cursor = cursor;
        couch.nameText = name;
        // Starts closed; CouchHand.Update opens it once a hand is dealt and the round is not
        // playing.
        card.SetActive(false);
        return couch;
    }

    /// <summary>The name of the level, opening over the board, moved left of the couch cards.</summary>
    public static void ClearOfHands(Scene scene) =>
        scene.FindObjectOfType<LevelBanner>()?.KeepLeftOf(CanvasWidth - ColumnRight - SeatCardWidth - 10 - Width);

    /// <summary>
    /// The canvas width the banner's limit is worked from: 1920 - 36 - 360 - 10 - 660 = 854, the
    /// left edge of the hands.
    /// </summary>
    private const float CanvasWidth = 1920;

    private static GameObject Socket(Scene scene, GameObject card, string name, float x, float y, RoundArt art)
    {
        var slot = Widget(scene, card, name, x, y, MarbleSize, MarbleSize);
        slot.AddComponent<Image>().Sprite = art.Socket;
        return slot;
    }

    private static Marble AddMarble(Scene scene, GameObject card, UIManager hand, int id, RoundArt art)
    {
        // Marbles are made parked off screen, in no slot, until the hand places them.
        var o = Widget(scene, card, $"Marble {id.ToString(CultureInfo.InvariantCulture)}", UIManager.OffScreen.X, UIManager.OffScreen.Y, MarbleSize, MarbleSize);
        var image = o.AddComponent<Image>();
        // Pictures are indexed from the catalogue's first id, so an id below it would fail here.
        image.Sprite = art.Marbles[id - MarbleCatalogue.FirstId];
        image.PreserveAspect = true;
        o.AddComponent<Button>();
        var marble = o.AddComponent<Marble>();
        marble.marbleID = id;
        marble.uiManager = hand;
        return marble;
    }

    private static GameObject Widget(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        // Card pieces share the (0, 0) anchor, so x and y count from the same corner of their
        // parent.
        o.AddComponent<WidgetRect>().Pin(0, 0, x, y, w, h);
        return o;
    }

    private static Label Text(Scene scene, GameObject parent, string name, string text, float size, Color colour, FontStyle style)
    {
        var o = scene.CreateObject(name, parent);
        // The rect is left unplaced; each caller stretches it over the parent box.
        o.AddComponent<WidgetRect>();
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Style = style;
        return DisplayLayers.OverPictures(label);
    }
}
