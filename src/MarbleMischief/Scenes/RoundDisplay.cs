using MarbleMischief.Session;
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;

namespace MarbleMischief.Scenes;

/// <summary>
/// The round display of a level, laid out on the 1920 x 1080 canvas around the board's room:
/// the round text over the board; the play order, then a card per seat (badge, colour name,
/// ready shine, bag, the marbles picked up) down the right; under the board the prompt to send
/// marbles while the screen waits for them, and in its place, while a round is played, the
/// caption of the slot with the badge of whom it is about. Over each player its planned marbles.
/// No text on it is smaller than a thirtieth of the screen's height (36 canvas units), so it
/// reads from a sofa across the room.
/// </summary>
public static class RoundDisplay
{
    public const string CaptionName = "Caption";
    public const string RowCrossName = "Row Cross";

    // The right column: the play order on top, the cards under it; clear of the board's room.
    private const float ColumnRight = 36;
    private const float CardWidth = 360;
    private const float CardHeight = 184;
    private const float CardTop = 146;
    private const float CardPitch = 200;

    // The strip under the board that the prompt and the captions share.
    private const float StripWidth = 940;
    private const float StripHeight = 100;
    private const float StripBottom = 22;

    private const float BadgeSize = 116;
    private const float OrderSize = 76;
    private const float OrderGrown = 96;

    /// <summary>Lays the display out on <paramref name="hud"/>; gives back the round text and the ready alert, for the round to drive.</summary>
    public static (GameObject Information, GameObject ReadyAlert) Build(Scene scene, GameObject hud, UIDesktop display, RoundArt art)
    {
        var roomX = BoardFraming.RoomCentreX - BoardFraming.CanvasWidth / 2;
        var information = Widget(scene, "Information", hud, 0.5f, 0, roomX, 30, 1100, 96);
        var round = information.AddComponent<Label>();
        round.FontSize = 60;
        round.Style = FontStyle.Bold;
        round.ShadowColor = Color.FromBytes(0, 0, 0, 160);
        round.Color = Palette.Cream;
        DisplayLayers.OverPictures(round);

        var readyAlert = Widget(scene, "Ready Alert", hud, 0.5f, 1, roomX, -StripBottom, StripWidth, StripHeight);
        var alertImage = readyAlert.AddComponent<Image>();
        alertImage.Sprite = art.Panel;
        alertImage.BorderScale = 0.8f;
        readyAlert.AddComponent<HandPrompt>();
        var alertText = Widget(scene, "Ready Alert Text", readyAlert, 0.5f, 0.5f, 40, 0, StripWidth - 120, StripHeight - 16).AddComponent<Label>();
        alertText.Text = "Send your marbles from your phone";
        alertText.FontSize = 44;
        alertText.Color = Palette.Cream;
        DisplayLayers.OverPictures(alertText);
        var waitingBadge = Widget(scene, "Waiting Badge", readyAlert, 0, 0.5f, 18, 0, 80, 80).AddComponent<Image>();
        waitingBadge.PreserveAspect = true;
        waitingBadge.Enabled = false;

        AddCaption(scene, hud, art, roomX);
        AddPlayOrder(scene, hud, display, art);
        var cards = hud.AddComponent<SeatCards>();
        cards.match = MatchLink.Shared;
        cards.top = CardTop;
        cards.pitch = CardPitch;
        for (var id = 1; id <= RoundObjects.HudSlots; id++) cards.cards.Add(AddCard(scene, hud, display, art, id));
        return (information, readyAlert);
    }

    private static void AddCaption(Scene scene, GameObject hud, RoundArt art, float roomX)
    {
        var strip = Widget(scene, CaptionName, hud, 0.5f, 1, roomX, -StripBottom, StripWidth, StripHeight);
        var panel = strip.AddComponent<Image>();
        panel.Sprite = art.Panel;
        panel.BorderScale = 0.8f;
        panel.Enabled = false;
        var view = strip.AddComponent<CaptionView>();
        view.caption = hud.GetComponent<SlotCaption>();
        view.badges = [.. art.PlayerIcons];
        var emblem = Widget(scene, "Caption Badge", strip, 0, 0.5f, 18, 0, 80, 80).AddComponent<Image>();
        emblem.PreserveAspect = true;
        view.emblem = emblem;
        var text = Widget(scene, "Caption Text", strip, 0, 0.5f, 114, 0, StripWidth - 134, StripHeight - 16).AddComponent<Label>();
        text.FontSize = 48;
        text.Style = FontStyle.Bold;
        text.Alignment = TextAlignment.Left;
        text.Color = Palette.Cream;
        DisplayLayers.OverPictures(text);
        view.text = text;
        foreach (var child in strip.Children) child.SetActive(false);
    }

