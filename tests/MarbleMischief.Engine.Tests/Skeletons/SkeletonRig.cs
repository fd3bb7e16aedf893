/*
 * Builds the test data and scene that the skeleton tests share. Character makes fresh skeleton
 * data on each call, so a test can change it without touching another. Show puts it in a scene on
 * a view component and hands back the engine with that view; tests then step the engine and read
 * the result through Drawables or the view's tracks.
 */
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Skeletons;

namespace MarbleMischief.Engine.Tests.Skeletons;

/// <summary>A small character skeleton (root, body, hat) with skins and animations, shown in a scene on a 1/64 s clock.</summary>
internal static class SkeletonRig
{
    /// <summary>
    /// A power of two, so sums of whole frames are exact in a double and tests can compare clock
    /// times closely.
    /// </summary>
    public const double Step = 1.0 / 64;

    private static readonly TextureData Atlas = new("atlas", 8, 8);

    public static Sprite Sprite(string name) => new(name, Atlas, 0, 0, 1, 1);

    public static SkeletonData Character()
    {
        var d = new SkeletonData("character");
        var root = d.AddBone("root");
        var body = d.AddBone("body", root, 0, 1);
        var hat = d.AddBone("hat", body, 0, 1);
        var bodySlot = d.AddSlot("body", body, "body");
        var hatSlot = d.AddSlot("hat", hat, "hat");
        // This slot gets no attachment in any skin, so it adds nothing to the drawables: tests
        // expect just a body and a hat.
        d.AddSlot("shadow", root);
        d.DefaultSkin.SetAttachment(bodySlot, new SpriteAttachment("body", Sprite("grey body")));
        d.DefaultSkin.SetAttachment(hatSlot, new SpriteAttachment("hat", Sprite("grey hat")));
        d.DefaultSkin.SetAttachment(hatSlot, new SpriteAttachment("hat closed", Sprite("grey hat closed")));
        // Red has a body only, which leaves the hat to come from the default skin.
        d.AddSkin("red").SetAttachment(bodySlot, new SpriteAttachment("body", Sprite("red body")));
        var turquoise = d.AddSkin("turquoise");
        turquoise.SetAttachment(bodySlot, new SpriteAttachment("body", Sprite("turquoise body")));
        turquoise.SetAttachment(hatSlot, new SpriteAttachment("hat", Sprite("turquoise hat")));
        d.AddAnimation("jump", 1);
        d.AddAnimation("long", 1.5f);
        d.AddAnimation("half", 0.5f);
        d.AddAnimation("idle", 0.25f);
        d.AddAnimation("pose", 1)
            .Translate("body", null, AnimationCurve.PiecewiseLinear((0, 0), (0.5f, 1), (1, 0)))
            .SlotColor("body", new ColorKey(0, Color.White), new ColorKey(1, Color.Black))
            .Attachments("hat", new AttachmentKey(0.5f, "hat closed"));
        return d;
    }

    public static (GameEngine Engine, SkeletonAnimation View) Show(SkeletonData data, Action<SkeletonAnimation>? setUp = null, Action<Scene>? more = null)
    {
        // Filled in by the callback below, which must have run by the time WithScene returns.
        SkeletonAnimation view = null!;
        var engine = EngineFixture.WithScene(s =>
        {
            view = s.CreateObject("Front_Skeleton").AddComponent(new SkeletonAnimation { SkeletonData = data });
            // Runs right after the component is added, so starting values such as InitialSkinName
            // are in place before the first frame.
            setUp?.Invoke(view);
            more?.Invoke(s);
        }, Step);
        return (engine, view);
    }

    public static List<Drawable> Drawables(SkeletonAnimation view)
    {
        var list = new List<Drawable>();
        view.CollectDrawables(list);
        return list;
    }
}
