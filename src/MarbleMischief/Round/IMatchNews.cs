namespace MarbleMischief.Round;

/// <summary>What the level flow tells the match's phones: the session.</summary>
public interface IMatchNews
{
    /// <summary>The match starts again with the seats it had and those waiting.</summary>
    void PlayAgain();

    /// <summary>The host paused or resumed the match.</summary>
    void TellPause(bool paused);

    /// <summary>The host watches round <paramref name="round"/> again; the match holds meanwhile.</summary>
    void TellReplaying(int round);

    /// <summary>The host ended the match for everyone.</summary>
    void EndMatch();
}
