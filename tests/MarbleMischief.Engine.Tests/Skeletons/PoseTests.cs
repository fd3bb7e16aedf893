/*
 * Checks how a skeleton view turns bones, slots and animations into world positions and drawables.
 * Arm builds a small chain for the transform tests, while the animation tests use the character
 * from SkeletonRig. A test shows the skeleton, sets the object's transform or an animation,
 * advances the engine where time matters, and then reads the pose through view.Skeleton or the
 * list from SkeletonRig.Drawables. Reading is what brings the pose up to date, so changes made
 * before the read show up in it.
 */
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Skeletons;

namespace MarbleMischief.Engine.Tests.Skeletons;

public class PoseTests
{
    /// <summary>root → arm (1, 0 from root) → tip (1, 0 from arm), a sprite on the tip.</summary>
    private static SkeletonData Arm(float rootRotation, float rootScale, float armRotation)
    {
        var d = new SkeletonData("arm");
        var root = d.AddBone("root", rotation: rootRotation, scaleX: rootScale, scaleY: rootScale);
        var arm = d.AddBone("arm", root, 1, 0, armRotation);
        var tip = d.AddBone("tip", arm, 1, 0);
        // The sprite has no offset of its own, so it must land exactly on the tip bone; the test
        // compares both with the same expected point.
        d.DefaultSkin.SetAttachment(d.AddSlot("tip", tip, "hand"), new SpriteAttachment("hand", SkeletonRig.Sprite("hand")));
        return d;
    }

    /// <summary>
    /// With root and arm both turned by 90, the arm sits at (0, 1) and the tip one unit further
    /// along 180 degrees, at (-1, 1). Mirroring comes last, about the object's position: a tip 2 to
    /// the right of an object at x 10 lands at 10 - 2 = 8. Mirroring also reverses the turn, so an
    /// arm at 90 shows its sprite at -90.
    /// </summary>
    [Theory]
    [InlineData("no turns", 0f, 1f, 0f, 1f, 0f, 0f, 2f, 0f, 0f, 1f)]
    [InlineData("a turned root carries its children", 90f, 1f, 0f, 1f, 0f, 0f, 0f, 2f, 90f, 1f)]
    [InlineData("turns add down the chain", 90f, 1f, 90f, 1f, 0f, 0f, -1f, 1f, 180f, 1f)]
    [InlineData("a scaled root spreads its children", 0f, 2f, 0f, 1f, 0f, 0f, 4f, 0f, 0f, 2f)]
    [InlineData("a mirrored object mirrors about its position", 0f, 1f, 0f, -1f, 0f, 10f, 8f, 0f, 0f, -1f)]
    [InlineData("a turned object turns the skeleton", 0f, 1f, 0f, 1f, 90f, 0f, 0f, 2f, 90f, 1f)]
    [InlineData("a mirrored object with a turned arm", 0f, 1f, 90f, -1f, 0f, 0f, -1f, 1f, -90f, -1f)]
    public void BonesComposeWithTheirParentsAndTheObject(string why, float rootRotation, float rootScale, float armRotation, float objectScaleX, float objectRotation, float objectX,
        float tipX, float tipY, float spriteRotation, float spriteScaleX)
    {
        var (engine, view) = SkeletonRig.Show(Arm(rootRotation, rootScale, armRotation));
        view.GameObject.Position = new(objectX, 0, 0);
        view.GameObject.ScaleX = objectScaleX;
        view.GameObject.Rotation = objectRotation;
        engine.Step();
        var tip = view.BoneToWorld(view.Skeleton.FindBone("tip")!);
        Assert.True(Math.Abs(tipX - tip.X) < 1e-5 && Math.Abs(tipY - tip.Y) < 1e-5, $"{why}: tip at {tip}");
        var d = Assert.Single(SkeletonRig.Drawables(view));
        Assert.True(Math.Abs(tipX - d.Position.X) < 1e-5 && Math.Abs(tipY - d.Position.Y) < 1e-5, $"{why}: sprite at {d.Position.X}, {d.Position.Y}");
        // Angles that differ by a full turn count as equal, such as 180 and -180. The remainder
        // can also fall just short of 360 through rounding, hence the second test below.
        var turn = (d.Rotation - spriteRotation) % 360;
        Assert.True(Math.Abs(turn) < 1e-3 || Math.Abs(Math.Abs(turn) - 360) < 1e-3, $"{why}: sprite turned {d.Rotation}");
        Assert.True(Math.Abs(spriteScaleX - d.ScaleX) < 1e-5, $"{why}: sprite scale x {d.ScaleX}");
        // Only x is mirrored: a sprite with scale x -1 keeps scale y 1.
        Assert.True(Math.Abs(Math.Abs(spriteScaleX) - d.ScaleY) < 1e-5, $"{why}: sprite scale y {d.ScaleY}");
    }

