using MarbleMischief.Engine.Objects;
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
        LaunchSequence(RandomizeIdleAnimation(character));
    }

    public void StopRandomizeIdleAnimation() => StopAllSequences();

    public IEnumerator<Wait> RandomizeIdleAnimation(GameObject character)
    {
        // The presentation's own stream: a fidget must never shift a draw of the rules.
        var random = Engine.Random.Presentation;
        yield return Wait.Seconds(random.Range(ShortestWait, LongestWait + 1));
        var n = random.Range(1, 4);
        if (character.GetComponent<CharacterView>() is not { } view) yield break;
        if (character.GetComponent<IShownCharacter>() is { } mover) mover.UpdateSkeleton(0);
        else view.UpdateSkeleton(0);
        if (view.Shown is not { } picked) yield break;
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
        if (view.nextIdleAnimation is { } once) length = picked.SetAnimation(0, once, false).AnimationEnd;
        yield return Wait.Seconds(length);
        // Back to the plain idle of the view that fidgeted, even if the other is shown by now.
        view.nextIdleAnimation = front ? view.frontIdle : view.backIdle;
        if (view.nextIdleAnimation is { } plain) picked.SetAnimation(0, plain, true);
        view.RepeatIdleRandomizer(character);
    }
}
