using System.Globalization;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Session;

/// <summary>
/// Shows the session code on the shared screen, in decimal without padding (code 7 shows as 7).
/// A code is final only once the store has made its session, so it shows from then on.
/// </summary>
public sealed class GenerateGameSessionCode : Component
{
    public const string Waiting = "…";

    public Label? sessionCode;
    public GameSession? gameSession;

    protected override void Start()
    {
        if (sessionCode is null) return;
        sessionCode.Text = gameSession is { IsCreating: false, SessionIsOpen: true } ? Code(GameSession.sessionID) : Waiting;
        if (gameSession is not null) gameSession.SessionCreated += code => sessionCode.Text = Code(code);
    }

    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}
