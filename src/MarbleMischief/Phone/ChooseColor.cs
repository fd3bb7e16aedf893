using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// "Choose Color": the seat is picked first, by its colour, emblem and number. Where the code
/// is already known (given on the command line, remembered, or after losing a seat) the taken
/// seats show as taken and a pick joins at once; otherwise the phone goes on to type the code.
/// A phone that holds a seat in that match, or remembers its last one, is offered it back, but
/// only once the session is read and found live: neither gone, nor ended, nor replaced.
/// </summary>
public sealed class ChooseColor : Component
{
    public const string Taken = "Taken";
    public const string Yours = "Yours";

    /// <summary>By player id − 1.</summary>
    public List<Button> seatButtons = [];

    /// <summary>By player id − 1: "Taken", "Yours" or nothing.</summary>
    public List<Label> seatTags = [];

    /// <summary>By player id − 1: the number and the name on the seat's key.</summary>
    public List<(Label Number, Label Name)> seatLetters = [];

    public Label? notice;
    public Button? rejoinButton;
    public Label? rejoinText;
    public PhoneSession? session;
    public IPhoneMemory? memory;

    public bool Joining { get; private set; }

    // The remembered match, read before its seat is offered back.
    private PhoneSession? _remembered;

    // With no log to read, or one that cannot be read, the seats are the player's to try.
    private bool LogRead => session is not { Me.Length: > 0 } reader || reader.Ledger.Read > 0 || reader.Problem is not null;

    protected override void Start()
    {
        if (PhoneLink.notice is { } line)
        {
            PhoneState.SetNotice(null);
            Say(line);
        }
        if (session is null && !PhoneLink.codeKnown && memory is { LastAddress: { } address, LastCode: { } code, LastSeat: >= 1 and <= 4 }
            && PhoneJoin.Connect(Engine, address, out _))
        {
            _remembered = Scene.CreateObject("Remembered Session").AddComponent<PhoneSession>();
            _remembered.code = code;
        }
        ShowRejoin();
    }

    protected override void Update()
    {
        ShowRejoin();
        for (var i = 0; i < seatButtons.Count; i++)
        {
            var seat = i + 1;
            var holder = session is { Me.Length: > 0 } s ? s.Ledger.HolderOf(seat) : null;
            // The store refused this seat as another's, though this phone cannot read who holds it.
            if (holder is null && PhoneLink.TakenFirst(GameSession.sessionID, seat)) holder = "";
            var mine = holder is { Length: > 0 } && holder == session?.Me;
            // Until the log's replay is in, a seat that looks free may be another's.
            seatButtons[i].Interactable = !Joining && LogRead && (holder is null || mine);
            if (i < seatLetters.Count)
            {
                // A key that cannot be pressed is shaded; its letters turn light so they still read on it.
                var ink = seatButtons[i].Interactable ? Art.Palette.Seat(seat).Ink : Art.Palette.Cream;
                seatLetters[i].Number.Color = seatLetters[i].Name.Color = ink;
            }
            if (i >= seatTags.Count) continue;
            seatTags[i].Text = holder is null ? "" : mine ? Yours : Taken;
            // The tag's panel is its parent: shown with the text.
            seatTags[i].GameObject.Parent?.SetActive(holder is not null);
        }
    }

    public void PickRed() => Pick(1);

    public void PickPurple() => Pick(2);

    public void PickTeal() => Pick(3);

    public void PickYellow() => Pick(4);

    /// <summary>Takes the remembered seat again, with the same secret, in the remembered match.</summary>
    public void Rejoin()
    {
        if (RejoinOffer() is not { } o || Joining) return;
        Joining = true;
        PhoneJoin.JoinAndPlay(Engine, o.Address, o.Code, o.Seat, memory, Refused);
    }

    private void Pick(int seat)
    {
        if (Joining) return;
        PhoneState.SetSeat(seat);
        if (!PhoneLink.codeKnown || PhoneLink.address is not { } address)
        {
            Engine.Scenes.LoadScene(Scenehandler.MobileMatchmakingScene);
            return;
        }
        Joining = true;
        Say($"Joining match {GameSession.sessionID} as {Palette.Seat(seat).Name}...");
        PhoneJoin.JoinAndPlay(Engine, address, GameSession.sessionID, seat, memory, Refused);
    }

    private void Refused(string problem)
    {
        Joining = false;
        Say(problem);
    }

    // The seat the log says this phone holds in the match of the code given; else the last match
    // remembered, when no other code has been given since.
    private (string Address, int Code, int Seat)? RejoinOffer()
    {
        // Where the log can be read, it alone says which seat is this phone's.
        if (session is { Me.Length: > 0 } reader)
            return reader.IsLive && reader.Seat is var held and >= 1 and <= 4 && PhoneLink.address is { } here ? (here, GameSession.sessionID, held) : null;
        if (memory is not { LastAddress: { } address, LastCode: { } code, LastSeat: { } seat and >= 1 and <= 4 }) return null;
        if (PhoneLink.codeKnown && GameSession.sessionID != code) return null;
        // A match that is over, or gone from the store, is no match to go back to.
        if (_remembered is not { IsLive: true }) return null;
        return (address, code, seat);
    }

    private void ShowRejoin()
    {
        var offer = Joining ? null : RejoinOffer();
        rejoinButton?.GameObject.SetActive(offer is not null);
        if (offer is { } o && rejoinText is not null) rejoinText.Text = $"Rejoin match {o.Code} as {Palette.Seat(o.Seat).Name}";
    }

    private void Say(string line)
    {
        if (notice is not null) notice.Text = TextWrap.Lines(line, Scenehandler.WrapWidth - 2);
    }
}
