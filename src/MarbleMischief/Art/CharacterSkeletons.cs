using MarbleMischief.Engine;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Skeletons;

namespace MarbleMischief.Art;

/// <summary>
/// The characters' skeletons, authored by code and painted into one atlas at 100 px a unit:
/// the marble creature that every player is, in a skin per player colour, and the rat, each
/// with a front view (drawn looking down and to the right) and a back view (looking up and to
/// the left); the views are mirrored for the other two facings. A skeleton's origin is the
/// point its character stands on.
/// </summary>
public sealed class CharacterSkeletons
{
    public const string Idle = "idle";
    public const string Idle2 = "idle-2";
    public const string Idle3 = "idle-3";
    public const string Jump = "jump";
    public const string Turn = "turn";
    public const string Attack = "attack";

    /// <summary>The player skins by player id − 1, after the colours the phones pick.</summary>
    public static readonly string[] PlayerSkins = ["red", "purple", "turquoise", "yellow"];

    public const string RatFrontSkin = "Blå front";
    public const string RatBackSkin = "Blå back";

    /// <summary>A player without a colour of its own.</summary>
    public static readonly Color DefaultBody = Color.FromBytes(214, 206, 226);

    public static readonly Color RatFur = Color.FromBytes(150, 142, 160);
    public static readonly Color RatBlue = Color.FromBytes(112, 140, 206);

    // A rat's views are drawn leaning back against the tilt its character gives the view it
    // shows, so on the board it stands upright whichever way it faces.
    private const float RatRootLean = -13;

    private const float Ppu = BoardArt.PixelsPerUnit;

    // The parts are painted at a size that stays crisp on a large screen; the root brings
    // them up to stand as tall on a cell as a marble lies on one.
    private const float PlayerScale = 1.3f;
    private const float RatScale = 1.35f;

    private CharacterSkeletons()
    {
        var b = new AtlasBuilder("character-art", 1024);
        var colours = new List<(string Skin, Color Body)> { (SkeletonData.DefaultSkinName, DefaultBody) };
        for (var i = 0; i < PlayerSkins.Length; i++) colours.Add((PlayerSkins[i], Palette.Players[i]));
        foreach (var (skin, c) in colours)
        {
            b.Add($"body-front-{skin}", 80, 80, p => CharacterPainting.PaintBody(p, c, true), 0.5f, 0.5f, Ppu);
            b.Add($"body-back-{skin}", 80, 80, p => CharacterPainting.PaintBody(p, c, false), 0.5f, 0.5f, Ppu);
            b.Add($"arm-{skin}", 16, 22, p => CharacterPainting.PaintArm(p, c), 0.5f, 0.86f, Ppu);
            b.Add($"foot-{skin}", 22, 13, p => CharacterPainting.PaintFoot(p, c), 0.5f, 0.5f, Ppu);
            b.Add($"antenna-{skin}", 24, 34, p => CharacterPainting.PaintAntenna(p, c), 0.5f, 0.03f, Ppu);
        }
        b.Add("eyes", 40, 26, CharacterPainting.PaintEyes, 0.5f, 0.5f, Ppu);
        b.Add("eyes-shut", 40, 26, CharacterPainting.PaintEyesShut, 0.5f, 0.5f, Ppu);
        b.Add("smile", 14, 9, CharacterPainting.PaintSmile, 0.5f, 0.7f, Ppu);
        b.Add("mouth-open", 14, 13, CharacterPainting.PaintMouthOpen, 0.5f, 0.8f, Ppu);
        b.Add("cheeks", 46, 8, CharacterPainting.PaintCheeks, 0.5f, 0.5f, Ppu);
        foreach (var (skin, fur) in new[] { ("grey", RatFur), ("blue", RatBlue) })
        {
            b.Add($"rat-body-front-{skin}", 64, 52, p => CharacterPainting.PaintRatBody(p, fur, true), 0.5f, 0.5f, Ppu);
            b.Add($"rat-body-back-{skin}", 64, 52, p => CharacterPainting.PaintRatBody(p, fur, false), 0.5f, 0.5f, Ppu);
            b.Add($"rat-head-front-{skin}", 66, 52, p => CharacterPainting.PaintRatHead(p, fur, true, 24, 26, 17), 24f / 66, 1 - 26f / 52, Ppu);
            b.Add($"rat-head-back-{skin}", 40, 40, p => CharacterPainting.PaintRatHead(p, fur, false, 20, 20, 17), 0.5f, 0.5f, Ppu);
            b.Add($"rat-ear-{skin}", 24, 24, p => CharacterPainting.PaintRatEar(p, fur), 0.5f, 0.5f, Ppu);
        }
        b.Add("rat-tail", 52, 40, CharacterPainting.PaintRatTail, 4f / 52, 0.1f, Ppu);
        b.Add("rat-feet", 34, 9, CharacterPainting.PaintRatFeet, 0.5f, 0.5f, Ppu);
        b.Add("rat-bite", 16, 11, CharacterPainting.PaintRatBite, 0.5f, 0.85f, Ppu);
        // The mystery marble stands on the board among the characters: in their atlas, sorting
        // by depth never splits the frame's batch between a character and a marble.
        b.Add("mystery-marble", 64, 64, BoardPainting.PaintMysteryMarble, 0.5f, 0.5f, Ppu);
        Atlas = b.Build();
        MysteryMarble = Atlas["mystery-marble"];

        PlayerFront = BuildPlayer(true, colours);
        PlayerBack = BuildPlayer(false, colours);
        RatFront = BuildRat(true);
        RatBack = BuildRat(false);
    }

