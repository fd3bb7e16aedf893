using MarbleMischief.Store.Client;
using System.Text.Json.Nodes;
using MarbleMischief.Discovery.Secrets;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Phone;

namespace MarbleMischief.Discovery.Settings;

/// <summary>
/// The phone's own settings file: its master secret, and the address, code and seat it last
/// played with, so it can offer to rejoin.
/// </summary>
public sealed class PhoneSettings : IPhoneMemory
{
    public const string FileName = "phone.json";

    public const string PlayerTimeSetting = "playerTime";

    /// <summary>The seconds a hand waits for its player when the file does not say.</summary>
    public const float DefaultPlayerTime = 30;

    /// <summary>Every setting a phone's file may hold.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>
    {
        "masterSecret", "lastAddress", "lastCode", "lastSeat", PlayerTimeSetting,
    };

    private readonly SettingsFile _file;
    private readonly Log? _log;
    private bool _saveFailed;

    private PhoneSettings(SettingsFile file, Log? log, string masterSecret)
    {
        _file = file;
        _log = log;
        MasterSecret = masterSecret;
        var address = file.GetString("lastAddress");
        LastAddress = address is { Length: > 0 and <= 300 } ? address : null;
        LastCode = file.GetInteger("lastCode") is { } code && code is >= 0 and <= int.MaxValue ? (int)code : null;
        LastSeat = file.GetInteger("lastSeat") is { } seat && seat is >= 1 and <= 4 ? (int)seat : null;
        if (file.Has("lastAddress") && LastAddress is null) Ignored("lastAddress", "an address of 1 to 300 characters", "the phone offers no rejoin");
        if (file.Has("lastCode") && LastCode is null) Ignored("lastCode", "a session code (a whole number, 0 or more)", "the phone offers no rejoin");
        if (file.Has("lastSeat") && LastSeat is null) Ignored("lastSeat", "a seat from 1 to 4", "the phone offers no rejoin");
        if (file.Has(PlayerTimeSetting))
        {
            if (file.GetNumber(PlayerTimeSetting) is { } seconds && seconds is >= 1 and <= 3600) PlayerTime = (float)seconds;
            else Ignored(PlayerTimeSetting, "a number of seconds from 1 to 3600", $"a hand waits {DefaultPlayerTime:0} s");
        }
    }

    private void Ignored(string name, string form, string instead) =>
        _log?.Error($"the setting \"{name}\" in {_file.Path} is not {form}: ignored, {instead}");

    /// <summary>The seconds a hand waits for its player: <see cref="PlayerTimeSetting"/>, or <see cref="DefaultPlayerTime"/>.</summary>
    public float PlayerTime { get; } = DefaultPlayerTime;

    public static string DefaultPath() => SettingsFile.DefaultPath(FileName);

    public string Path => _file.Path;

    public string MasterSecret { get; }

    public string? LastAddress { get; private set; }

    public int? LastCode { get; private set; }

    public int? LastSeat { get; private set; }

    /// <summary>
    /// Reads the file, making the master secret on first use. Throws <see cref="SettingsException"/>
    /// when the file cannot be kept, or is not a phone's. A <paramref name="path"/> of null is the
    /// default location (as is <paramref name="atDefault"/>).
    /// </summary>
    public static PhoneSettings Load(string? path, Log? log, bool atDefault = false)
    {
        var file = SettingsFile.Load(path ?? DefaultPath(), log, Keys, atDefault || path is null, "a phone");
        var master = file.GetString("masterSecret");
        if (master is null || !ClientSecretSettings.IsUsable(master))
        {
            if (file.Has("masterSecret")) log?.Error($"the master secret in {file.Path} was not usable: a new one was made");
            master = StoreSecrets.NewMaster();
            file.Set("masterSecret", master);
            file.Save();
        }
        return new PhoneSettings(file, log, master);
    }

    /// <summary>The client secret this phone sends to the store at <paramref name="store"/>.</summary>
    public string SecretFor(Uri store) => StoreSecrets.ForStore(MasterSecret, store);

    public void Remember(string address, int code, int seat)
    {
        LastAddress = address;
        LastCode = code;
        LastSeat = seat;
        _file.Set("lastAddress", address);
        _file.Set("lastCode", code);
        _file.Set("lastSeat", seat);
        try
        {
            _file.Save();
        }
        catch (SettingsException e)
        {
            // The game goes on: the phone only forgets where it played once it is closed. Said once.
            if (!_saveFailed) _log?.Error(e.Message);
            _saveFailed = true;
        }
    }
}
