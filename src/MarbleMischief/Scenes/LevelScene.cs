/*
 * Turns one LevelData record and the seats in play into a populated scene. Build lays down the
 * board object with its rules and water, then the view that draws the tiles, the camera, the debug
 * keys and last the characters. AddPlayer and AddRat each make a tagged body, set its grid cell
 * and matching world position, then share AddViews for the ground marks and skeletons and Equip
 * for movement curves and sounds. Object and component order matters here, because later steps
 * read what earlier ones created.
 */
using MarbleMischief.Session;
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Skeletons;
using MarbleMischief.Presentation;

namespace MarbleMischief.Scenes;

/// <summary>Builds a level scene from its data: the board, the characters of the seats in play, the debug keys.</summary>
public static class LevelScene
{
    /// <summary>The board's origin: the world point of the tile the board is measured from.</summary>
    public static readonly Vector2 BoardOrigin = Vector2.Zero;

    /// <summary>
    /// World units per cell; character placement, jump length and camera framing all use it, so
    /// they stay in step with one another.
    /// </summary>
    public const float TileSize = 1;

    /// <summary>
    /// Expects a layout index that exists in the grid manager and seats already resolved to player
    /// ids; neither is checked here, since the validator and GameScenes run before any level scene
    /// is built.
    /// </summary>
    public static void Build(Scene scene, LevelData level, IReadOnlyList<int> seats)
    {
        var art = BoardArt.For(scene.Engine);
        // The templates are made once per engine and kept in its services, so a second level scene
        // reuses them rather than building new ones.
        var templates = scene.Engine.Services.GetOrAdd(() => new BoardTemplates(art, CharacterSkeletons.For(scene.Engine).MysteryMarble));

        // The grid manager is made before every character: its start places them all.
        var board = scene.CreateObject("Board");
        var grid = board.AddComponent<GridManager>();
        board.AddComponent<RuleEvents>();
        foreach (var water in level.WaterPieces)
        {
            // The water goes into the grid's layout before the camera step below reads that same
            // layout for its bounds. The rules see the cell through the grid, while the piece
            // created next carries the flow direction.
            grid.levels[level.Layout][water.X, water.Y] = GridManager.WATER;
            var piece = scene.CreateObject(water.Name, board).AddComponent<WaterFlowDecider>();
            piece.gridPos = new Vector2(water.X, water.Y);
            piece.flowDirection = water.FlowDirection;
        }

        var view = scene.CreateObject("Board View", board);
        var generator = view.AddComponent<GridGenerator>();
        generator.tileToCopy = templates.Tile;
        generator.mysteryMarble = templates.MysteryMarble;
        generator.hitEffect = templates.HitEffect;
        generator.bomb = templates.Bomb;
        generator.tileSprites = [.. art.GroundTiles];
        generator.tileHoleSprite = art.HoleTile;
        generator.tileOrigin = BoardOrigin;
        // The look follows the layout index, not the scene name, so two levels on one layout would
        // share sky, tint and drift.
        var look = LevelLooks.For(level.Layout);
        var finish = view.AddComponent<GroundTint>();
        finish.Tint = look.GroundTint;
        finish.SideRows = BoardPainting.TileSideRows;

        var cameraObject = scene.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<BoardShake>();
        camera.Background = look.Sky;
        // Without bounds the camera keeps its own default view, and the level gets neither drift
        // nor banner, because both are added only with a view to fill.
        if (BoardFraming.BoardBounds(grid.levels[level.Layout], TileSize, BoardOrigin) is { } bounds)
        {
            camera.View = BoardFraming.View(bounds);
            LevelDressing.Add(scene, look, art, camera.View.Value);
        }

        scene.CreateObject("Environment").AddComponent<Board.Environment>();
        var debug = scene.CreateObject("Debug");
        debug.AddComponent<DebugManager>();
        debug.AddComponent<Controller>();

        // Players come from the seat ids, but rats only from how many seats there are. A hand-made
        // level may have no start for some seat, and then fewer players stand than seats.Count
        // says.
        foreach (var start in level.StartsFor(seats)) AddPlayer(scene, start, art, templates);
        foreach (var start in level.RatsFor(seats.Count)) AddRat(scene, start, art, templates);
    }

    /// <summary>
    /// Uses the same origin as the tile generator, so a character's world position falls on the
    /// tile of its grid cell.
    /// </summary>
    private static Vector3 WorldOf(int x, int y) => new(GridGenerator.GridToWorld(new Vector2(x, y), TileSize, BoardOrigin), 0);

    private static GameObject Child(GameObject parent, string name, Vector3 offset)
    {
        var child = parent.Scene.CreateObject(name, parent);
        child.LocalPosition = offset;
        return child;
    }

    /// <summary>
    /// Gives players and rats the same movement set-up. One jump length is one tile, and the curves
    /// are the shared CharacterCurves that the validator has bounded in time.
    /// </summary>
    private static void Equip(Movement mover, GameObject body, BoardTemplates templates)
    {
        mover.jumpLength = TileSize;
        mover.deathPoof = templates.DeathPoof;
        mover.blinkEffect = templates.BlinkEffect;
        SceneAudio.AddVoices(mover, body);
        var handler = body.AddComponent<AnimationCurveHandler>();
        handler.match = MatchLink.Shared;
        handler.jumpProgress = CharacterCurves.JumpProgress;
        handler.marbleTravelProgress = CharacterCurves.MarbleTravelProgress;
        handler.marbleTravelHeight = CharacterCurves.MarbleTravelHeight;
        handler.fallHeight = CharacterCurves.FallHeight;
    }

