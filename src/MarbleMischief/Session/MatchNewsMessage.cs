namespace MarbleMischief.Session;

/// <summary>
/// What the shared screen tells the phones about the match: "won" with the winner's player id,
/// "started" (winner 0) when a new match starts in the same session, "paused" and "resumed",
/// "replaying" while the screen plays round <see cref="round"/> again (the match held as in a pause),
/// "ended" when the host leaves for the menu or the screen closes, and "replaced" when a new
/// match takes over, with its code in <see cref="newCode"/> when the same phones are invited.
/// News for one device names it in <see cref="forDevice"/>, and every other device ignores it:
/// "late" (an action came while a round played; it goes into the next one), "nextMatch" (a join
/// for a seat the running match does not have) and "back" (the seat is the phone's again after a
/// stand-in played up to <see cref="round"/>) and "roundPlaying" (a phone back while a round
/// plays: its next hand comes after it). None of its fields is one that a join, an action or
/// a new hand is told apart by.
/// </summary>
public sealed class MatchNewsMessage(string matchNews, int winner, int newCode = 0, string forDevice = "", int round = 0)
{
    public const string Won = "won";
    public const string Started = "started";
    public const string Paused = "paused";
    public const string Resumed = "resumed";
    public const string Replaying = "replaying";
    public const string Ended = "ended";
    public const string Replaced = "replaced";
    public const string Late = "late";
    public const string NextMatch = "nextMatch";
    public const string Back = "back";
    public const string RoundPlaying = "roundPlaying";

    public string matchNews = matchNews;
    public int winner = winner;
    public int newCode = newCode;
    public string forDevice = forDevice;
    public int round = round;

    /// <summary>True for news every device of the match reads; false for news meant for one device.</summary>
    public bool ForEveryone => forDevice.Length == 0;

    /// <summary>News that holds the match as it stands: the phones keep their hands until it goes on.</summary>
    public bool HoldsMatch => matchNews is Paused or Replaying;

    /// <summary>News that ends the match for its phones: a rejoin must not lead into it.</summary>
    public bool EndsMatch => matchNews is Ended or Replaced;
}