    [Fact]
    public void AnAttachmentsOwnOffsetTurnsWithItsBone()
    {
        var d = new SkeletonData("hat");
        var root = d.AddBone("root", rotation: 90);
        // The offset (2, 0) turned by the root's 90 degrees becomes (0, 2), and the rotations add
        // up to 90 + 10 = 100.
        d.DefaultSkin.SetAttachment(d.AddSlot("hat", root, "hat"), new SpriteAttachment("hat", SkeletonRig.Sprite("hat"), X: 2, Y: 0, Rotation: 10, ScaleX: 0.5f, ScaleY: 0.5f));
        var (_, view) = SkeletonRig.Show(d);
        var sprite = Assert.Single(SkeletonRig.Drawables(view));
        Assert.Equal(0, sprite.Position.X, 5);
        Assert.Equal(2, sprite.Position.Y, 5);
        Assert.Equal(100, sprite.Rotation, 3);
        Assert.Equal(0.5f, sprite.ScaleX, 5);
    }

    /// <summary>
    /// The lift rises to 1 at 0.5 s and falls again, while red drops as 1 - time. The hat is
    /// already swapped at exactly 0.5 s. The animation does not loop, so at 2 s it holds its last
    /// values.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.5f, 0.75f, "hat")]
    [InlineData(0.5, 1f, 0.5f, "hat closed")]
    [InlineData(0.75, 0.5f, 0.25f, "hat closed")]
    [InlineData(2.0, 0f, 0f, "hat closed")]
    public void TimelinesPoseBonesAndSlots(double time, float bodyLift, float red, string hat)
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        view.SetAnimation(0, "pose", false);
        engine.RunFor(time);
        var s = view.Skeleton;
        Assert.Equal(1 + bodyLift, s.FindBone("body")!.Y, 5);
        // The hat rides on the body: its world height follows the lift.
        Assert.Equal(2 + bodyLift, s.FindBone("hat")!.WorldY, 5);
        Assert.Equal(red, s.FindSlot("body")!.Color.R, 5);
        Assert.Equal(hat, s.FindSlot("hat")!.AttachmentName);
    }

    [Fact]
    public void CodeMayMoveABoneAfterTheAnimationsAndTheDrawnPoseShowsIt()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        var poses = 0;
        // The handler reads the skeleton it is posing, as code that moves bones does.
        view.UpdateLocal += v =>
        {
            poses++;
            // Set after the timelines have been applied, so it reaches the drawn pose. Reading
            // v.Skeleton here must not start another posing pass, or the handler would call
            // itself.
            v.Skeleton.FindBone("hat")!.ScaleX = -1;
        };
        view.SetAnimation(0, "pose", false);
        engine.RunFor(0.25);
        var hat = SkeletonRig.Drawables(view).Single(d => d.Sprite.Name == "grey hat");
        Assert.Equal(-1, hat.ScaleX, 5);
        // Once per frame that is drawn, whatever reads the pose in between.
        Assert.Equal(1, poses);
        _ = view.Skeleton;
        Assert.Equal(1, poses);
    }

    [Fact]
    public void ReplacingAnAnimationReturnsWhatItKeyedToTheSetupPose()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        view.SetAnimation(0, "pose", false);
        engine.RunFor(0.75);
        view.SetAnimation(0, "idle", true);
        // At 0.75 s the body was lifted by 0.5, its red was 0.25 and the hat was closed. One step
        // after the switch all three must be back at their setup values, not left where the old
        // animation put them.
        engine.Step();
        var s = view.Skeleton;
        Assert.Equal(1, s.FindBone("body")!.Y);
        Assert.Equal(Color.White, s.FindSlot("body")!.Color);
        Assert.Equal(["grey body", "grey hat"], SkeletonRig.Drawables(view).Select(d => d.Sprite.Name));
    }

    [Fact]
    public void DrawablesComeInSlotOrderWithTintsAndTheViewsSortingOrder()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character(), v => v.SortingOrder = 7);
        view.GameObject.Position = new(0, 0, 3);
        // This tint multiplies with the slot's own colour. At 0.5 s the body's red is keyed to
        // 0.5, giving 0.5 * 0.5 = 0.25, while the hat's slot stays white and ends at 0.5.
        view.Skeleton.Color = new Color(0.5f, 1, 1);
        view.SetAnimation(0, "pose", false);
        engine.RunFor(0.5);
        var list = SkeletonRig.Drawables(view);
        // The shadow slot has no attachment and draws nothing.
        Assert.Equal(["grey body", "grey hat closed"], list.Select(d => d.Sprite.Name));
        // The sorting order comes from the view and z from its object, so all parts of one
        // skeleton share them and slot order decides between the parts.
        Assert.All(list, d => Assert.Equal((7, 3f), (d.SortingOrder, d.Position.Z)));
        Assert.Equal(0.25f, list[0].Color.R, 5);
        Assert.Equal(0.5f, list[1].Color.R, 5);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("inactive")]
    [InlineData("parent inactive")]
    public void HiddenViewsDrawNothing(string how)
    {
        var (_, view) = SkeletonRig.Show(SkeletonRig.Character());
        var character = view.Scene.CreateObject("Player");
        // The view is parented in each case, so the rows differ only in the switch below. The last
        // row leaves the view itself active and relies on the parent's state reaching it.
        view.GameObject.SetParent(character);
        switch (how)
        {
            case "hidden": view.Shown = false; break;
            case "inactive": view.GameObject.SetActive(false); break;
            case "parent inactive": character.SetActive(false); break;
        }
        Assert.Empty(SkeletonRig.Drawables(view));
    }
}
