namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// The tracks of a skeleton: each plays one entry at a time, with a queue of entries that
/// follow it. Higher tracks pose over lower ones. Time is fed in by <see cref="Update"/> in
/// seconds of skeleton time; a queued entry starts at its exact moment, carrying what the
/// frame overshot, so chains of animations keep time across frames.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _current = [];
    private readonly List<TrackEntry?> _firstQueued = [];
    private readonly List<(TrackEntry Entry, TrackEvent Kind)> _events = [];
    private readonly List<int> _slotsToRestore = [];
    private readonly Stack<TrackEntry> _spare = new();
    private readonly Action? _beforeChange;
    private bool _draining;

    /// <param name="beforeChange">Called before every set, queue or clear, so an owner can first bring the state up to the current frame.</param>
    public AnimationState(SkeletonData data, Action? beforeChange = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _beforeChange = beforeChange;
    }

    public SkeletonData Data { get; }

    /// <summary>The tracks' clock: seconds of skeleton time fed in so far.</summary>
    public double Time { get; private set; }

    public int TrackCount => _current.Count;

    /// <summary>The entry the track plays now. Once shown here an entry may be kept, so it is never used again.</summary>
    public TrackEntry? GetCurrent(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _current.Count || _current[trackIndex] is not { } entry) return null;
        entry.Owned = false;
        return entry;
    }

    /// <summary>Plays the animation on the track from its start now, dropping what played and what was queued.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Require(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, SkeletonClip animation, bool loop) =>
        Set(trackIndex, animation, loop, 1, new TrackEntry(this, trackIndex, animation, loop));

    /// <summary>
    /// Plays the animation on the track from its start now at its own <paramref name="timeScale"/>,
    /// as <see cref="SetAnimation(int, SkeletonClip, bool)"/> does, and gives back the length of
    /// one pass. The entry stays the state's own: once it has ended it is used again, so a view
    /// that only plays makes nothing new; unless <see cref="GetCurrent"/> has shown it to someone.
    /// </summary>
    public float Play(int trackIndex, SkeletonClip animation, bool loop, float timeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(animation);
        TrackEntry entry;
        if (_spare.TryPop(out var spare))
        {
            spare.Renew(trackIndex, animation, loop);
            entry = spare;
        }
        else
        {
            entry = new TrackEntry(this, trackIndex, animation, loop);
        }
        entry.Owned = true;
        return Set(trackIndex, animation, loop, timeScale, entry).AnimationEnd;
    }

    private TrackEntry Set(int trackIndex, SkeletonClip animation, bool loop, float timeScale, TrackEntry entry)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _beforeChange?.Invoke();
        EnsureTrack(trackIndex);
        DropQueue(trackIndex);
        if (_current[trackIndex] is { } old) EndEntry(old);
        entry.QueuedAt = Time;
        entry.TimeScale = timeScale;
        Begin(trackIndex, entry, Time);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the animation after the track's last entry. A delay above 0 starts it that many
    /// seconds (skeleton time) after the previous entry started; 0 or less, that many seconds
    /// after the previous entry's pass ends (its next loop end when it loops). On an empty
    /// track it starts after the delay (if positive) from now.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AddAnimation(trackIndex, Require(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, SkeletonClip animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _beforeChange?.Invoke();
        EnsureTrack(trackIndex);
        var last = Last(trackIndex);
        var entry = new TrackEntry(this, trackIndex, animation, loop) { Delay = delay, QueuedAt = Time, Previous = last };
        if (last is not null)
        {
            var d = last.AnimationEnd;
            entry.AfterTrackTime = last.Loop && last.IsStarted && d > 0 ? d * (MathF.Floor(last.TrackTime / d) + 1) : d;
            last.Next = entry;
        }
        _firstQueued[trackIndex] ??= entry;
        StartDue(trackIndex);
        Drain();
        return entry;
    }

    /// <summary>Ends the track's entry and drops its queue; the pose goes back to the setup pose for it.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _current.Count) return;
        _beforeChange?.Invoke();
        DropQueue(trackIndex);
        if (_current[trackIndex] is { } old) EndEntry(old);
        _current[trackIndex] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _current.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds of skeleton time.</summary>
    public void Update(float delta)
    {
        if (!(delta > 0)) delta = 0;
        Time += delta;
        for (var i = 0; i < _current.Count; i++)
        {
            if (_current[i] is { } entry)
            {
                var before = entry.TrackTime;
                entry.TrackTime += delta * entry.TimeScale;
                CheckComplete(entry, before);
            }
            StartDue(i);
        }
        Drain();
    }

    /// <summary>Poses the skeleton with every track's entry, lower tracks first.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (var slot in _slotsToRestore) skeleton.Slots[slot].AttachmentName = skeleton.Slots[slot].Data.AttachmentName;
        _slotsToRestore.Clear();
        foreach (var entry in _current)
            if (entry is not null) entry.Animation.Apply(skeleton, entry.AnimationTime);
    }

    internal double PredictStart(TrackEntry entry)
    {
        if (entry.IsStarted) return entry.StartedAt;
        if (entry.IsEnded) return double.PositiveInfinity;
        double start;
        if (entry.Previous is not { } prev)
        {
            start = entry.QueuedAt + Math.Max(entry.Delay, 0);
        }
        else if (entry.Delay > 0)
        {
            start = PredictStart(prev) + entry.Delay;
        }
        else
        {
            if (prev.TimeScale <= 0) return double.PositiveInfinity;
            var passEnd = prev.IsStarted
                ? Time + (entry.AfterTrackTime - prev.TrackTime) / (double)prev.TimeScale
                : PredictStart(prev) + entry.AfterTrackTime / (double)prev.TimeScale;
            start = passEnd + entry.Delay;
        }
        // Never before it was asked for: a pass that ended long ago does not fast-forward the new entry.
        return Math.Max(start, entry.QueuedAt);
    }

    private void StartDue(int trackIndex)
    {
        while (_firstQueued[trackIndex] is { } next)
        {
            var start = PredictStart(next);
            if (start > Time) return;
            _firstQueued[trackIndex] = next.Next;
            if (_current[trackIndex] is { } old) EndEntry(old);
            Begin(trackIndex, next, start);
        }
    }

    private void Begin(int trackIndex, TrackEntry entry, double start)
    {
        entry.IsStarted = true;
        entry.StartedAt = start;
        entry.Previous = null;
        entry.TrackTime = (float)((Time - start) * entry.TimeScale);
        _current[trackIndex] = entry;
        _events.Add((entry, TrackEvent.Start));
        CheckComplete(entry, 0);
    }

    private void CheckComplete(TrackEntry entry, float before)
    {
        var end = entry.AnimationEnd;
        var now = entry.TrackTime;
        if (end <= 0)
        {
            if (!entry.CompleteRaised) Complete(entry);
            return;
        }
        if (!entry.Loop)
        {
            if (!entry.CompleteRaised && now >= end) Complete(entry);
            return;
        }
        // One event per frame that crosses a loop end, however many loops a long frame skips.
        if (MathF.Floor(now / end) > MathF.Floor(before / end)) Complete(entry);
    }

    private void Complete(TrackEntry entry)
    {
        entry.CompleteRaised = true;
        _events.Add((entry, TrackEvent.Complete));
    }

    private void EndEntry(TrackEntry entry)
    {
        entry.IsEnded = true;
        entry.Next = null;
        // By index: the clip's timelines are a read-only list, whose enumerator would be garbage.
        var timelines = entry.Animation.Timelines;
        for (var i = 0; i < timelines.Count; i++)
            if (timelines[i] is AttachmentTimeline at && !_slotsToRestore.Contains(at.SlotIndex)) _slotsToRestore.Add(at.SlotIndex);
        _events.Add((entry, TrackEvent.End));
    }

    private void DropQueue(int trackIndex)
    {
        for (var e = _firstQueued[trackIndex]; e is not null;)
        {
            var next = e.Next;
            e.IsEnded = true;
            e.Next = null;
            e.Previous = null;
            e = next;
        }
        _firstQueued[trackIndex] = null;
        if (_current[trackIndex] is { } current) current.Next = null;
    }

    private TrackEntry? Last(int trackIndex)
    {
        var last = _current[trackIndex];
        for (var e = _firstQueued[trackIndex]; e is not null; e = e.Next) last = e;
        return last;
    }

    private void EnsureTrack(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (_current.Count <= trackIndex)
        {
            _current.Add(null);
            _firstQueued.Add(null);
        }
    }

    private SkeletonClip Require(string animationName) =>
        Data.FindAnimation(animationName) ?? throw new ArgumentException($"skeleton {Data.Name} has no animation \"{animationName}\"", nameof(animationName));

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            // Handlers may set or queue animations; what they cause is raised in this same pass.
            for (var i = 0; i < _events.Count; i++) _events[i].Entry.Raise(_events[i].Kind);
        }
        finally
        {
            // What has been told its end is over: the state's own entries are free to play again.
            for (var i = 0; i < _events.Count; i++)
                if (_events[i].Kind == TrackEvent.End && _events[i].Entry.Owned) _spare.Push(_events[i].Entry);
            _events.Clear();
            _draining = false;
        }
    }
}
