/*
 * Runs animation entries on a skeleton's track in a stepped engine and checks when they start,
 * complete, end and hand over. Each test builds an engine and a view with SkeletonRig.Show, sets,
 * queues or plays entries on track 0, advances the clock with RunFor or Step, then compares entry
 * times with values worked out by hand. Two kinds of time are kept apart: an entry's StartTime and
 * EndTime are exact moments, while its events can fire only on a frame, so the clock read in a
 * handler is compared through FirstFrameAtOrAfter.
 */
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Skeletons;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests.Skeletons;

public class TrackTests
{
    /// <summary>
    /// Rounds a moment up to the frame that first reaches it. The 1e-9 is taken off the frame count
    /// before rounding up, so a moment that lies on a frame but divides to something like
    /// 30.0000000001 stays at frame 30 instead of slipping to 31; 30.2 still becomes 31.
    /// </summary>
    private static double FirstFrameAtOrAfter(double seconds) => Math.Ceiling(seconds / SkeletonRig.Step - 1e-9) * SkeletonRig.Step;

    /// <summary>
    /// The end on the track is the clip's duration over the entry's scale, and the real time is
    /// that over the skeleton's scale as well. For "long" at 2 and 2, a 1.5 s clip ends at 0.75 on
    /// the track and after 0.375 s on the engine clock.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, "jump", 1.0, 1.0)]
    [InlineData(1f, 2f, "jump", 0.5, 0.5)]
    [InlineData(2f, 1f, "jump", 1.0, 0.5)]
    // A jump at speed 5 on the view: a 1 s animation plays in 0.2 s.
    [InlineData(5f, 1f, "jump", 1.0, 0.2)]
    [InlineData(2f, 2f, "long", 0.75, 0.375)]
    [InlineData(1f, 0.5f, "half", 1.0, 1.0)]
    public void AnEntryEndsAfterItsDurationOverBothTimeScales(float skeletonScale, float entryScale, string animation, double endOnTrack, double realSeconds)
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character(), v => v.TimeScale = skeletonScale);
        var entry = view.SetAnimation(0, animation, false);
        entry.TimeScale = entryScale;
        double? completedAt = null;
        // Only the first completion counts: ??= leaves the recorded time alone if the event fires
        // again during the 3 s run.
        entry.Complete += _ => completedAt ??= engine.Clock.Time;
        Assert.Equal(view.Skeleton.Data.FindAnimation(animation)!.Duration, entry.AnimationEnd);
        Assert.Equal(endOnTrack, entry.EndTime, 6);
        engine.RunFor(3);
        Assert.Equal(FirstFrameAtOrAfter(realSeconds), completedAt!.Value, 9);
        Assert.Equal(0, entry.StartTime);
    }

    /// <summary>
    /// A zero delay starts the entry where the previous pass ends, a positive one counts from the
    /// previous start, and a negative one is taken off the previous end: 1.0 - 0.25 = 0.75. Behind
    /// a looping entry the end is that of the pass under way when the entry is queued, so "half"
    /// queued at 0.625 has passed its end at 0.5 and hands over at 1.0.
    /// </summary>
    [Theory]
    [InlineData("after the pass", "jump", false, 1f, 0, 0f, 1.0)]
    [InlineData("a positive delay counts from the previous start", "jump", false, 1f, 0, 0.25f, 0.25)]
    [InlineData("a negative delay overlaps the previous end", "jump", false, 1f, 0, -0.25f, 0.75)]
    [InlineData("a faster previous entry ends sooner", "jump", false, 2f, 0, 0f, 0.5)]
    [InlineData("a positive delay is seconds, whatever the previous pace", "jump", false, 5f, 0, 0.5f, 0.5)]
    [InlineData("a looping entry hands over at its loop end", "half", true, 1f, 0, 0f, 0.5)]
    [InlineData("a looping entry hands over at its next loop end", "half", true, 1f, 0.625, 0f, 1.0)]
    [InlineData("a pass that ended long ago hands over at once", "jump", false, 1f, 1.5, 0f, 1.5)]
    [InlineData("a start between frames keeps the overshoot", "jump", false, 1f, 0, 0.3f, 0.3)]
    [InlineData("an empty track waits the delay from now", null, false, 1f, 0.25, 0.25f, 0.5)]
    public void QueuedEntriesStartAtTheirMoment(string why, string? first, bool firstLoops, float firstScale, double queueAfter, float delay, double expectedStart)
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        // The pace must be set before AddAnimation, because the queued entry's start is predicted
        // from the previous entry's end and is checked before any further frame runs.
        if (first is not null) view.SetAnimation(0, first, firstLoops).TimeScale = firstScale;
        engine.RunFor(queueAfter);
        var next = view.AddAnimation(0, "idle", true, delay);
        double? startClock = null;
        float startTrackTime = 0;
        // This handler is hooked only after AddAnimation has returned, so it misses the start of
        // an entry that took over inside the call; the branch below reads the same values directly
        // for that case.
        next.Start += e =>
        {
            startClock = view.AnimationState.Time;
            startTrackTime = e.TrackTime;
        };
        if (next.IsStarted)
        {
            // Due already: it took over inside the call.
            startClock = view.AnimationState.Time;
            startTrackTime = next.TrackTime;
        }
        else
        {
            Assert.True(Math.Abs(expectedStart - next.StartTime) < 1e-6, $"{why}: predicted {next.StartTime}");
        }
        engine.RunFor(2);
        Assert.True(next.IsStarted, why);
        Assert.True(Math.Abs(expectedStart - next.StartTime) < 1e-6, $"{why}: started {next.StartTime}");
        Assert.Equal(FirstFrameAtOrAfter(expectedStart), startClock!.Value, 9);
        // The entry starts at its exact moment and not at the frame that noticed it, so its track
        // time there is already the gap between the two. Dropping that gap would make chained
        // clips drift later by up to a frame at each handover.
        Assert.Equal(startClock.Value - expectedStart, startTrackTime, 5);
        Assert.Same(next, view.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void AChainPlaysInOrderWithItsEvents()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        var log = new List<string>();
        void Watch(TrackEntry e)
        {
            e.Start += x => log.Add($"start {x.Animation.Name}");
            e.Complete += x => log.Add($"complete {x.Animation.Name}");
            e.End += x => log.Add($"end {x.Animation.Name}");
        }
        Watch(view.SetAnimation(0, "jump", false));
        Watch(view.AddAnimation(0, "half", false, 0));
        var idle = view.AddAnimation(0, "idle", true, 0);
        Watch(idle);
        // Start events of entries that start later were not hooked when the first one fired.
        log.Clear();
        // Jump ends at 1.0 and half at 1.5, where idle starts; idle's passes of 0.25 s then
        // complete at 1.75 and 2.0, which gives the two last lines of the log. At a handover the
        // old entry completes, then ends, and only then does the next one start.
        engine.RunFor(2);
        Assert.Equal(["complete jump", "end jump", "start half", "complete half", "end half", "start idle", "complete idle", "complete idle"], log.Take(8));
        Assert.Equal(1.5, idle.StartTime, 9);
        Assert.Equal(1.75, idle.EndTime, 9);
    }

    [Fact]
    public void SettingDropsTheQueueAndEndsTheCurrentEntry()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        var jump = view.SetAnimation(0, "jump", false);
        var queued = view.AddAnimation(0, "half", false, 0);
        var started = false;
        queued.Start += _ => started = true;
        engine.RunFor(0.5);
        var idle = view.SetAnimation(0, "idle", true);
        // The run goes from 0.5 to 2.5, well past 1.0 where the queued entry would have started.
        // That entry counts as ended although its Start event never fired.
        engine.RunFor(2);
        Assert.True(jump.IsEnded);
        Assert.True(queued.IsEnded);
        Assert.False(started);
        Assert.Same(idle, view.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void ACompleteHandlerMaySetTheNextAnimation()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        var jump = view.SetAnimation(0, "jump", false);
        TrackEntry? idle = null;
        // The handler replaces the current entry while the track is still reporting that entry's
        // completion, so the update has to cope with its track changing under it. The new entry
        // begins at 1.0, the moment jump ended.
        jump.Complete += _ => idle = view.SetAnimation(0, "idle", true);
        engine.RunFor(1.5);
        Assert.NotNull(idle);
        Assert.Same(idle, view.AnimationState.GetCurrent(0));
        Assert.Equal(1.0, idle.StartTime, 9);
    }

    /// <summary>
    /// Sets the animation from inside a frame, either in the per-frame call or from a sequence.
    /// View is first used in frame 4, so the test can assign it after the scene is built, whereas
    /// Mode is read in Start and is set as the component is created.
    /// </summary>
    private sealed class Setter : Component
    {
        public SkeletonAnimation View = null!;
        public string Mode = "";
        public TrackEntry? Entry;

        protected internal override void Start()
        {
            if (Mode == "sequence") StartSequence(Later());
        }

        protected internal override void Update()
        {
            if (Mode == "per-frame" && Clock.FrameCount == 4) Entry = View.SetAnimation(0, "jump", false);
        }

        private IEnumerator<Wait> Later()
        {
            yield return Wait.Seconds((float)(4 * SkeletonRig.Step));
            Entry = View.SetAnimation(0, "jump", false);
        }
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("per-frame")]
    [InlineData("sequence")]
    public void AnEntrySetInAFrameIsAtItsStartThatFrameWhoeverSetIt(string mode)
    {
        Setter setter = null!;
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character(), more: s =>
        {
            setter = s.CreateObject("mover").AddComponent<Setter>();
            setter.Mode = mode;
        });
        setter.View = view;
        for (var i = 0; i < 4; i++)
        {
            // Before the fourth step the clock stands at three steps, so an entry set here starts
            // there and the step that follows moves it on by one. The other two modes set theirs
            // during the fourth step, at four steps, and must still be at track time 0 when it
            // ends.
            if (mode == "between frames" && i == 3) setter.Entry = view.SetAnimation(0, "jump", false);
            engine.Step();
        }
        var entry = setter.Entry!;
        var expectedStart = mode == "between frames" ? 3 * SkeletonRig.Step : 4 * SkeletonRig.Step;
        var afterSetFrame = mode == "between frames" ? SkeletonRig.Step : 0;
        Assert.Equal(expectedStart, entry.StartTime, 9);
        Assert.Equal(afterSetFrame, entry.TrackTime, 9);
        engine.Step();
        Assert.Equal(afterSetFrame + SkeletonRig.Step, entry.TrackTime, 9);
    }

    [Fact]
    public void AHiddenObjectsAnimationWaits()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        var entry = view.SetAnimation(0, "jump", false);
        engine.RunFor(0.25);
        view.GameObject.SetActive(false);
        engine.RunFor(0.5);
        view.GameObject.SetActive(true);
        engine.RunFor(0.25);
        // Only the two visible quarters count, 0.25 + 0.25; the half second spent inactive adds
        // nothing.
        Assert.Equal(0.5, entry.TrackTime, 6);
    }

    [Fact]
    public void AnUnknownAnimationNameIsAClearFault()
    {
        var (_, view) = SkeletonRig.Show(SkeletonRig.Character());
        var e = Assert.Throws<ArgumentException>(() => view.SetAnimation(0, "frontIdle4", true));
        Assert.Contains("\"frontIdle4\"", e.Message);
    }

    [Fact]
    public void APlayedEntryKeepsTimeAsASetOneAndIsUsedAgainOnlyWhenNobodySawIt()
    {
        var (engine, view) = SkeletonRig.Show(SkeletonRig.Character());
        var state = view.AnimationState;
        var jump = view.Skeleton.Data.FindAnimation("jump")!;
        var idle = view.Skeleton.Data.FindAnimation("idle")!;

        // Its pace and its end are a set entry's: a 1 s jump at 4 plays in a quarter second.
        Assert.Equal(jump.Duration, view.Play(0, jump, false, 4));
        // Play returned the clip's own length, not shortened by the pace, and no entry. Asking for
        // the current entry is what shows it to a caller, and from then on it may not be used
        // again.
        var first = state.GetCurrent(0)!;
        Assert.Equal((jump, 4f, false), (first.Animation, first.TimeScale, first.Loop));
        double? completedAt = null;
        first.Complete += _ => completedAt ??= engine.Clock.Time;
        engine.RunFor(0.5);
        Assert.Equal(FirstFrameAtOrAfter(0.25), completedAt!.Value, 9);

        // The entry above was shown, so it is kept as it was after it ends.
        view.Play(0, idle, true);
        view.Play(0, jump, false);
        Assert.True(first.IsEnded);
        Assert.Equal((jump, 4f), (first.Animation, first.TimeScale));

        // Entries nobody saw come round again: once warm, playing makes nothing new.
        for (var i = 0; i < 4; i++)
        {
            // Plays with frames between them let replaced entries retire and become available, so
            // that the measured loop below can draw on them.
            view.Play(0, i % 2 == 0 ? idle : jump, i % 2 == 0);
            engine.RunFor(0.1);
        }
        // The count covers this thread only, and nothing but the plays may run between the two
        // readings, since a single allocation there fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) view.Play(0, i % 2 == 0 ? idle : jump, i % 2 == 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // One used again starts afresh: its own clip, pace and clock, its end told anew.
        view.Play(0, jump, false, 2);
        var again = state.GetCurrent(0)!;
        Assert.NotSame(first, again);
        Assert.Equal((jump, 2f, false, 0f, false), (again.Animation, again.TimeScale, again.Loop, again.TrackTime, again.IsEnded));
        // The clock has already run by now, so the expected completion is counted from here: a 1 s
        // jump at pace 2 ends half a second later.
        var start = engine.Clock.Time;
        double? endedAt = null;
        again.Complete += _ => endedAt ??= engine.Clock.Time;
        engine.RunFor(1);
        Assert.Equal(FirstFrameAtOrAfter(start + 0.5), endedAt!.Value, 9);
        Assert.Equal((jump, 4f), (first.Animation, first.TimeScale));
    }
}
