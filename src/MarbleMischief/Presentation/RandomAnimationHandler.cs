using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Skeletons;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Presentation;

/// <summary>
/// Keeps a player who stands still alive: now and then one of its idles plays once, then its
/// plain idle loops again. Every move starts the wait afresh, so only a player left alone for
/// a while fidgets. Rats never run it.
/// </summary>
public sealed class RandomAnimationHandler : Component
{
    /// <summary>The shortest and longest whole number of seconds a player stands still before it fidgets.</summary>
    public const int ShortestWait = 5;
    public const int LongestWait = 14;

    protected override void Start()
    {
        if (GameObject.Tag != Tags.Player) return;
        StopAllSequences();
        StartSequence(RandomizeIdleAnimation(GameObject));
    }

    public void StartRandomizeIdleAnimation(GameObject character)
    {
        if (GameObject.Tag != Tags.Player) return;
        StopAllSequences();
        // The one routine, begun afresh: the one stopped above is never stepped again.
        _fidget ??= new Fidget(this);
        _fidget.Begin(character);
        LaunchSequence(_fidget);
    }

    private Fidget? _fidget;

    public void StopRandomizeIdleAnimation() => StopAllSequences();

    public IEnumerator<Wait> RandomizeIdleAnimation(GameObject character)
    {
        var fidget = new Fidget(this);
        fidget.Begin(character);
        return fidget;
    }

    // The presentation's own stream: a fidget must never shift a draw of the rules.
    private float StillFor() => Engine.Random.Presentation.Range(ShortestWait, LongestWait + 1);

    // One idle played once, picked at random; how long it takes, or none when nothing is shown.
    private (SkeletonAnimation Picked, bool Front, float Length)? PlayOnce(GameObject character)
    {
        var n = Engine.Random.Presentation.Range(1, 4);
        if (character.GetComponent<CharacterView>() is not { } view) return null;
        if (character.GetComponent<IShownCharacter>() is { } mover) mover.UpdateSkeleton(0);
        else view.UpdateSkeleton(0);
        if (view.Shown is not { } picked) return null;
        var front = view.usingFrontSkeleton;
        picked.TimeScale = 1;
        view.nextIdleAnimation = (front, n) switch
        {
            (true, 1) => view.frontIdle2,
            (true, 2) => view.frontIdle3,
            (true, _) => view.frontIdle,
            (false, 1) => view.backIdle,
            (false, 2) => view.backIdle2,
            (false, _) => view.backIdle3,
        };
        var length = 0f;
        if (view.nextIdleAnimation is { } once) length = picked.Play(0, once, false);
        return (picked, front, length);
    }

    // Back to the plain idle of the view that fidgeted, even if the other is shown by now; then
    // the wait begins again.
    private static void BackToPlain(GameObject character, SkeletonAnimation picked, bool front)
    {
        if (character.GetComponent<CharacterView>() is not { } view) return;
        view.nextIdleAnimation = front ? view.frontIdle : view.backIdle;
        if (view.nextIdleAnimation is { } plain) picked.Play(0, plain, true);
        view.RepeatIdleRandomizer(character);
    }

    /// <summary>
    /// The wait, the fidget and the return to the plain idle, as one routine the handler keeps.
    /// Its waits are asked each frame rather than filed for their end: a loop stopped by the
    /// next move is then over by the next frame, not held until its wait would have ended.
    /// </summary>
    private sealed class Fidget : IEnumerator<Wait>
    {
        private readonly RandomAnimationHandler _owner;
        private readonly Func<bool> _due;
        private GameObject? _character;
        private SkeletonAnimation? _picked;
        private bool _front;
        private int _line;
        private long _dueAt;

        public Fidget(RandomAnimationHandler owner)
        {
            _owner = owner;
            _due = () => _owner.Clock.Ticks >= _dueAt;
        }

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public void Begin(GameObject character)
        {
            _character = character;
            _picked = null;
            _line = 0;
        }

        public bool MoveNext()
        {
            switch (_line++)
            {
                case 0:
                    Current = WaitFor(_owner.StillFor());
                    return true;
                case 1:
                    if (_owner.PlayOnce(_character!) is not { } once) return false;
                    (_picked, _front) = (once.Picked, once.Front);
                    Current = WaitFor(once.Length);
                    return true;
                case 2:
                    // Begins this routine again from its start, so nothing is read of it after.
                    BackToPlain(_character!, _picked!, _front);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _line = 0;

        public void Dispose() { }

        // Ends in the frame a wait of that many seconds would: the first later one whose time has reached it.
        private Wait WaitFor(float seconds)
        {
            if (!(seconds > 0)) return Wait.Seconds(0);
            _dueAt = _owner.Clock.Ticks + FrameClock.ToTicks(seconds);
            return Wait.Until(_due);
        }
    }
}
