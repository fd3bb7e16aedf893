/*
 * Checks which sprites a skeleton draws for a chosen skin, and what a second initialisation
 * resets. Both tests build the view through SkeletonRig, let frames run, then read sprite names
 * from the collected drawables, in slot order.
 */
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Engine.Tests.Skeletons;

public class SkinTests
{
    [Theory]
    [InlineData("the default skin", "", null, "grey body,grey hat", false)]
    [InlineData("a skin falls back to the default skin for what it lacks", "red", null, "red body,grey hat", false)]
    [InlineData("a full skin", "turquoise", null, "turquoise body,turquoise hat", false)]
    [InlineData("an unknown starting skin is logged and the default worn", "blue", null, "grey body,grey hat", true)]
    [InlineData("a skin set later shows at once", "", "turquoise", "turquoise body,turquoise hat", false)]
    [InlineData("an unknown skin set later keeps the one worn", "red", "blue", "red body,grey hat", true)]
    public void SkinsDecideWhichSpritesAreDrawn(string why, string initial, string? later, string sprites, bool error)
    {
        // An empty name means no starting skin is asked for, and the default one is worn.
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character(), v => v.InitialSkinName = initial);
        engine.Step();
        // SetSkin reports an unknown name by returning false, so its result is the opposite of the
        // error flag.
        if (later is not null) Assert.Equal(!error, view.SetSkin(later));
        Assert.True(sprites == string.Join(",", SkeletonRig.Drawables(view).Select(d => d.Sprite.Name)), why);
        // Checked in both directions: cases with known skins must leave no error that names
        // "blue".
        Assert.True(error == engine.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("\"blue\"")), why);
    }

    [Fact]
    public void ReinitialisingWearsTheNewStartingSkinAndStartsTheTracksAfresh()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character(), v =>
        {
            v.InitialSkinName = "red";
            v.InitialAnimation = "idle";
        });
        engine.RunFor(0.5);
        var before = view.AnimationState.GetCurrent(0)!;
        // Track time keeps growing across loops: idle lasts 0.25 s, yet after two passes it reads
        // 0.5.
        Assert.Equal(0.5, before.TrackTime, 6);

        view.InitialSkinName = "turquoise";
        view.Initialize(false);
        // Without force an initialised view stays as it is, so the new starting name has no effect
        // yet.
        Assert.Equal("red", view.Skeleton.Skin.Name);

        view.Initialize(true);
        Assert.Equal("turquoise", view.Skeleton.Skin.Name);
        Assert.Equal(["turquoise body", "turquoise hat"], SkeletonRig.Drawables(view).Select(d => d.Sprite.Name));
        var after = view.AnimationState.GetCurrent(0)!;
        // A forced initialisation makes a new entry for the same animation, so an entry held from
        // before no longer describes the track.
        Assert.NotSame(before, after);
        Assert.Equal("idle", after.Animation.Name);
        Assert.Equal(0, after.TrackTime);
    }
}
