namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// An animation set or queued on a track. Its time runs at the track's pace (the skeleton's
/// time scale) times its own <see cref="TimeScale"/>, so one pass of the animation takes
/// Duration / (skeleton time scale × entry time scale) seconds of the frame clock.
/// <see cref="StartTime"/> and <see cref="EndTime"/> are on the track's clock (seconds of
/// skeleton time): EndTime = StartTime + Duration / TimeScale.
/// </summary>
public sealed class TrackEntry
{
    private readonly AnimationState _state;
    internal double StartedAt;
    internal double QueuedAt;
    internal float AfterTrackTime;
    internal bool CompleteRaised;

    internal TrackEntry(AnimationState state, int trackIndex, SkeletonClip animation, bool loop)
    {
        _state = state;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public SkeletonClip Animation { get; private set; }

    public int TrackIndex { get; private set; }

    /// <summary>Played by the state on its own (<see cref="AnimationState.Play"/>) and handed to nobody: used again once it has ended.</summary>
    internal bool Owned { get; set; }

    public bool Loop { get; set; }

    /// <summary>This entry's own pace; multiplies the skeleton's time scale.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>As queued: above 0, seconds after the previous entry started; 0 or less, seconds after its pass ends (negative: before).</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds of animation time since the entry started; keeps growing past the end.</summary>
    public float TrackTime { get; set; }

    public float AnimationStart => 0;

    /// <summary>The animation's duration in seconds of animation time: where one pass ends.</summary>
    public float AnimationEnd => Animation.Duration;

    /// <summary>Where in the animation the entry is: wrapped when looping, held at the end when not.</summary>
    public float AnimationTime
    {
        get
        {
            var end = AnimationEnd;
            if (end <= 0) return 0;
            if (!Loop) return Math.Min(TrackTime, end);
            return TrackTime % end;
        }
    }

    public bool IsStarted { get; internal set; }

    /// <summary>True once replaced or cleared (a queued entry dropped before it started counts too).</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>True once the first pass has been played.</summary>
    public bool IsComplete => TrackTime >= AnimationEnd;

    /// <summary>The entry queued after this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    internal TrackEntry? Previous { get; set; }

    /// <summary>On the track's clock: when it started, or for a queued entry when it will, with the time scales as they stand.</summary>
    public double StartTime => IsStarted ? StartedAt : _state.PredictStart(this);

    /// <summary>On the track's clock: when the first pass ends.</summary>
    public double EndTime => TimeScale > 0 ? StartTime + (AnimationEnd - AnimationStart) / (double)TimeScale : double.PositiveInfinity;

    /// <summary>Raised when the entry becomes the track's current entry.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Raised each time a pass ends: once when not looping, at every loop when looping.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised when the entry is replaced or its track cleared.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>An ended entry of the state's own, made ready to play again as new.</summary>
    internal void Renew(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        TimeScale = 1;
        Delay = 0;
        TrackTime = 0;
        StartedAt = 0;
        QueuedAt = 0;
        AfterTrackTime = 0;
        CompleteRaised = false;
        IsStarted = false;
        IsEnded = false;
        Next = null;
        Previous = null;
        Start = null;
        Complete = null;
        End = null;
    }

    internal void Raise(TrackEvent kind)
    {
        switch (kind)
        {
            case TrackEvent.Start: Start?.Invoke(this); break;
            case TrackEvent.Complete: Complete?.Invoke(this); break;
            case TrackEvent.End: End?.Invoke(this); break;
        }
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
