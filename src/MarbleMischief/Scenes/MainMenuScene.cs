/*
 * Assembles the main menu out of scene objects in one call to Build; after that, the components
 * and click handlers it leaves behind do the work. Build lays the camera, the session object and
 * the marble board first, then a canvas whose MainMenu takes the clicks and whose MenuFeedback
 * holds a list of the keys. CreditsCard and HowToScreen build screens that start hidden and are
 * handed to MainMenu through its fields. Text and Key make the labels and keys for these screens,
 * and Choosing ties a group of keys to one MenuSelection. The class keeps no reference to what it
 * builds, so what must be reached later has to be handed to a component here.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Session;

namespace MarbleMischief.Scenes;

/// <summary>
/// The shared screen's main menu: the name and tagline on their card over a little isometric
/// board whose marbles bob, a panel with the how-to, new-match and credits keys, the play-again
/// key once a match has been played, and the how-to screen over it all.
/// </summary>
public static class MainMenuScene
{
    // The board, row by row: ground, alternate ground, hole, and a marble of player 1 to 4.
    private static readonly string[] Board =
    [
        "XAXAX",
        "A1XHA",
        "XAXAX",
        "AH2A3",
        "X4AXA",
    ];

    // The header hangs from above the top edge, so only its lower corners show.
    private const float HeaderOverhang = 48;

    /// <summary>
    /// The order of the steps matters. The keys bind their clicks to methods of `menu`, so MainMenu
    /// is added before them, and `feedback` must exist before CreditsCard, which adds its own key
    /// to it. The fields of `menu` that point at objects are set as soon as those objects are
    /// built.
    /// </summary>
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var art = MenuArt.For(engine);

        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        // The centre x of 3 is where GridToWorld puts the middle cell: (2, 2) gives 2 + 2 - 1 = 3.
        // The centre height of 0.35 is a little under that cell's 0.5, so the board sits slightly
        // above the middle of the view. The size of 21.3 by 12 is close to 16:9.
        camera.View = WorldRect.FromCenter(3, 0.35f, 21.3f, 12);
        camera.Background = Palette.Night;

        var session = scene.CreateObject("Session");
        var database = session.AddComponent<DatabaseAPI>();
        session.AddComponent<ConnectivityTest>();
        SceneAudio.Add(scene);

        var board = scene.CreateObject("Board");
        var glow = scene.CreateObject("Glow", board);
        // Cell (2, 2) maps to (3, 0.5), so the glow lies at (3, 0.6). The cell is written out
        // rather than taken from the size of Board: a board that isn't five by five needs this,
        // the sparks and the camera moved with it.
        glow.Position = GridToWorld(2, 2) + new Vector3(0, 0.1f, 0);
        var glowSprite = glow.AddComponent<SpriteRenderer>();
        glowSprite.Sprite = art["glow"];
        glowSprite.Color = Palette.Lilac.WithAlpha(0.22f);
        // Below the shadow's 1 and the marble's 2 set in LayCell, so the glow stays behind them.
        glowSprite.SortingOrder = -1;
        // The row index goes to LayCell as i and the column as j. The inner bound is read from the
        // row itself, so rows of unequal length would still be laid without running past an end.
        for (var i = 0; i < Board.Length; i++)
            for (var j = 0; j < Board[i].Length; j++)
                LayCell(scene, board, art, i, j, Board[i][j]);

        var sparks = scene.CreateObject("Sparks").AddComponent<ParticleEffect>();
        sparks.GameObject.Position = GridToWorld(2, 2) + new Vector3(0, 0.5f, 0);
        sparks.Sprite = art["spark"];
        sparks.Burst = 40;
        sparks.Duration = 0.1f;
        sparks.SpeedMin = 2;
        sparks.SpeedMax = 5;
        sparks.LifetimeMin = 0.6f;
        sparks.LifetimeMax = 1.1f;
        sparks.StartSize = 1.1f;
        sparks.EndSize = 0.2f;
        sparks.StartColor = Palette.Amber;
        // The end colour has alpha 0, so a spark fades out as it turns from amber to cream instead
        // of vanishing at once.
        sparks.EndColor = Palette.Cream.WithAlpha(0);
        sparks.SortingOrder = 5;

        var canvas = scene.CreateObject("Menu");
        canvas.AddComponent<Canvas>();
        var menu = canvas.AddComponent<MainMenu>();
        // DatabaseAPI sits on the Session object and MainMenu on the canvas, so the reference is
        // handed over here.
        menu.databaseAPI = database;
        canvas.AddComponent<AudioSource>();
        var feedback = canvas.AddComponent<MenuFeedback>();
        feedback.Sparks = sparks;
        feedback.ClickClip = MenuSounds.For(engine).Click;

        // The name and tagline on a card of their own, drawn over the board: the tiles that drop
        // in pass behind it, so the words read from the first frame on.
        var header = scene.CreateObject("Header", canvas);
        // Of the 322 units of height, 48 lie above the screen's top edge, which leaves 274 to be
        // seen. Children are placed from the header's own top, so their offsets add HeaderOverhang
        // to make up for the hidden strip.
        header.AddComponent<WidgetRect>().Pin(0.5f, 0, 0, -HeaderOverhang, 1400, 322);
        var headerImage = header.AddComponent<Image>();
        headerImage.Sprite = art["header"];
        headerImage.BorderScale = 0.8f;

        var title = Text(scene, header, "Title", "Marble Mischief", 112, Palette.Cream);
        // Text gives its object a WidgetRect but no place, so the caller has to pin it. Here 48 +
        // 44 = 92 below the header's top comes out 44 below the top of the screen.
        title.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, HeaderOverhang + 44, 1300, 150);
        title.Style = FontStyle.Bold;
        title.ShadowColor = Color.Black.WithAlpha(0.4f);
        title.ShadowOffset = new Vector2(0, 6);

        var tagline = Text(scene, header, "Tagline", "A party board game for up to four players, phones in hand", 34, Palette.Lilac);
        tagline.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, HeaderOverhang + 190, 1300, 56);

        var panel = scene.CreateObject("Panel", canvas);
        panel.AddComponent<WidgetRect>().Pin(0.5f, 1, 0, -78, 1180, 150);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = art["panel"];
        panelImage.Color = Color.White.WithAlpha(0.12f);
        panelImage.BorderScale = 0.9f;

        var howTo = Key(scene, panel, art, "How To", "How to play", "button-soft", new Vector2(-400, 0), 320);
        var newMatch = Key(scene, panel, art, "New Match", "New match", "button-soft", Vector2.Zero, 400);
        var credits = Key(scene, panel, art, "Credits", "Credits", "button-soft", new Vector2(400, 0), 320);
        // The keys carry no action until a listener is added; Key only builds them. ShowHowTo and
        // ShowCredits are also what the back keys of those screens call, so the same method has to
        // serve for both opening and closing.
        newMatch.OnClick.AddListener(menu.NewMatch);
        howTo.OnClick.AddListener(menu.ShowHowTo);
        credits.OnClick.AddListener(menu.ShowCredits);

        // Over the panel, where the eye goes after a match: the same phones play on.
        var again = Key(scene, canvas, art, "Play Again", "Play again", "button-soft", new Vector2(0, 0), 460);
        // Key has already pinned the object to the middle of its parent; this second Pin is the
        // one that counts, so the position passed to Key has no effect. The panel reaches 78 + 150
        // = 228 above the bottom edge, and this key starts at 262, which leaves a gap of 34.
        again.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 1, 0, -262, 460, 100);
        again.OnClick.AddListener(menu.StartGame);
        menu.playAgainGO = again.GameObject;
        // MenuFeedback learns of keys from this list alone as far as this class goes: these four
        // here, the credits' back key inside CreditsCard, and the how-to's two through the Keys
        // that HowToScreen returns. A key added to the menu later has to be put on the list as
        // well.
        feedback.Buttons.AddRange([newMatch, howTo, credits, again]);
        // Only the chosen key is bright, with arrows either side: play again once there is a
        // match to play again, else a new match, when the menu opens.
        var choice = Choosing(panel, art, howTo, newMatch, credits, again);
        choice.Preferred.AddRange([again, newMatch]);
        menu.choice = choice;
        KeysLine(scene, canvas, "Keys", "← → choose · Enter or A takes · H how to play · N new match · C credits");

        var card = CreditsCard(scene, canvas, art, menu, feedback);
        menu.creditsGO = card;

        var how = HowToScreen(scene, canvas, art, menu);
        feedback.Buttons.AddRange(how.Keys);
        menu.howToGO = how.Screen;
    }

    /// <summary>The fonts and libraries the game is made with, as the credits card names them.</summary>
    public static readonly string[] Credits =
    [
        "Marble Mischief",
        "by the Marble Mischief developers",
        "Type: Comfortaa by Johan Aakerlund, under the SIL Open Font License 1.1",
        "Made with .NET, MonoGame (with SDL2 and OpenAL Soft), FontStashSharp,",
        "ASP.NET Core, StackExchange.Redis and System.CommandLine",
    ];

    // A card of its own over the menu, with a key back.
    private static GameObject CreditsCard(Scene scene, GameObject canvas, MenuArt art, MainMenu menu, MenuFeedback feedback)
    {
        // The screen is a full-size, coloured sheet and the card lies on it. Both belong to one
        // object, so turning `screen` on or off takes the card, the back key and the key line
        // along with it.
        var screen = scene.CreateObject("Credits Screen", canvas);
        screen.AddComponent<WidgetRect>().Stretch();
        screen.AddComponent<Image>().Color = Palette.NightDeep;
        var card = scene.CreateObject("Credits Card", screen);
        card.AddComponent<WidgetRect>().Pin(0.5f, 0.5f, 0, -40, 1500, 640);
        var ground = card.AddComponent<Image>();
        ground.Sprite = art["panel"];
        ground.Color = Color.White.WithAlpha(0.08f);
        ground.BorderScale = 0.9f;
        // The Credits array is read by position: entry 0 is the title, entry 1 the line under it,
        // and the rest are joined into one block of text. A line put in front of these two would
        // shift what gets the large type; lines added at the end only lengthen the block, which
        // has 260 units of height.
        var title = Text(scene, card, "Credits Title", Credits[0], 96, Palette.Cream);
        title.Style = FontStyle.Bold;
        title.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, 40, 1400, 120);
        var by = Text(scene, card, "Credits By", Credits[1], 44, Palette.Amber);
        by.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, 170, 1400, 60);
        var text = Text(scene, card, "Credits Text", string.Join("\n", Credits[2..]), 38, Palette.Cream);
        text.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, 280, 1440, 260);
        text.Alignment = TextAlignment.Top;

        var back = Key(scene, screen, art, "Credits Back", "Back", "button-soft", Vector2.Zero, 320);
        back.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 1, 0, -110, 320, 100);
        back.OnClick.AddListener(menu.ShowCredits);
        feedback.Buttons.Add(back);
        // Cancelling runs the same method as the back key, so both ways out leave the menu in the
        // same state.
        Choosing(screen, art, back).Cancelled += menu.ShowCredits;
        KeysLine(scene, screen, "Credits Keys", "Enter or A takes · Escape or B goes back");
        // Hidden last, once its contents are complete; the caller stores the returned object in
        // MainMenu, which needs it to bring the screen up.
        screen.SetActive(false);
        return screen;
    }

    // Four pictures with a line or two each, over a dimmed menu; a press anywhere but the key does nothing.
    private static readonly (string Title, string Text)[] Lessons =
    [
        ("Your hand", "Your phone deals you marbles.\nPut three in the slots below,\nin the order they play,\nand confirm."),
        ("Walk, turn, jump", "Each marble is a move:\nwalk ahead, turn on the spot,\nor jump three cells,\nover holes too."),
        ("Push and fall", "Walk into a player\nto push them along.\nWho falls into a hole comes\nback on their starting cell."),
        ("Rats and specials", "Rats bite whoever stands\nin front of them. Specials\nshake, blast and daze.\nPick up three marbles to win!"),
    ];

    /// <summary>The special marbles the how-to names, by marble id, in the order the catalogue has them.</summary>
    public static readonly int[] Specials = [8, 9, 10, 11, 12, 13, 14, 15];

    /// <summary>
    /// Builds two pages on one screen, the lessons and the special marbles, of which one is shown
    /// at a time. The title and the two keys hang on the screen itself and so stay through a page
    /// turn, while the couch line belongs to the lessons and goes with them. The keys are returned
    /// because this method isn't given the MenuFeedback they have to be listed in.
    /// </summary>
    private static (GameObject Screen, Button[] Keys) HowToScreen(Scene scene, GameObject canvas, MenuArt art, MainMenu menu)
    {
        var pictures = HowToArt.For(scene.Engine);
        var screen = scene.CreateObject("How To Screen", canvas);
        screen.AddComponent<WidgetRect>().Stretch();
        screen.AddComponent<Image>().Color = Palette.NightDeep;

        var title = Text(scene, screen, "How To Title", "How to play", 84, Palette.Cream);
        title.Style = FontStyle.Bold;
        title.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, 50, 1600, 110);

        var lessons = scene.CreateObject("Lessons", screen);
        lessons.AddComponent<WidgetRect>().Stretch();
        const float width = 440;
        const float gap = 20;
        for (var i = 0; i < Lessons.Length; i++)
        {
            // Spreads the cards evenly about the middle whatever their number. With four lessons
            // the middle index is 1.5 and the step 440 + 20 = 460, so the cards stand at -690,
            // -230, 230 and 690.
            var x = (i - (Lessons.Length - 1) / 2f) * (width + gap);
            var card = scene.CreateObject($"Lesson {i + 1}", lessons);
            card.AddComponent<WidgetRect>().Pin(0.5f, 0.5f, x, -10, width, 580);
            var cardImage = card.AddComponent<Image>();
            cardImage.Sprite = art["panel"];
            cardImage.Color = Color.White.WithAlpha(0.08f);
            cardImage.BorderScale = 0.9f;

            var picture = scene.CreateObject("Picture", card);
            picture.AddComponent<WidgetRect>().Pin(0.5f, 0, 0, 20, HowToArt.PictureWidth, HowToArt.PictureHeight);
            // Pictures are matched to lessons by index, so HowToArt must have one for each entry
            // of Lessons, in the same order.
            picture.AddComponent<Image>().Sprite = pictures.Pictures[i];

            var heading = Text(scene, card, "Heading", $"{i + 1}. {Lessons[i].Title}", 40, Palette.Amber);
            heading.Style = FontStyle.Bold;
            heading.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, 338, width - 20, 56);
            var text = Text(scene, card, "Text", Lessons[i].Text, 29, Palette.Cream);
            text.Alignment = TextAlignment.Top;
            // The parts of a card are stacked by fixed offsets: the heading ends at 338 + 56 =
            // 394, and the text runs from 402 to 572 inside a card 580 high. A longer lesson has
            // little room to grow.
            text.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, 402, width - 20, 170);
        }

        // Hands are secret on phones but not on the shared screen.
        var couch = Text(scene, lessons, "Couch Line", "Playing on a pad or the keyboard? Your hand lies face down: hold LB or RB (Tab) to look.", 36, Palette.Lilac);
        couch.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 0, 0, 830, 1800, 42);

        var specials = SpecialsPage(scene, screen, art);
        var back = Key(scene, screen, art, "How To Back", "Back", "button-soft", Vector2.Zero, 320);
        back.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 1, -200, -110, 320, 100);
        back.OnClick.AddListener(menu.ShowHowTo);
        var turn = Key(scene, screen, art, "How To Page", "Special marbles", "button-soft", Vector2.Zero, 420);
        turn.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 1, 200, -110, 420, 100);
        var turnCaption = turn.GameObject.GetComponentInChildren<Label>()!;
        // Whether the specials page is active is the only record of which page is open. On the
        // first press it is inactive, so `toSpecials` is true: the specials appear, the lessons
        // go, and the caption turns to "The basics". The caption names the page the key leads to,
        // not the one on show.
        turn.OnClick.AddListener(() =>
        {
            var toSpecials = !specials.ActiveSelf;
            specials.SetActive(toSpecials);
            lessons.SetActive(!toSpecials);
            turnCaption.Text = toSpecials ? "The basics" : "Special marbles";
        });
        // MainMenu gets both pages, lessons first. At this point the lessons are active and the
        // specials hidden, which agrees with the key's first caption; code that switches the pages
        // elsewhere has to keep page and caption in step.
        menu.howToPages = (lessons, specials);
        Choosing(screen, art, back, turn).Cancelled += menu.ShowHowTo;
        KeysLine(scene, screen, "How To Keys", "← → choose · Enter or A takes · Escape or B goes back");
        screen.SetActive(false);
        return (screen, [back, turn]);
    }

    // Each special marble with its picture, its name and a line of what it does, in two columns.
    private static GameObject SpecialsPage(Scene scene, GameObject screen, MenuArt art)
    {
        var round = RoundArt.For(scene.Engine);
        var page = scene.CreateObject("Specials", screen);
        page.AddComponent<WidgetRect>().Stretch();
        for (var k = 0; k < Specials.Length; k++)
        {
            var id = Specials[k];
            // Fills the left column from top to bottom, then the right one. Id 13 is at k = 5, so
            // it gets column 1, row 1, and lands at x = 450, y = 358. The columns are centred for
            // two of four entries, so a ninth marble would start a third column far to the right.
            var (column, row) = (k / 4, k % 4);
            var entry = scene.CreateObject($"Special {id}", page);
            entry.AddComponent<WidgetRect>().Pin(0.5f, 0, (column - 0.5f) * 900, 190 + row * 168, 860, 150);
            var ground = entry.AddComponent<Image>();
            ground.Sprite = art["panel"];
            ground.Color = Color.White.WithAlpha(0.08f);
            ground.BorderScale = 0.8f;
            var picture = scene.CreateObject("Picture", entry);
            picture.AddComponent<WidgetRect>().Pin(0, 0.5f, 20, 0, 120, 120);
            var image = picture.AddComponent<Image>();
            // Marble ids count from 1 and the pictures from 0, so id 8 takes picture 7.
            image.Sprite = round.Marbles[id - 1];
            image.PreserveAspect = true;
            var name = Text(scene, entry, "Name", Characters.MarbleNames.Of(id), 44, Palette.Amber);
            name.Style = FontStyle.Bold;
            name.Alignment = TextAlignment.Left;
            name.GameObject.GetComponent<WidgetRect>()!.Pin(0, 0, 160, 16, 680, 56);
            var does = Text(scene, entry, "Does", Characters.MarbleNames.Does(id), 36, Palette.Cream);
            does.Alignment = TextAlignment.Left;
            does.GameObject.GetComponent<WidgetRect>()!.Pin(0, 0, 160, 76, 690, 52);
        }
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Puts one MenuSelection on the object that holds the keys, and gives every entry its pair of
    /// arrows. Both inks are the same, so the chosen key is told apart by its face and its arrows.
    /// The selection is returned so that the caller can add preferred entries or a cancel handler.
    /// </summary>
    private static MenuSelection Choosing(GameObject menu, MenuArt art, params Button[] entries)
    {
        var selection = menu.AddComponent<MenuSelection>();
        selection.NormalFace = art["button-soft"];
        selection.ChosenFace = art["button"];
        selection.NormalInk = selection.ChosenInk = Palette.Ink;
        foreach (var entry in entries)
        {
            Markers(menu.Scene, entry.GameObject, art);
            selection.Entries.Add(entry);
        }
        return selection;
    }

    // The keys of a menu in a line at its foot, so nobody has to guess them.
    private static void KeysLine(Scene scene, GameObject parent, string name, string text)
    {
        var line = Text(scene, parent, name, text, 36, Palette.Lilac);
        line.GameObject.GetComponent<WidgetRect>()!.Pin(0.5f, 1, 0, -10, 1800, 48);
    }

    /// <summary>The board's mapping: grid x runs down and to the right, grid y up and to the right.</summary>
    private static Vector3 GridToWorld(int gx, int gy) => new(gx + gy - 1, (gy - gx) * 0.5f + 0.5f, 0);

    /// <summary>
    /// Row i goes in as grid x and column j as grid y: cell (0, 0) lands at (-1, 0.5), the left
    /// corner of the diamond, and (4, 0) at (3, -1.5), the bottom one. The shadow and marble are
    /// children of the tile, so they drop in along with it.
    /// </summary>
    private static void LayCell(Scene scene, GameObject board, MenuArt art, int i, int j, char code)
    {
        var tile = scene.CreateObject($"Tile {i},{j}", board);
        // Each tile drops onto its place from above, in its own moment, as the menu opens.
        tile.Position = GridToWorld(i, j) + new Vector3(0, Wobbly.Drop, 0);
        tile.AddComponent<Wobbly>();
        // Any code but H and A takes its ground from the parity of the cell, marbles included.
        // Marble 1 at (1, 1) has an even sum and stands on "tile"; marble 2 at (3, 2) has an odd
        // sum and stands on "tile-alt". An X at an odd sum, as at (1, 2), gets "tile-alt" too.
        tile.AddComponent<SpriteRenderer>().Sprite = art[code switch { 'H' => "hole", 'A' => "tile-alt", _ => (i + j) % 2 == 0 ? "tile" : "tile-alt" }];
        if (code is < '1' or > '4') return;

        var shadow = scene.CreateObject("Shadow", tile);
        shadow.LocalPosition = new Vector3(0, 0.02f, 0);
        var s = shadow.AddComponent<SpriteRenderer>();
        s.Sprite = art["shadow"];
        s.SortingOrder = 1;

        var marble = scene.CreateObject($"Marble {code}", tile);
        marble.LocalPosition = new Vector3(0, 0.38f, 0);
        var m = marble.AddComponent<SpriteRenderer>();
        m.Sprite = art[$"marble-{code}"];
        m.SortingOrder = 2;
        marble.AddComponent<Bobbing>();
        marble.AddComponent<ChildWobble>();
    }

    // Arrows either side of the caption of a key Enter may take, so which one it is shows without its colour.
    private static void Markers(Scene scene, GameObject key, MenuArt art)
    {
        // The offsets point inwards from either end of the key: 26 from its left edge and -26 from
        // its right. Both arrows start hidden and carry the name that MenuFeedback defines.
        foreach (var (anchor, x, sprite) in new[] { (0f, 26f, "marker"), (1f, -26f, "marker-left") })
        {
            var marker = scene.CreateObject(MenuFeedback.MarkerName, key);
            marker.AddComponent<WidgetRect>().Pin(anchor, 0.5f, x, -6, 40, 40);
            var image = marker.AddComponent<Image>();
            image.Sprite = art[sprite];
            image.Color = Palette.Ink;
            marker.SetActive(false);
        }
    }

    /// <summary>
    /// Makes a key 100 high, pinned to the middle of its parent at `at`. It has no listener yet,
    /// and callers that want it elsewhere pin it again.
    /// </summary>
    private static Button Key(Scene scene, GameObject panel, MenuArt art, string name, string caption, string sprite, Vector2 at, float width)
    {
        var key = scene.CreateObject(name, panel);
        key.AddComponent<WidgetRect>().Pin(0.5f, 0.5f, at.X, at.Y - 2, width, 100);
        var image = key.AddComponent<Image>();
        image.Sprite = art[sprite];
        image.BorderScale = 0.8f;
        var button = key.AddComponent<Button>();
        var label = Text(scene, key, "Caption", caption, 42, Palette.Ink);
        label.Style = FontStyle.Bold;
        label.GameObject.GetComponent<WidgetRect>()!.Stretch().Position = new Vector2(0, -4);
        return button;
    }

    /// <summary>
    /// The rect is left unplaced: the caller has to call Pin or Stretch on it. Because it is added
    /// here, callers can fetch it with `!` and rely on finding it.
    /// </summary>
    private static Label Text(Scene scene, GameObject parent, string name, string text, float size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>();
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}
