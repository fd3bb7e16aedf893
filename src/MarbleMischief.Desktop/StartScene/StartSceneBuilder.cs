/*
 * Builds the start scene in code when the engine loads the name given to Register. Build lays the
 * board cell by cell through LayCell, sets up the sparks, has BuildCanvas make the widgets, and
 * then wires the button, counter, sparks, click sound and marbles into StartMenu, which reacts to
 * presses. The order matters: the marbles are collected by name from the finished board, and the
 * button and counter exist only once BuildCanvas has returned.
 */
using System.Numerics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Desktop.StartScene;

/// <summary>
/// A small scene of our own that the screen opens until the game's scenes are in: the name,
/// a little isometric board with marbles, a session-code field and a button with a sound.
/// </summary>
public static class StartSceneBuilder
{
    public const string SceneName = "Start";

    // The board, row by row: ground, alternate ground, hole, and a marble of player 1 to 4.
    private static readonly string[] Board =
    [
        "XAXAX",
        "A1XHA",
        "XAXAX",
        "AH2A3",
        "X4AXA",
    ];

    /// <summary>
    /// Only hands over the builder; nothing is created until the scene is loaded.
    /// </summary>
    public static void Register(GameEngine engine) => engine.Scenes.Add(SceneName, Build);

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        // The art is kept in the engine's services, so building the scene again reuses the painted
        // atlas.
        var art = StartArt.For(engine);

        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        // Tile centres run from x -1 to 7 and y -1.5 to 2.5, so x 3 is the board's middle; a
        // different board size needs a new view.
        camera.View = WorldRect.FromCenter(3, 0.75f, 19.5f, 11);
        camera.Background = StartPalette.Night;

        var menu = scene.CreateObject("Start Menu");
        var board = scene.CreateObject("Board");
        for (var i = 0; i < Board.Length; i++)
            for (var j = 0; j < Board[i].Length; j++)
                LayCell(scene, board, art, menu, i, j, Board[i][j]);

        var sparks = scene.CreateObject("Sparks").AddComponent<ParticleEffect>();
        // Cell (2,2) is the middle of the 5 by 5 board and maps to (3, 0.5); the lift puts the
        // burst at (3, 1).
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
        sparks.StartColor = StartPalette.Amber;
        // Fading to zero alpha lets a spark vanish gradually instead of popping out at the end of
        // its life.
        sparks.EndColor = StartPalette.Cream.WithAlpha(0);
        // Above the shadows at 1 and the marbles at 2, so the burst is drawn over the board.
        sparks.SortingOrder = 5;