    public Atlas Atlas { get; }

    /// <summary>The mystery marble lying on the board; its centre is its object's point.</summary>
    public Sprite MysteryMarble { get; }

    public SkeletonData PlayerFront { get; }

    public SkeletonData PlayerBack { get; }

    public SkeletonData RatFront { get; }

    public SkeletonData RatBack { get; }

    /// <summary>The engine's one set: authored the first time a scene asks for it.</summary>
    public static CharacterSkeletons For(GameEngine engine) => engine.Services.GetOrAdd(static () => new CharacterSkeletons());

    private static float U(float px) => px / Ppu;

    // ---- the marble creature -------------------------------------------------------------------

    private SkeletonData BuildPlayer(bool front, List<(string Skin, Color Body)> colours)
    {
        var d = new SkeletonData(front ? "player-front" : "player-back");
        var root = d.AddBone("root", null, 0, 0, 0, PlayerScale, PlayerScale);
        var body = d.AddBone("body", root);
        var face = front ? d.AddBone("face", body, U(7), U(44)) : null;
        var armL = d.AddBone("arm-left", body, U(-30), U(33), -15);
        var armR = d.AddBone("arm-right", body, U(31), U(30), 15);
        var antenna = d.AddBone("antenna", body, U(front ? -3 : 3), U(70), front ? -6 : 6);
        var footL = d.AddBone("foot-left", root, U(-13), U(5));
        var footR = d.AddBone("foot-right", root, U(14), U(4));

        var antennaSlot = d.AddSlot("antenna", antenna, "antenna");
        var footLSlot = d.AddSlot("foot-left", footL, "foot");
        var footRSlot = d.AddSlot("foot-right", footR, "foot");
        var armLSlot = d.AddSlot("arm-left", armL, "arm");
        var bodySlot = d.AddSlot("body", body, "body");
        if (face is not null)
        {
            var cheeks = d.AddSlot("cheeks", face, "cheeks");
            var eyes = d.AddSlot("eyes", face, "eyes");
            var mouth = d.AddSlot("mouth", face, "smile");
            d.DefaultSkin.SetAttachment(cheeks, new SpriteAttachment("cheeks", Atlas["cheeks"], U(2), U(-9)));
            d.DefaultSkin.SetAttachment(eyes, new SpriteAttachment("eyes", Atlas["eyes"]));
            d.DefaultSkin.SetAttachment(eyes, new SpriteAttachment("eyes-shut", Atlas["eyes-shut"]));
            d.DefaultSkin.SetAttachment(mouth, new SpriteAttachment("smile", Atlas["smile"], U(3), U(-12)));
            d.DefaultSkin.SetAttachment(mouth, new SpriteAttachment("mouth-open", Atlas["mouth-open"], U(3), U(-11)));
        }
        var armRSlot = d.AddSlot("arm-right", armR, "arm");

        var view = front ? "front" : "back";
        foreach (var (name, _) in colours)
        {
            var skin = name == SkeletonData.DefaultSkinName ? d.DefaultSkin : d.AddSkin(name);
            skin.SetAttachment(bodySlot, new SpriteAttachment("body", Atlas[$"body-{view}-{name}"], 0, U(40)));
            skin.SetAttachment(antennaSlot, new SpriteAttachment("antenna", Atlas[$"antenna-{name}"]));
            foreach (var s in new[] { footLSlot, footRSlot }) skin.SetAttachment(s, new SpriteAttachment("foot", Atlas[$"foot-{name}"]));
            foreach (var s in new[] { armLSlot, armRSlot }) skin.SetAttachment(s, new SpriteAttachment("arm", Atlas[$"arm-{name}"]));
        }

        // Breathing, a sway of the bobble and a blink now and then: the loop a still player shows.
        var idle = d.AddAnimation(Idle, 2);
        Breathe(idle, 2, 0.035f);
        idle.Rotate("antenna", Smooth((0, -4), (1, 5), (2, -4)));
        idle.Rotate("arm-left", Smooth((0, 0), (1, -6), (2, 0)));
        idle.Rotate("arm-right", Smooth((0, 0), (1, 6), (2, 0)));
        if (front) Blink(idle, 1.55f);

        if (front)
        {
            // A look round and a wave to the room.
            var look = d.AddAnimation(Idle2, 2.4f);
            Breathe(look, 2.4f, 0.025f);
            look.Translate("face", Smooth((0, 0), (0.35f, U(-5)), (0.95f, U(-5)), (1.3f, U(3)), (2f, U(3)), (2.4f, 0)), Smooth((0, 0), (0.35f, U(2)), (0.95f, U(2)), (1.3f, 0), (2.4f, 0)));
            look.Rotate("arm-right", Smooth((0, 0), (0.3f, 120), (0.5f, 95), (0.7f, 125), (0.9f, 95), (1.1f, 120), (1.5f, 0), (2.4f, 0)));
            look.Rotate("antenna", Smooth((0, -4), (0.4f, 10), (1f, -12), (1.6f, 6), (2.4f, -4)));
            look.Attachments("mouth", new AttachmentKey(0, "smile"), new AttachmentKey(0.3f, "mouth-open"), new AttachmentKey(1.25f, "smile"));
            Blink(look, 1.75f);

            // Two happy hops on the spot, eyes shut tight.
            var hop = d.AddAnimation(Idle3, 1.6f);
            Hops(hop);
            hop.Attachments("eyes", new AttachmentKey(0, "eyes"), new AttachmentKey(0.15f, "eyes-shut"), new AttachmentKey(1.3f, "eyes"));
            hop.Attachments("mouth", new AttachmentKey(0, "smile"), new AttachmentKey(0.15f, "mouth-open"), new AttachmentKey(1.3f, "smile"));
        }
        else
        {
            // A big stretch, arms up over the head.
            var stretch = d.AddAnimation(Idle2, 2.2f);
            stretch.Rotate("arm-left", Smooth((0, 0), (0.5f, -145), (1.4f, -150), (1.9f, 0), (2.2f, 0)));
            stretch.Rotate("arm-right", Smooth((0, 0), (0.5f, 145), (1.4f, 150), (1.9f, 0), (2.2f, 0)));
            stretch.Scale("body", Smooth((0, 1), (0.5f, 0.94f), (1.4f, 0.95f), (1.9f, 1.04f), (2.2f, 1)), Smooth((0, 1), (0.5f, 1.08f), (1.4f, 1.09f), (1.9f, 0.96f), (2.2f, 1)));
            stretch.Rotate("antenna", Smooth((0, 6), (0.5f, -8), (1.4f, 10), (1.9f, -6), (2.2f, 6)));

            // A wiggle from side to side.
            var wiggle = d.AddAnimation(Idle3, 1.2f);
            wiggle.Rotate("body", Smooth((0, 0), (0.2f, 9), (0.45f, -9), (0.7f, 9), (0.95f, -9), (1.2f, 0)));
            wiggle.Rotate("antenna", Smooth((0, 6), (0.2f, -10), (0.45f, 16), (0.7f, -10), (0.95f, 16), (1.2f, 6)));
            wiggle.Translate("root", Smooth((0, 0), (0.2f, U(-2)), (0.45f, U(2)), (0.7f, U(-2)), (0.95f, U(2)), (1.2f, 0)), null);
        }

        // One second of hop, played at the character's jump speed so it fills the step: a crouch,
        // a stretched rise, a squashed landing and a settle.
        var jump = d.AddAnimation(Jump, 1);
        jump.Translate("root", null, Smooth((0, 0), (0.14f, 0), (0.48f, 0.3f), (0.82f, 0), (1, 0)));
        jump.Scale("body",
            Smooth((0, 1), (0.12f, 1.2f), (0.3f, 0.86f), (0.55f, 0.98f), (0.76f, 0.92f), (0.88f, 1.2f), (1, 1)),
            Smooth((0, 1), (0.12f, 0.76f), (0.3f, 1.2f), (0.55f, 1.02f), (0.76f, 1.1f), (0.88f, 0.8f), (1, 1)));
        jump.Rotate("antenna", Smooth((0, 0), (0.14f, -14), (0.5f, 22), (0.86f, -12), (1, 0)));
        jump.Rotate("arm-left", Smooth((0, 0), (0.14f, 10), (0.45f, -75), (0.84f, -10), (1, 0)));
        jump.Rotate("arm-right", Smooth((0, 0), (0.14f, -10), (0.45f, 75), (0.84f, 10), (1, 0)));
        jump.Translate("foot-left", null, Smooth((0, 0), (0.2f, 0), (0.45f, U(-3)), (0.8f, 0), (1, 0)));
        jump.Translate("foot-right", null, Smooth((0, 0), (0.25f, 0), (0.5f, U(-3)), (0.82f, 0), (1, 0)));
        if (front) jump.Attachments("mouth", new AttachmentKey(0, "smile"), new AttachmentKey(0.14f, "mouth-open"), new AttachmentKey(0.84f, "smile"));

        // A spin on the heel: narrow as the body turns edge on, and back.
        var turn = d.AddAnimation(Turn, 0.4f);
        turn.Scale("body", Smooth((0, 1), (0.15f, 0.72f), (0.3f, 1.05f), (0.4f, 1)), Smooth((0, 1), (0.15f, 1.05f), (0.3f, 0.97f), (0.4f, 1)));
        turn.Rotate("antenna", Smooth((0, 0), (0.15f, 18), (0.3f, -8), (0.4f, 0)));
        return d;
    }

