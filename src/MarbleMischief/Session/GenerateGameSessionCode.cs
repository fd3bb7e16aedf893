using System.Globalization;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Session;

/// <summary>
/// Shows the session code on the shared screen, in decimal without padding (code 7 shows as 7).
/// A code is final only once the store has made its session, so it shows from then on. A code
/// the store refused never shows: in its place, that the store made no session and why.
/// </summary>
public sealed class GenerateGameSessionCode : Component
{
    public const string Waiting = "…";

    public Label? sessionCode;
    public Label? problemText;
    public GameSession? gameSession;

    /// <summary>Characters a line of <see cref="problemText"/> holds.</summary>
    public int problemWidth = 52;

    protected override void Start()
    {
        if (sessionCode is null) return;
        sessionCode.Text = gameSession is { IsCreating: false, SessionIsOpen: true } ? Code(GameSession.sessionID) : Waiting;
        if (gameSession is not null) gameSession.SessionCreated += code => sessionCode.Text = Code(code);
    }

    private string? _problem;
    private string? _reason;

    protected override void Update()
    {
        if (problemText is null || sessionCode is null || gameSession is null) return;
        var problem = gameSession.Problem;
        // Wrapped again only when the store says something new, not every frame.
        if (ReferenceEquals(problem, _problem) && ReferenceEquals(gameSession.ProblemReason, _reason)) return;
        _problem = problem;
        _reason = gameSession.ProblemReason;
        var text = problem is null ? ""
            : TextWrap.Lines(problem + ".", problemWidth) + (gameSession.ProblemReason is { } why ? "\n" + TextWrap.Lines($"({why})", problemWidth) : "");
        if (problemText.Text == text) return;
        problemText.Text = text;
        if (problem is not null) sessionCode.Text = "";
    }

    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}