        BuildCanvas(scene, art, out var button, out var counter);
        var start = menu.AddComponent<StartMenu>();
        menu.AddComponent<AudioSource>();
        start.PlayButton = button;
        start.Counter = counter;
        start.Sparks = sparks;
        start.ClickClip = StartSounds.For(engine).Click;
        // Finds marbles by the "Marble" name prefix given in LayCell, so this must follow the
        // board loop; renaming them there would leave the list empty.
        start.Marbles.AddRange(scene.Objects.Where(o => o.Name.StartsWith("Marble", StringComparison.Ordinal)));
    }

    /// <summary>The board's mapping: grid x runs down and to the right, grid y up and to the right.</summary>
    private static Vector3 GridToWorld(int gx, int gy) => new(gx + gy - 1, (gy - gx) * 0.5f + 0.5f, 0);

    private static void LayCell(Scene scene, GameObject board, StartArt art, GameObject menu, int i, int j, char code)
    {
        var tile = scene.CreateObject($"Tile {i},{j}", board);
        // The row goes in as grid x and the column as grid y: row 1, column 3 lands at (3, 1.5),
        // up and to the right of row 1, column 1 at (1, 0.5).
        tile.Position = GridToWorld(i, j);
        // Marble cells fall to the default with plain ground and take their shade from parity:
        // marble 1 at (1,1) sums to 2 and gets "tile", marble 2 at (3,2) sums to 5 and gets
        // "tile-alt".
        tile.AddComponent<SpriteRenderer>().Sprite = art[code switch { 'H' => "hole", 'A' => "tile-alt", _ => (i + j) % 2 == 0 ? "tile" : "tile-alt" }];
        // Only digits 1 to 4 carry a marble, matching the names "marble-1" to "marble-4" in the
        // atlas.
        if (code is < '1' or > '4') return;

        var shadow = scene.CreateObject("Shadow", tile);
        shadow.LocalPosition = new Vector3(0, 0.02f, 0);
        var s = shadow.AddComponent<SpriteRenderer>();
        s.Sprite = art["shadow"];
        s.SortingOrder = 1;

        var marble = scene.CreateObject($"Marble {code}", tile, "Special Marble");
        // A painted radius of 0.32 at height 0.38 leaves the marble's lower edge 0.06 above the
        // tile's centre, just over its shadow.
        marble.LocalPosition = new Vector3(0, 0.38f, 0);
        var m = marble.AddComponent<SpriteRenderer>();
        m.Sprite = art[$"marble-{code}"];
        m.SortingOrder = 2;
        marble.AddComponent<Bobbing>();
    }

    private static void BuildCanvas(Scene scene, StartArt art, out Button button, out Label counter)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();

        var title = Widget(scene, root, "Title").Pin(0.5f, 0, 0, 56, 1600, 150);
        var titleLabel = title.GameObject.AddComponent<Label>();
        titleLabel.Text = "Marble Mischief";
        titleLabel.FontSize = 112;
        titleLabel.Style = FontStyle.Bold;
        titleLabel.Color = StartPalette.Cream;
        titleLabel.ShadowColor = Color.Black.WithAlpha(0.4f);
        titleLabel.ShadowOffset = new Vector2(0, 6);

        // Starts at 206, where the title ends: 56 down plus 150 high.
        var tagline = Widget(scene, root, "Tagline").Pin(0.5f, 0, 0, 206, 1600, 56);
        var taglineLabel = tagline.GameObject.AddComponent<Label>();
        taglineLabel.Text = "A party board game for up to four players, phones in hand";
        taglineLabel.FontSize = 34;
        taglineLabel.Color = StartPalette.Lilac;

        var panel = Widget(scene, root, "Panel").Pin(0.5f, 1, 0, -40, 1180, 150);
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Sprite = art["panel"];
        // The panel art is plain white, so this tint alone makes it a faint veil over the night
        // background.
        panelImage.Color = Color.White.WithAlpha(0.12f);
        panelImage.BorderScale = 0.9f;

        // Field and button share the panel's 1180 width: 36 + 520 on the left and 560 + 36 on the
        // right leave a gap of 28.
        var field = Widget(scene, panel.GameObject, "Session Code").Pin(0, 0.5f, 36, 0, 520, 92);
        var fieldImage = field.GameObject.AddComponent<Image>();
        fieldImage.Sprite = art["field"];
        fieldImage.Color = StartPalette.Cream;
        var input = field.GameObject.AddComponent<InputField>();
        input.ContentType = InputContent.Digits;
        input.CharacterLimit = 6;
        var placeholder = Widget(scene, field.GameObject, "Placeholder").Stretch(26).GameObject.AddComponent<Label>();
        placeholder.Text = "Session code";
        placeholder.FontSize = 38;
        placeholder.Alignment = TextAlignment.Left;
        placeholder.Color = StartPalette.Ink.WithAlpha(0.4f);
        var typed = Widget(scene, field.GameObject, "Text").Stretch(26).GameObject.AddComponent<Label>();
        typed.FontSize = 40;
        typed.Style = FontStyle.Bold;
        typed.Alignment = TextAlignment.Left;
        typed.Color = StartPalette.Ink;
        // The input field needs both labels: one for the hint, one for the typed digits. They
        // share the same inset, so hint and digits begin at the same left edge.
        input.Placeholder = placeholder;
        input.TextComponent = typed;

        var buttonRect = Widget(scene, panel.GameObject, "Play Button").Pin(1, 0.5f, -36, -2, 560, 100);
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Sprite = art["button"];
        buttonImage.BorderScale = 0.8f;
        button = buttonRect.GameObject.AddComponent<Button>();
        var caption = Widget(scene, buttonRect.GameObject, "Caption").Stretch().GameObject.AddComponent<Label>();
        caption.Text = "Play a sound";
        caption.FontSize = 42;
        caption.Style = FontStyle.Bold;
        caption.Color = StartPalette.Ink;
        // Nudged up because the button art has a darker lip along its bottom, which puts the
        // middle of the face above the middle of the sprite.
        caption.GameObject.GetComponent<WidgetRect>()!.Position = new Vector2(0, -4);

        // Sits above the panel, whose top is 40 + 150 = 190 from the bottom edge, leaving 14. Its
        // text is not set here: StartMenu writes it on each press.
        var count = Widget(scene, root, "Counter").Pin(0.5f, 1, 0, -204, 900, 50);
        counter = count.GameObject.AddComponent<Label>();
        counter.FontSize = 32;
        counter.Color = StartPalette.Amber;
    }

    private static WidgetRect Widget(Scene scene, GameObject parent, string name) =>
        scene.CreateObject(name, parent).AddComponent<WidgetRect>();
}