    private static void Breathe(SkeletonClip clip, float length, float depth)
    {
        var half = length / 2;
        clip.Scale("body", Smooth((0, 1), (half, 1 - depth * 0.45f), (length, 1)), Smooth((0, 1), (half, 1 + depth), (length, 1)));
    }

    private static void Blink(SkeletonClip clip, float at) =>
        clip.Attachments("eyes", new AttachmentKey(0, "eyes"), new AttachmentKey(at, "eyes-shut"), new AttachmentKey(at + 0.13f, "eyes"));

    private static void Hops(SkeletonClip clip)
    {
        clip.Translate("root", null, Smooth((0, 0), (0.15f, 0), (0.4f, 0.13f), (0.62f, 0), (0.72f, 0), (0.97f, 0.13f), (1.2f, 0), (1.6f, 0)));
        clip.Scale("body",
            Smooth((0, 1), (0.12f, 1.12f), (0.3f, 0.92f), (0.62f, 1.14f), (0.85f, 0.92f), (1.2f, 1.14f), (1.4f, 1), (1.6f, 1)),
            Smooth((0, 1), (0.12f, 0.86f), (0.3f, 1.1f), (0.62f, 0.84f), (0.85f, 1.1f), (1.2f, 0.84f), (1.4f, 1), (1.6f, 1)));
        clip.Rotate("arm-left", Smooth((0, 0), (0.3f, -110), (0.62f, -70), (0.9f, -110), (1.25f, -40), (1.6f, 0)));
        clip.Rotate("arm-right", Smooth((0, 0), (0.3f, 110), (0.62f, 70), (0.9f, 110), (1.25f, 40), (1.6f, 0)));
        clip.Rotate("antenna", Smooth((0, -4), (0.4f, 18), (0.62f, -14), (0.97f, 18), (1.2f, -14), (1.6f, -4)));
    }

