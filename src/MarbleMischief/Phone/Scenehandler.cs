using System.Globalization;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// "Mobile Matchmaking": the player picks the screen (one found on the network, or an address
/// typed in), types the code shown on the TV on the keypad and joins. Whatever goes wrong is
/// said in one line, and the phone stays here until the join is in.
/// </summary>
public sealed class Scenehandler : Component
{
    public const string DesktopMatchmakingScene = "Desktop Matchmaking";
    public const string MobileMatchmakingScene = "Mobile Matchmaking";
    public const string ChooseColorScene = "Choose Color";

    public const string NotACode = "The code is the number shown on the TV, like 48213.";
    public const string NoAddress = "Type the screen's address, like 192.168.1.20:7707.";
    public const string Searching = "Looking for screens on this network...";
    public const string NoScreenAnswered = "No screen answered. Type the screen's address";

    /// <summary>Seconds the phone looks for screens before it says none answered.</summary>
    public const double SearchSeconds = 5;

    /// <summary>Characters a line of a message holds across the phone's screen.</summary>
    public const int WrapWidth = 38;

    /// <summary>The characters of one line of the message box under the code.</summary>
    public const int MessageWidth = 44;

    public static readonly Color Trouble = Color.FromBytes(255, 150, 110);
    public static readonly Color Calm = Color.FromBytes(255, 244, 222);

    public GameSession? gameSession;
    public InputField? sessionCode;
    public InputField? addressField;
    public Label? message;
    public Label? discovery;

    /// <summary>The keys that list the screens found, in order; hidden when there are fewer screens.</summary>
    public List<Button> screenKeys = [];

    /// <summary>The look of the key of the screen whose address is in the field, and of the others.</summary>
    public Sprite? chosenScreen;
    public Sprite? otherScreen;

    public IScreenDirectory? directory;
    public IPhoneMemory? memory;

    private readonly List<FoundScreen> _shown = [];
    private double _searchStarted;

    /// <summary>True from a press of Join until the store has answered.</summary>
    public bool Joining { get; private set; }

    protected override void Start()
    {
        _searchStarted = Clock.Time;
        if (addressField is not null && addressField.Text.Length == 0)
            addressField.Text = PhoneLink.address ?? memory?.LastAddress ?? directory?.Screens.FirstOrDefault()?.Address ?? "";
        if (sessionCode is not null && PhoneLink.codeKnown) sessionCode.Text = GameSession.sessionID.ToString(CultureInfo.InvariantCulture);
        if (PhoneLink.notice is { } notice)
        {
            PhoneState.SetNotice(null);
            Say(notice, trouble: true);
        }
        ShowScreens();
    }

    protected override void Update()
    {
        ShowScreens();
        // With no field being edited, a keyboard types the code as the keypad does.
        if (WidgetSystem.For(Engine).Focused is not null) return;
        var input = Engine.Input;
        foreach (var c in input.TypedText)
            if (c is >= '0' and <= '9') PressDigit(c - '0');
        if (input.GetKeyDown(Key.Backspace)) DeleteDigit();
        if (input.GetKeyDown(Key.Enter)) JoinGameMobile();
    }

    public void LoadMobileMatchmaking() => Engine.Scenes.LoadScene(MobileMatchmakingScene);

    public void LoadChooseColor() => Engine.Scenes.LoadScene(ChooseColorScene);

    public void LoadDesktopMatchmaking() => Engine.Scenes.LoadScene(DesktopMatchmakingScene);

    public void PressDigit(int digit)
    {
        if (sessionCode is null || Joining) return;
        sessionCode.Text += digit.ToString(CultureInfo.InvariantCulture);
    }

    public void DeleteDigit()
    {
        if (sessionCode is null || Joining || sessionCode.Text.Length == 0) return;
        sessionCode.Text = sessionCode.Text[..^1];
    }

    public void PickScreen(int index)
    {
        if (addressField is null || index < 0 || index >= _shown.Count) return;
        addressField.Text = _shown[index].Address;
    }

    /// <summary>Reads the code, joins the chosen seat of that match at the chosen screen, and opens the hand once the join is in.</summary>
    public void JoinGameMobile()
    {
        if (Joining) return;
        var text = sessionCode?.Text ?? "";
        if (!int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code) || code < 0)
        {
            Log.Info($"not a session code: \"{text}\"");
            Say(NotACode, trouble: true);
            return;
        }
        var address = addressField?.Text.Trim() ?? "";
        if (address.Length == 0)
        {
            Say(NoAddress, trouble: true);
            return;
        }
        if (PlayerID.playerID is not (>= 1 and <= 4))
        {
            LoadChooseColor();
            return;
        }
        Joining = true;
        Say($"Joining match {code}...", trouble: false);
        PhoneJoin.JoinAndPlay(Engine, address, code, PlayerID.playerID, memory, problem =>
        {
            Joining = false;
            Say(problem, trouble: true);
        });
    }

    private void Say(string line, bool trouble)
    {
        if (message is null) return;
        // Two lines fit its box; the whole line is in the log.
        message.Text = TextWrap.Clamp(line, MessageWidth, 2);
        message.GameObject.Parent?.SetActive(line.Length > 0);
        message.Color = trouble ? Trouble : Calm;
    }

    private void ShowScreens()
    {
        var screens = directory?.Screens ?? [];
        if (!screens.SequenceEqual(_shown))
        {
            _shown.Clear();
            _shown.AddRange(screens.Take(screenKeys.Count));
            for (var i = 0; i < screenKeys.Count; i++)
            {
                var key = screenKeys[i];
                key.GameObject.SetActive(i < _shown.Count);
                if (i < _shown.Count && key.GameObject.GetComponentInChildren<Label>() is { } caption) caption.Text = _shown[i].Name;
            }
        }
        var address = addressField?.Text.Trim();
        for (var i = 0; i < _shown.Count; i++)
            if (screenKeys[i].Image is { } image && chosenScreen is not null && otherScreen is not null)
                image.Sprite = _shown[i].Address == address ? chosenScreen : otherScreen;
        if (discovery is not null)
            discovery.Text = TextWrap.Lines(directory?.Problem ?? (_shown.Count > 0 ? "" : Clock.Time - _searchStarted < SearchSeconds ? Searching : NoScreenAnswered), WrapWidth + 6);
    }
}
