/*
 * Checks how the screen and the phone load, create and keep their settings files, above all the
 * secret in each. Most tests put a file in some state under a temporary folder, load it through
 * SecretOf or the settings class, and then compare the secret, the bytes on disk and the log. The
 * dividing line is whether a file sits at the default place, where a broken one is moved aside, or
 * was named by the user, where a foreign one is refused and left untouched. Folder and log are
 * fresh for each test case, which the exact counts of log lines depend on.
 */
using MarbleMischief.Store.Client;
using System.Text.Json.Nodes;
using MarbleMischief.Discovery.Secrets;
using MarbleMischief.Discovery.Settings;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Discovery.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-settings-").FullName;
    private readonly Log _log = new();

    /// <summary>
    /// xunit calls this after each test case, so files, links and pipes made by one case are gone
    /// before the next.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The "nested" folder does not exist at first, so a load that makes a file must make its
    /// folder too. This method hides the System.IO class of the same name, which is why that one is
    /// written out in full here.
    /// </summary>
    private string File(string name) => Path.Combine(_folder, "nested", name);

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
    }

    /// <summary>
    /// Gives both kinds one shape, so that a theory can run the same steps on either. A kind other
    /// than "screen" means the phone. By default the path counts as named by the user, not as the
    /// default place.
    /// </summary>
    private static Func<string, Log, string> SecretOf(string kind, bool atDefault = false) => kind == "screen"
        ? (path, log) => ScreenSettings.Load(path, log, atDefault: atDefault).ClientSecret
        : (path, log) => PhoneSettings.Load(path, log, atDefault).MasterSecret;

    [Theory]
    [InlineData("screen")]
    [InlineData("phone")]
    public void TheSecretIsMadeOncePerFileKeptAndReadableOnlyByItsOwner(string kind)
    {
        var load = SecretOf(kind);
        var secret = load(File("a.json"), _log);
        Assert.True(ClientSecretSettings.IsUsable(secret));
        // The second load must read the secret back from the file; the next line shows that
        // another path gets a different one.
        Assert.Equal(secret, load(File("a.json"), _log));
        Assert.NotEqual(secret, load(File("b.json"), _log));
        // Windows has no Unix file modes, so the check for owner read and write (0600) is left out
        // there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File("a.json")));
        Assert.Empty(_log.Lines);
        // No temporary file may stay behind beside the settings, as it could hold a copy of the
        // secret.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(File("a.json"))!, "*.tmp"));
    }

    /// <summary>
    /// The last value says whether a log line is due. A secret that is absent is filled in quietly;
    /// one that is present but too short, of the wrong type or malformed is replaced with a line,
    /// because the user loses something.
    /// </summary>
    [Theory]
    [InlineData("screen", "{\"name\":\"http://127.0.0.1:7707/\"}", false)]
    [InlineData("screen", "{\"name\":\"http://127.0.0.1:7707/\",\"clientSecret\":\"short\"}", true)]
    [InlineData("screen", "{\"name\":\"http://127.0.0.1:7707/\",\"clientSecret\":42}", true)]
    [InlineData("phone", "{\"lastAddress\":\"http://127.0.0.1:7707/\"}", false)]
    [InlineData("phone", "{\"lastAddress\":\"http://127.0.0.1:7707/\",\"masterSecret\":\"not a secret\"}", true)]
    public void AMissingOrUnusableSecretIsReplacedOutLoudAndOtherSettingsStay(string kind, string existing, bool saysSo)
    {
        Write(File("s.json"), existing);
        var secret = SecretOf(kind)(File("s.json"), _log);
        Assert.True(ClientSecretSettings.IsUsable(secret));
        var settings = JsonNode.Parse(System.IO.File.ReadAllText(File("s.json")))!.AsObject();
        Assert.Equal("http://127.0.0.1:7707/", (string?)settings[kind == "screen" ? "name" : "lastAddress"]);
        Assert.Equal(secret, (string?)settings[kind == "screen" ? "clientSecret" : "masterSecret"]);
        // Exactly one line must both call the secret unusable and name the file, or none when
        // there was no secret to lose.
        Assert.Equal(saysSo ? 1 : 0, _log.Lines.Count(l => l.Contains("not usable") && l.Contains(File("s.json"))));
    }

    /// <summary>
    /// Three ways to be broken: not JSON, valid JSON that is an array and not an object, and an
    /// object cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("screen", "{not json")]
    [InlineData("phone", "[1,2,3]")]
    [InlineData("phone", "{\"masterSecret\":\"abc\"")]
    public void ABrokenDefaultFileIsMovedAsideWithOneLineAndNeverFatal(string kind, string broken)
    {
        var path = File("broken.json");
        Write(path, broken);
        var secret = SecretOf(kind, atDefault: true)(path, _log);
        Assert.True(ClientSecretSettings.IsUsable(secret));
        // The old text must survive word for word in the .bak file, so that its owner can still
        // recover it.
        Assert.Equal(broken, System.IO.File.ReadAllText(path + ".bak"));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(path + ".bak", line);
        // Loading again finds the file written by the first load, so the secret must not change a
        // second time.
        Assert.Equal(secret, SecretOf(kind, atDefault: true)(path, _log));
    }

    // What a named settings file may be that is not one of ours: made in the folder, then the load must leave it be.
    public static TheoryData<string, string, string> NotOurs => new()
    {
        { "screen", "a text file", "is not a settings file of the screen" },
        { "screen", "another program's JSON", "\"compilerOptions\"" },
        { "phone", "the screen's file", "\"clientSecret\"" },
        { "screen", "a named pipe", "is a named pipe" },
        { "phone", "a device", "is a device" },
        { "screen", "a link to a folder", "is a folder" },
        { "phone", "a link to nothing", "leads nowhere" },
    };

    /// <summary>
    /// The last value is a piece of the error message, which must tell the user what was found at
    /// the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotOurs))]
    public void ANamedFileThatIsNotOursIsRefusedAndLeftAsItWas(string kind, string what, string said)
    {
        var path = File("given.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (what)
        {
            case "a text file": System.IO.File.WriteAllText(path, "shopping: eggs, milk\n"); break;
            case "another program's JSON": System.IO.File.WriteAllText(path, "{\"compilerOptions\":{}}"); break;
            case "the screen's file": System.IO.File.WriteAllText(path, $"{{\"clientSecret\":\"{ClientSecretSettings.NewSecret()}\"}}"); break;
            case "a named pipe":
                // .NET has no call that makes a named pipe in the file system, so the mkfifo
                // program does it. Waiting for it ensures the pipe exists before the snapshot.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "a device": System.IO.File.CreateSymbolicLink(path, "/dev/null"); break;
            case "a link to a folder": System.IO.File.CreateSymbolicLink(path, _folder); break;
            default: System.IO.File.CreateSymbolicLink(path, Path.Combine(_folder, "nowhere")); break;
        }
        // Taken after the file is made and before the load, so any change the load makes shows up
        // as a difference.
        var before = Snapshot(path);

        var e = Assert.Throws<SettingsException>(() => SecretOf(kind)(path, _log));

        Assert.True(e.Refused, e.Message);
        Assert.Contains(said, e.Message);
        // The message must name the option, so that the user knows where the refused path came
        // from.
        Assert.Contains("--settings", e.Message);
        Assert.Equal(before, Snapshot(path));
        // The folder must hold the given path and nothing else, which rules out a .bak or
        // temporary file left by the refusal.
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
        Assert.Empty(_log.Lines);
    }

    // What is at the path: its kind, its link and, for a plain file, its bytes.
    private static string Snapshot(string path)
    {
        // The kind is found first because reading a named pipe would block until someone writes to
        // it. Bytes are therefore read for a plain file that is not a link, and left empty
        // otherwise.
        var kind = Engine.Files.PathKinds.Of(path);
        var link = new FileInfo(path).LinkTarget;
        var bytes = kind == Engine.Files.PathKind.File && link is null ? Convert.ToBase64String(System.IO.File.ReadAllBytes(path)) : "";
        return $"{kind} {link} {bytes}";
    }

    [Fact]
    public void ANamedFileThatIsMissingOrEmptyIsMadeAndALinkToAFileStaysALink()
    {
        var made = File("new.json");
        var secret = SecretOf("screen")(made, _log);
        Assert.Equal(secret, (string?)JsonNode.Parse(System.IO.File.ReadAllText(made))!["clientSecret"]);

        // An empty file holds nothing to save, so it is filled in like a missing one, without the
        // .bak copy that a broken default file gets.
        Write(File("empty.json"), "");
        Assert.True(ClientSecretSettings.IsUsable(SecretOf("phone")(File("empty.json"), _log)));
        Assert.False(System.IO.File.Exists(File("empty.json") + ".bak"));

        var target = File("real.json");
        Write(target, "{\"name\":\"Den\"}");
        var link = File("link.json");
        // The load has a secret to add to this file. It must write through the link, since
        // replacing the path itself would turn the link into a plain file and leave the target
        // without the secret.
        System.IO.File.CreateSymbolicLink(link, target);
        var kept = ScreenSettings.Load(link, _log);
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal(kept.ClientSecret, (string?)JsonNode.Parse(System.IO.File.ReadAllText(target))!["clientSecret"]);
        Assert.Equal("Den", kept.Name);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("screen")]
    [InlineData("phone")]
    public void AFileThatIsThereButCannotBeReadIsAnErrorNotAFreshSecret(string kind)
    {
        var path = File("held.json");
        // The first load creates the file and its secret, which must outlive the failed load
        // below.
        var secret = SecretOf(kind)(path, _log);
        var before = System.IO.File.ReadAllText(path);
        // Another program holds the file: it is there, so starting afresh would throw its secret away.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var e = Assert.Throws<SettingsException>(() => SecretOf(kind)(path, _log));
            Assert.Contains(path, e.Message);
            // The error has to fit on one line.
            Assert.DoesNotContain('\n', e.Message);
        }
        // Read after the lock is released: the failed load must have left the text alone, and the
        // next load must return the same secret.
        Assert.Equal(before, System.IO.File.ReadAllText(path));
        Assert.False(System.IO.File.Exists(path + ".bak"));
        Assert.Equal(secret, SecretOf(kind)(path, _log));

        // A folder in the file's place is an error as well, for both kinds.
        Directory.CreateDirectory(File("folder.json"));
        Assert.Throws<SettingsException>(() => SecretOf(kind)(File("folder.json"), _log));
    }

    [Fact]
    public void AScreenKeepsTheSecretItKeptBeforeItHadASettingsFileOfItsOwn()
    {
        // Lies outside "nested", apart from the screen's own file, and is passed to the load as
        // the place to look when that file does not exist yet.
        var former = Path.Combine(_folder, "store.json");
        var kept = ClientSecretSettings.NewSecret();
        var formerText = $"{{\"clientSecret\":\"{kept}\",\"other\":1}}";
        Write(former, formerText);

        var screen = ScreenSettings.Load(File("screen.json"), _log, former);
        Assert.Equal(kept, screen.ClientSecret);
        // The secret is copied, not moved: the former file keeps its text, including the value the
        // screen does not use.
        Assert.Equal(formerText, System.IO.File.ReadAllText(former));
        // Once moved, the screen's own file decides.
        Assert.Equal(kept, ScreenSettings.Load(File("screen.json"), _log, Path.Combine(_folder, "missing.json")).ClientSecret);

        // A broken former file must not stop the screen. It gets a new secret, and the former file
        // stays as it was.
        Write(File("broken-former.json"), "{oops");
        Assert.True(ClientSecretSettings.IsUsable(ScreenSettings.Load(File("fresh.json"), _log, File("broken-former.json")).ClientSecret));
        Assert.Equal("{oops", System.IO.File.ReadAllText(File("broken-former.json")));
    }

    [Fact]
    public void AScreenIsAnnouncedByItsNameUnlessItsSettingsSayNot()
    {
        // With no file, the name falls back to the machine's and announcing is on.
        var screen = ScreenSettings.Load(File("default.json"), _log);
        Assert.Equal(Environment.MachineName, screen.Name);
        Assert.True(screen.Announce);

        Write(File("named.json"), "{\"name\":\"Living room\",\"announce\":false}");
        var named = ScreenSettings.Load(File("named.json"), _log);
        Assert.Equal("Living room", named.Name);
        Assert.False(named.Announce);
    }

    [Fact]
    public void APhoneRemembersWhereItLastPlayedAndIgnoresWhatCannotBeASeatOrCode()
    {
        var path = File("phone.json");
        var phone = PhoneSettings.Load(path, _log);
        Assert.Null(phone.LastAddress);
        Assert.Null(phone.LastCode);
        Assert.Null(phone.LastSeat);

        // Remember writes to disk at once, as the second load of the same path shows without any
        // separate save.
        phone.Remember("http://192.168.1.20:7707", 48213, 2);
        var again = PhoneSettings.Load(path, _log);
        Assert.Equal(("http://192.168.1.20:7707", 48213, 2), (again.LastAddress, again.LastCode!.Value, again.LastSeat!.Value));
        Assert.Equal(phone.MasterSecret, again.MasterSecret);
        // The two addresses differ by a trailing slash, which Uri evens out, so both must lead to
        // the same secret for that store.
        Assert.Equal(StoreSecrets.ForStore(phone.MasterSecret, new Uri("http://192.168.1.20:7707/")), again.SecretFor(new Uri("http://192.168.1.20:7707")));

        var json = JsonNode.Parse(System.IO.File.ReadAllText(path))!.AsObject();
        // A seat out of range, a negative code and a number where a text belongs. Each must be
        // read as null on its own, without costing the phone its master secret.
        json["lastSeat"] = 7;
        json["lastCode"] = -1;
        json["lastAddress"] = 12;
        System.IO.File.WriteAllText(path, json.ToJsonString());
        var odd = PhoneSettings.Load(path, _log);
        Assert.Equal((null, null, null), (odd.LastAddress, odd.LastCode, odd.LastSeat));
        Assert.Equal(phone.MasterSecret, odd.MasterSecret);
        // One line for each value ignored, naming it.
        Assert.Equal(3, _log.Lines.Count);
        foreach (var name in new[] { "lastAddress", "lastCode", "lastSeat" })
            Assert.Single(_log.Lines, l => l.Contains($"\"{name}\"") && l.Contains(path));
    }

    [Fact]
    public void APhoneThatCannotSaveWhereItPlayedSaysSoOnceAndPlaysOn()
    {
        var path = File("phone.json");
        var phone = PhoneSettings.Load(path, _log);
        // The settings' folder turns into a file: nothing can be written there any more.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        // A file now has the folder's name, so neither the settings file nor its folder can be
        // created.
        System.IO.File.WriteAllText(Path.GetDirectoryName(path)!, "");

        phone.Remember("http://192.168.1.20:7707", 1, 1);
        phone.Remember("http://192.168.1.20:7707", 2, 3);
        // The values in memory move on to the second call's although both saves failed, and the
        // two failures together give a single log line.
        Assert.Equal((2, 3), (phone.LastCode!.Value, phone.LastSeat!.Value));
        Assert.Single(_log.Lines);
        System.IO.File.Delete(Path.GetDirectoryName(path)!);
    }
}