    // The order of this round, left to right, above the cards: the badge whose marble is in
    // play grows and lights its halo.
    private static void AddPlayOrder(Scene scene, GameObject hud, UIDesktop display, RoundArt art)
    {
        var log = Widget(scene, "Play Log", hud, 1, 0, -ColumnRight, 30, CardWidth, 104);
        display.playLogTransform = log;
        display.iconSpacing = (CardWidth - OrderGrown) / 3;
        display.iconTemplate = new ObjectTemplate("Player Order Icon", o =>
        {
            var rect = o.AddComponent<WidgetRect>().Pin(0, 0.5f, 0, 0, OrderSize, OrderSize);
            // Centred on its place in the row, so the one in play grows evenly about it.
            rect.AnchorMin = rect.AnchorMax = new Vector2(OrderGrown / 2 / CardWidth, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            o.AddComponent<Image>().PreserveAspect = true;
            var halo = o.Scene.CreateObject(TurnHighlight.HaloName, o);
            halo.AddComponent<WidgetRect>().Stretch(-OrderSize * 0.3f);
            halo.AddComponent<Image>().Sprite = art.Halo;
            halo.SetActive(false);
        });
        display.playerSprite = [.. art.PlayerIcons];
        var highlight = log.AddComponent<TurnHighlight>();
        highlight.display = display;
        highlight.size = OrderSize;
        highlight.grownSize = OrderGrown;
    }

    // A card per seat down the right: the slot (child 0 the ready shine, with its word; child 1
    // the badge) on its left; on its right the colour's name, the ready word beside the bag,
    // and the picked-up marbles in their sockets.
    private static GameObject AddCard(Scene scene, GameObject hud, UIDesktop display, RoundArt art, int id)
    {
        var seat = Palette.Seat(id);
        var card = Widget(scene, $"Card {id}", hud, 1, 0, -ColumnRight, CardTop + (id - 1) * CardPitch, CardWidth, CardHeight);
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = art.Panel;
        cardImage.Color = Color.White.WithAlpha(0.92f);
        cardImage.BorderScale = 0.8f;
        var name = Widget(scene, "Name", card, 0, 0, 150, 10, 196, 54).AddComponent<Label>();
        name.Text = seat.Name;
        name.FontSize = 44;
        name.Style = FontStyle.Bold;
        name.Alignment = TextAlignment.Left;
        name.Color = Palette.Cream;
        DisplayLayers.OverPictures(name);
        for (var k = 0; k < 3; k++)
            Widget(scene, $"Socket {k + 1}", card, 0, 0, 150 + k * 64, 120, 52, 52).AddComponent<Image>().Sprite = art.Socket;

        var slot = Widget(scene, $"Player {id}", card, 0, 0.5f, 14, 0, BadgeSize, BadgeSize);
        var shine = Widget(scene, "Ready Shine", slot, 0.5f, 0.5f, 0, 0, BadgeSize * 1.45f, BadgeSize * 1.45f);
        shine.AddComponent<Image>().Sprite = art.Shine;
        // The word rides on the shine, so it comes and goes with it: under the name, clear of the marbles.
        // The shine's left edge is 12 units left of the card's; the word starts where the name does.
        var ready = Widget(scene, "Ready", shine, 0, 0.5f, 162, -3, 200, 46).AddComponent<Label>();
        ready.Text = "Ready!";
        ready.FontSize = 38;
        ready.Style = FontStyle.Bold;
        ready.Alignment = TextAlignment.Left;
        ready.Color = Palette.Amber;
        DisplayLayers.OverPictures(ready);
        shine.SetActive(false);
        var portrait = Widget(scene, "Portrait", slot, 0.5f, 0.5f, 0, 0, BadgeSize, BadgeSize).AddComponent<Image>();
        portrait.Sprite = art.PlayerIcons[id - 1];
        portrait.PreserveAspect = true;
        display.playerUIPosition.Add(slot);

        var bag = Widget(scene, $"Bag {id}", card, 1, 0, -14, 64, 52, 52);
        bag.AddComponent<Image>().Sprite = art.Bag;
        display.playerBagsAnimator.Add(bag.AddComponent<Animator>());
        display.playerBags.Add(bag);

        var pickups = Widget(scene, $"Pickups {id}", card, 0, 0, 150, 120, 3 * 64, 52);
        for (var k = 0; k < 3; k++)
        {
            // Pinned by its middle, so a pop swells it evenly about its socket.
            var icon = Widget(scene, $"Marble {k + 1}", pickups, 0, 0, k * 64 + 26, 26, 52, 52);
            icon.GetComponent<WidgetRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            icon.AddComponent<Image>().Sprite = art.Pickup;
            icon.AddComponent<PopIn>();
            icon.SetActive(false);
        }
        display.playerPickupMarbles.Add(pickups);

        // Where the planned marbles go when the board has no room for them: the ready word's
        // line, which is free while a round plays.
        var planned = Widget(scene, $"Planned {id}", card, 0, 0, 150, 62, 3 * 50, 48);
        for (var k = 0; k < 3; k++)
        {
            var spot = Widget(scene, $"Spot {k + 1}", planned, 0, 0, k * 50, 0, 48, 48).AddComponent<Image>();
            spot.PreserveAspect = true;
            spot.Enabled = false;
        }
        var cross = Widget(scene, RowCrossName, planned, 0.5f, 0.5f, 0, 0, 64, 64).AddComponent<Image>();
        cross.Sprite = art.Cross;
        cross.Enabled = false;
        display.plannedRows.Add(planned);
        return card;
    }

    /// <summary>Over a player: its intent display with the cross, and the row of its planned marbles.</summary>
    public static void AddIntent(Scene scene, PlayerProperties player, RoundArt art)
    {
        var shower = player.GameObject.FindChild(RoundObjects.IntentChildName);
        if (shower is null) return;
        shower.AddComponent<SetIntent>();
        var cross = scene.CreateObject(SetIntent.CrossName, player.GameObject);
        cross.LocalPosition = shower.LocalPosition;
        var image = cross.AddComponent<SpriteRenderer>();
        image.Sprite = art.Cross;
        image.SortingOrder = 21;
        cross.SetActive(false);

        var row = player.GameObject.AddComponent<PlannedMarbles>();
        row.intent = shower.GetComponent<SpriteRenderer>();
        row.intentCross = cross;
        row.rowCentre = shower.LocalPosition;
        var halo = scene.CreateObject("Intent Halo", player.GameObject);
        halo.LocalPosition = row.rowCentre;
        halo.ScaleX = halo.ScaleY = 0.95f;
        row.halo = halo.AddComponent<SpriteRenderer>();
        row.halo.Sprite = art.Halo;
        row.halo.SortingOrder = 18;
        row.halo.Shown = false;
        for (var k = 0; k < PlannedMarbles.Slots; k++)
        {
            var spot = scene.CreateObject($"Planned {k + 1}", player.GameObject);
            spot.LocalPosition = row.SpotOf(k);
            var picture = spot.AddComponent<SpriteRenderer>();
            picture.SortingOrder = 19;
            row.spots[k] = picture;
        }
        var seat = Palette.Seat(player.playerID);
        var plate = scene.CreateObject("Row Plate", player.GameObject);
        plate.LocalPosition = row.rowCentre;
        row.plate = plate.AddComponent<SpriteRenderer>();
        row.plate.Sprite = art.RowPlate;
        row.plate.Color = Color.Lerp(seat.Color, Color.White, 0.2f);
        row.plate.SortingOrder = 17;
        row.plate.Shown = false;
        var leader = scene.CreateObject("Row Leader", player.GameObject);
        row.leader = leader.AddComponent<SpriteRenderer>();
        row.leader.Sprite = art.Leader;
        row.leader.Color = seat.Color;
        row.leader.SortingOrder = 17;
        row.leader.Shown = false;
        var rowCross = scene.CreateObject(RowCrossName, player.GameObject);
        rowCross.LocalPosition = row.rowCentre;
        rowCross.ScaleX = rowCross.ScaleY = 1.3f;
        row.rowCross = rowCross.AddComponent<SpriteRenderer>();
        row.rowCross.Sprite = art.Cross;
        row.rowCross.SortingOrder = 21;
        row.rowCross.Shown = false;
    }

    private static GameObject Widget(Scene scene, string name, GameObject parent, float ax, float ay, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(ax, ay, x, y, w, h);
        return o;
    }
}
