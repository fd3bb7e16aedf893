using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Session;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// A screen that closes tells its phones first: "ended", written before the store goes, waited
/// for a moment so the phones hear it rather than find the screen gone.
/// </summary>
public static class ClosingNews
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public static void Tell(Log log)
    {
        if (!GameSession.OwnsSession || GameSession.matchEnded || DatabaseAPI.SessionReference(GameSession.sessionID) is not { } session) return;
        SessionState.MarkMatchEnded();
        using var written = new ManualResetEventSlim();
        try
        {
            session.Push(JsonRecord.Serialize(new MatchNewsMessage(MatchNewsMessage.Ended, 0)), _ => written.Set());
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        if (!written.Wait(Patience)) log.Info("the phones may not have heard that the match ended: the store did not answer in time");
    }
}