    // The marks on the ground come first, then the two views: a character standing on its cell.
    private static void AddViews(GameObject body, Color arrow, BoardArt art, BoardTemplates templates, SkeletonData front, SkeletonData back)
    {
        var marks = body.AddComponent<FacingMarker>();
        marks.Arrows = art.Facing;
        var shadow = Child(body, "Shadow", default).AddComponent<SpriteRenderer>();
        shadow.Sprite = art.CharacterShadow;
        shadow.SortingOrder = BoardTemplates.GroundMarkOrder;
        marks.Shadow = shadow;
        var facing = Child(body, "Facing", default).AddComponent<SpriteRenderer>();
        facing.Color = arrow;
        facing.SortingOrder = BoardTemplates.GroundMarkOrder;
        marks.Arrow = facing;
        AddSkeletonViews(body, front, back);
        // The two views are looked up by name, so AddSkeletonViews must have run first; a renamed
        // child would put a null in this list.
        marks.Views.AddRange([body.FindChild(RatProperties.FrontView)!, body.FindChild(RatProperties.BackView)!]);
        var fall = body.AddComponent<FallView>();
        // Copies the list as it stands now, so the views must already be in marks.Views; one added
        // there later would not reach the fall.
        fall.Views.AddRange(marks.Views);
        fall.Shadow = shadow;
        fall.Landing = templates.Landing;
        fall.SinkAnimation = CharacterSkeletons.Jump;
        fall.HoleLip = art.HoleLip;
    }

    // Both views stand on the cell's point; the character's view decides which one is seen.
    private static void AddSkeletonViews(GameObject body, SkeletonData front, SkeletonData back)
    {
        // The component is filled in before it is attached, so its skeleton and first animation
        // are set by the time the object receives it. Only the front view starts shown.
        SkeletonAnimation View(string name, SkeletonData data, bool shown) => Child(body, name, default).AddComponent(new SkeletonAnimation
        {
            SkeletonData = data,
            InitialAnimation = CharacterSkeletons.Idle,
            SortingOrder = BoardTemplates.StandingOrder,
            Shown = shown,
        });
        View(RatProperties.FrontView, front, true);
        View(RatProperties.BackView, back, false);
        var view = body.AddComponent<CharacterView>();
        // Each side takes its animations from its own skeleton data, since front and back are
        // separate skeletons even where the animation names match.
        view.frontIdle = front.FindAnimation(CharacterSkeletons.Idle);
        view.frontIdle2 = front.FindAnimation(CharacterSkeletons.Idle2);
        view.frontIdle3 = front.FindAnimation(CharacterSkeletons.Idle3);
        view.backIdle = back.FindAnimation(CharacterSkeletons.Idle);
        view.backIdle2 = back.FindAnimation(CharacterSkeletons.Idle2);
        view.backIdle3 = back.FindAnimation(CharacterSkeletons.Idle3);
        view.frontJump = front.FindAnimation(CharacterSkeletons.Jump);
        view.backJump = back.FindAnimation(CharacterSkeletons.Jump);
        view.frontAttack = front.FindAnimation(CharacterSkeletons.Attack);
        view.backAttack = back.FindAnimation(CharacterSkeletons.Attack);
        body.AddComponent<RandomAnimationHandler>();
    }

    private static void AddPlayer(Scene scene, PlayerStart start, BoardArt art, BoardTemplates templates)
    {
        var body = scene.CreateObject(start.Name, null, Tags.Player);
        body.Position = WorldOf(start.X, start.Y);
        // The fall sound plays on the character's own source.
        body.AddComponent<AudioSource>().Volume = SceneAudio.FallVolume;
        var player = body.AddComponent<PlayerProperties>();
        player.playerID = start.Id;
        // Cell and world position are set separately from the same start; change one without the
        // other and the rules and the picture disagree.
        player.gridPosition = new Vector2(start.X, start.Y);
        player.currentDirectionID = start.Direction;
        // The intent is the character's first sprite display, so it comes before the views.
        Child(body, RoundObjects.IntentChildName, new Vector3(0, 1.96f, 0)).AddComponent<SpriteRenderer>().SortingOrder = 20;
        // Player ids count from 1 and colours from 0, so id 3 reads index 2. The clamp gives an id
        // past the end the last colour instead of an index error.
        var seat = Math.Clamp(start.Id - 1, 0, Palette.Players.Length - 1);
        var skeletons = CharacterSkeletons.For(scene.Engine);
        // The arrow is the seat colour moved a quarter of the way to white.
        AddViews(body, Color.Lerp(Palette.Players[seat], Color.White, 0.25f), art, templates, skeletons.PlayerFront, skeletons.PlayerBack);
        body.AddComponent<UprightBadge>();
        Equip(player, body, templates);
    }

    private static void AddRat(Scene scene, RatStart start, BoardArt art, BoardTemplates templates)
    {
        var body = scene.CreateObject(start.Name, null, Tags.Enemy);
        body.Position = WorldOf(start.X, start.Y);
        var rat = body.AddComponent<RatProperties>();
        rat.enemyID = start.Id;
        rat.gridPosition = new Vector2(start.X, start.Y);
        rat.currentDirectionID = start.Direction;
        // Spread into a new collection, so changes to this rat's moves leave the static level data
        // as it was for the next match.
        rat.moves = [.. start.Path];
        var skeletons = CharacterSkeletons.For(scene.Engine);
        AddViews(body, Palette.Lilac, art, templates, skeletons.RatFront, skeletons.RatBack);
        Equip(rat, body, templates);
    }
}
