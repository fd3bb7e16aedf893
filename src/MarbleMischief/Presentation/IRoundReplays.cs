namespace MarbleMischief.Presentation;

/// <summary>
/// The screen's way of playing the match's last round again, beside the match: the host gives
/// it when the screen keeps the match's record; a level opened alone has none.
/// </summary>
public interface IRoundReplays
{
    /// <summary>The number of the round <see cref="Play"/> would show again, as its level counted it; 0 when none is recorded.</summary>
    int LastRound { get; }

    /// <summary>True from the moment a replay is asked for until the match has its board back.</summary>
    bool Playing { get; }

    /// <summary>
    /// Plays the last recorded round again from the next frame on, the match standing still
    /// meanwhile; <paramref name="ended"/> runs once the match has its own state back. False when
    /// there is nothing to play or a replay is under way.
    /// </summary>
    bool Play(Action ended);
}