    // ---- the rat --------------------------------------------------------------------------

    private SkeletonData BuildRat(bool front)
    {
        var d = new SkeletonData(front ? "rat-front" : "rat-back");
        var root = d.AddBone("root", null, 0, 0, RatRootLean, RatScale, RatScale);
        var body = d.AddBone("body", root);
        var head = d.AddBone("head", body, U(front ? 19 : -17), U(front ? 36 : 41));
        var earFar = d.AddBone("ear-far", head, U(front ? 6 : 9), U(front ? 15 : 13), -10);
        var earNear = d.AddBone("ear-near", head, U(front ? -10 : -9), U(front ? 13 : 13), 10);
        var tail = d.AddBone("tail", body, U(front ? -22 : 20), U(front ? 17 : 10), front ? 20 : -25);
        var feet = d.AddBone("feet", root, U(front ? 4 : -2), U(4));

        SlotData tailSlot, bodySlot, headSlot, earFarSlot, earNearSlot, feetSlot;
        SlotData? biteSlot = null;
        if (front)
        {
            tailSlot = d.AddSlot("tail", tail, "tail");
            bodySlot = d.AddSlot("body", body, "body");
            feetSlot = d.AddSlot("feet", feet, "feet");
            earFarSlot = d.AddSlot("ear-far", earFar, "ear");
            earNearSlot = d.AddSlot("ear-near", earNear, "ear");
            headSlot = d.AddSlot("head", head, "head");
            biteSlot = d.AddSlot("bite", head);
        }
        else
        {
            feetSlot = d.AddSlot("feet", feet, "feet");
            earFarSlot = d.AddSlot("ear-far", earFar, "ear");
            earNearSlot = d.AddSlot("ear-near", earNear, "ear");
            headSlot = d.AddSlot("head", head, "head");
            bodySlot = d.AddSlot("body", body, "body");
            tailSlot = d.AddSlot("tail", tail, "tail");
        }
        var view = front ? "front" : "back";
        d.DefaultSkin.SetAttachment(tailSlot, new SpriteAttachment("tail", Atlas["rat-tail"], 0, 0, 0, front ? -1 : 1));
        d.DefaultSkin.SetAttachment(feetSlot, new SpriteAttachment("feet", Atlas["rat-feet"]));
        if (biteSlot is not null) d.DefaultSkin.SetAttachment(biteSlot, new SpriteAttachment("bite", Atlas["rat-bite"], U(15), U(-12)));
        foreach (var (skin, fur) in new[] { (d.DefaultSkin, "grey"), (d.AddSkin(front ? RatFrontSkin : RatBackSkin), "blue") })
        {
            skin.SetAttachment(bodySlot, new SpriteAttachment("body", Atlas[$"rat-body-{view}-{fur}"], 0, U(24)));
            skin.SetAttachment(headSlot, new SpriteAttachment("head", Atlas[$"rat-head-{view}-{fur}"]));
            foreach (var s in new[] { earFarSlot, earNearSlot }) skin.SetAttachment(s, new SpriteAttachment("ear", Atlas[$"rat-ear-{fur}"]));
        }

        // A sniff, a swish of the tail, a breath.
        var idle = d.AddAnimation(Idle, 1.6f);
        idle.Rotate("head", Smooth((0, 0), (0.3f, 5), (0.4f, -2), (0.5f, 5), (0.6f, -1), (0.75f, 0), (1.6f, 0)));
        idle.Rotate("tail", Smooth((0, 0), (0.8f, front ? -12 : 12), (1.6f, 0)));
        idle.Scale("body", Smooth((0, 1), (0.8f, 0.985f), (1.6f, 1)), Smooth((0, 1), (0.8f, 1.035f), (1.6f, 1)));
        idle.Rotate("ear-near", Smooth((0, 0), (0.35f, 8), (0.6f, 0), (1.6f, 0)));

        // A scurrying hop of one cell.
        var jump = d.AddAnimation(Jump, 1);
        jump.Translate("root", null, Smooth((0, 0), (0.12f, 0), (0.48f, 0.16f), (0.84f, 0), (1, 0)));
        jump.Scale("body", Smooth((0, 1), (0.12f, 1.15f), (0.35f, 0.92f), (0.88f, 1.12f), (1, 1)), Smooth((0, 1), (0.12f, 0.85f), (0.35f, 1.1f), (0.88f, 0.86f), (1, 1)));
        jump.Rotate("tail", Smooth((0, 0), (0.3f, front ? 18 : -18), (0.7f, front ? -14 : 14), (1, 0)));
        jump.Rotate("ear-far", Smooth((0, 0), (0.45f, 14), (1, 0)));
        jump.Rotate("ear-near", Smooth((0, 0), (0.45f, -14), (1, 0)));

        // The strike: the head lunges at the cell ahead, jaws open, then draws back.
        var lunge = front ? (X: U(11), Y: U(-6)) : (X: U(-10), Y: U(5));
        var attack = d.AddAnimation(Attack, 1);
        attack.Translate("head", Smooth((0, 0), (0.28f, lunge.X), (0.7f, lunge.X), (1, 0)), Smooth((0, 0), (0.28f, lunge.Y), (0.7f, lunge.Y), (1, 0)));
        attack.Rotate("head", Smooth((0, 0), (0.28f, front ? -14 : 10), (0.7f, front ? -14 : 10), (1, 0)));
        attack.Scale("body", Smooth((0, 1), (0.28f, 1.12f), (0.7f, 1.1f), (1, 1)), Smooth((0, 1), (0.28f, 0.9f), (0.7f, 0.92f), (1, 1)));
        attack.Rotate("ear-far", Smooth((0, 0), (0.28f, -25), (0.7f, -25), (1, 0)));
        attack.Rotate("ear-near", Smooth((0, 0), (0.28f, 25), (0.7f, 25), (1, 0)));
        attack.Rotate("tail", Smooth((0, 0), (0.28f, front ? 25 : -25), (0.7f, front ? 20 : -20), (1, 0)));
        if (front) attack.Attachments("bite", new AttachmentKey(0, null), new AttachmentKey(0.12f, "bite"), new AttachmentKey(0.8f, null));
        return d;
    }

    /// <summary>
    /// A curve through the points with gentle tangents: the slope between the neighbours, flat
    /// at a turning point and at both ends, so a pose eases in and out without overshoot.
    /// </summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var slope = 0f;
            if (i > 0 && i < points.Length - 1)
            {
                var (t0, v0) = points[i - 1];
                var (t1, v1) = points[i];
                var (t2, v2) = points[i + 1];
                var turning = (v1 - v0) * (v2 - v1) <= 0;
                if (!turning && t2 > t0) slope = (v2 - v0) / (t2 - t0);
            }
            keys[i] = new Keyframe(points[i].Time, points[i].Value, slope, slope);
        }
        return new AnimationCurve(keys);
    }
}
