/*
 * Runs a copy of the published linux-x64 program in a bare environment and holds it against the
 * build beside the tests: version, simulation trace and picture must be equal. Further tests play
 * a match to its end and add and remove the menu entries. xUnit makes a new instance for each
 * test, so the constructor gives each its own folder, HOME and program copy, and Dispose removes
 * them. The runs start from _alone, or from a variant of it with more environment variables, so
 * that it stays unchanged.
 */
using MarbleMischief.Testing;
using System.Runtime.InteropServices;

namespace MarbleMischief.EndToEnd.Tests.Release;

/// <summary>
/// The published Linux file alone: copied into an empty folder and run with a bare environment
/// (PATH=/usr/bin:/bin, a fresh HOME, no DOTNET_ROOT), so no .NET installation is in reach. It
/// must do what the build beside the tests does.
/// </summary>
[SideBySide(4)]
public sealed class SingleFileTests : IDisposable
{
    private const string Rid = "linux-x64";
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-alone-").FullName;
    private readonly string _home;
    private readonly MischiefProgram _alone;

    public SingleFileTests()
    {
        // Comes before the release is first touched, so a machine that cannot run the file does
        // not wait for a publish here.
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the published file that runs here is the linux-x64 one");
        // A folder name with a space, as a player's "My Games" has.
        var bare = Path.Combine(_folder, "no dotnet here");
        Directory.CreateDirectory(bare);
        // Kept apart from the program's folder and new for each test, so what is unpacked under it
        // comes from this test's runs.
        _home = Path.Combine(_folder, "home");
        Directory.CreateDirectory(_home);
        var program = Path.Combine(bare, "mischief");
        File.Copy(PublishedRelease.Instance.Program(Rid), program);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(program, File.GetUnixFileMode(PublishedRelease.Instance.Program(Rid)));
        _alone = new MischiefProgram(program, [], Bare(_home));
    }

    private static Dictionary<string, string> Bare(string home) => new() { ["PATH"] = "/usr/bin:/bin", ["HOME"] = home };

    [SkippableFact]
    public void AloneItSaysItsVersionUnpacksOnlyItsNativeLibrariesAndTracesAsTheBuildDoes()
    {
        var version = _alone.Run("--version");
        // The version line can end in + and a commit; the publish was given the build's commit, so
        // the whole lines can be compared.
        Assert.Equal((0, PublishedRelease.Instance.VersionLine), (version.Exit, version.Output.Trim()));

        var bundled = Binaries.BundledFiles(File.ReadAllBytes(_alone.FileName));
        Assert.Contains("System.Private.CoreLib.dll", bundled);
        // The runtime itself (CoreCLR) is linked into the single-file host: there is no libcoreclr.so to bundle or to load.
        Assert.DoesNotContain(bundled, f => f.StartsWith("libcoreclr", StringComparison.Ordinal));

        // The native libraries wait where the README says: HOME/.net/mischief/<bundle id>/.
        var unpacked = Directory.GetDirectories(Path.Combine(_home, ".net", "mischief")).Single();
        // Needs the --version run above, which did the unpacking. Ordinal order puts the capital S
        // of libSDL2 before the small o of libopenal, and a third file would fail the comparison.
        Assert.Equal(["libSDL2-2.0.so.0", "libopenal.so"], Directory.GetFiles(unpacked).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var alone = Path.Combine(_folder, "alone.trace");
        var built = Path.Combine(_folder, "built.trace");
        Assert.Equal(0, _alone.Run("simulate", "--seed", "1", "--trace", alone).Exit);
        Assert.Equal(0, MischiefProgram.Build.Run("simulate", "--seed", "1", "--trace", built).Exit);
        // Two empty traces would also be equal, so the build's must have real content first.
        Assert.True(File.ReadAllBytes(built).Length > 1000, "the build's trace is nearly empty");
        Assert.Equal(File.ReadAllBytes(built), File.ReadAllBytes(alone));
    }

    [SkippableFact]
    public void AloneItDrawsTheSameFirstSecondAsTheBuild()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;
        if (string.IsNullOrEmpty(display) && xvfb is null)
        {
            const string reason = "no DISPLAY and no xvfb-run: install xvfb and xauth to compare the single file's picture";
            // On CI a missing display fails the test, so the comparison cannot drop out unnoticed;
            // elsewhere it is skipped.
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(reason);
            Skip.If(true, reason);
        }
        // Gives a program a display: the existing one when DISPLAY is set, otherwise a virtual one
        // by making xvfb-run the command and the program its argument. Both programs go through
        // it, so their pictures come from the same kind of screen. The environment is copied
        // first, which leaves _alone as it was.
        MischiefProgram OnScreen(MischiefProgram program)
        {
            var environment = program.Environment is null ? null : new Dictionary<string, string>(program.Environment);
            if (!string.IsNullOrEmpty(display))
            {
                if (environment is not null)
                {
                    environment["DISPLAY"] = display;
                    // With a fresh HOME the default .Xauthority file is out of reach, so the
                    // variable must be passed on when it is set.
                    if (Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } auth) environment["XAUTHORITY"] = auth;
                }
                return program with { Environment = environment };
            }
            return new MischiefProgram(xvfb!, ["-a", "-s", "-screen 0 1920x1080x24", program.FileName, .. program.Prefix], environment);
        }
        var alone = Path.Combine(_folder, "alone.png");
        var built = Path.Combine(_folder, "built.png");
        // The empty string at index 4 is the place for the picture's path: [..4] ends with
        // --screenshot and [5..] starts with --at.
        string[] screenshot = ["screen", "--seed", "1", "--screenshot", "", "--at", "1"];
        var ran = OnScreen(_alone).Run([.. screenshot[..4], alone, .. screenshot[5..]]);
        Assert.True(ran.Exit == 0, ran.Error);
        ran = OnScreen(MischiefProgram.Build).Run([.. screenshot[..4], built, .. screenshot[5..]]);
        Assert.True(ran.Exit == 0, ran.Error);
        Assert.True(new FileInfo(built).Length > 10_000, "the build's picture is nearly empty");
        // Compares the files byte for byte, so the encoding must match as well as the pixels.
        Assert.Equal(File.ReadAllBytes(built), File.ReadAllBytes(alone));
    }

    [SkippableFact]
    public void AloneItServesTwoPhonesAndTheScreenToAWinWithNothingOfTheMachinesDotnet()
    {
        using var room = new Room(_alone);
        var screen = room.OpenScreen(2, playAgain: false);
        room.Phone(1, "phone-1");
        room.Phone(2, "phone-2");
        screen.WaitFor("match with seats 1 2");
        // Waits for play to be under way, as /proc shows a process's maps only while it lives.
        screen.WaitFor(l => Plays.IsRound(l), "a round");

        // Every process of the room runs from the copied file, and maps nothing of the .NET on this machine.
        var dotnet = PublishedRelease.DotnetRoot() + "/";
        foreach (var process in room.Started)
        {
            // A line holds address, permissions, offset, device, inode and perhaps a path. The
            // limit of 6 keeps a path with spaces whole, as the copy's folder has; lines without a
            // path and names like [heap] are dropped.
            var mapped = File.ReadAllLines($"/proc/{process.Id}/maps")
                .Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
                .Where(f => f.Length == 6 && f[5].StartsWith('/')).Select(f => f[5]).Distinct().ToList();
            Assert.Contains(_alone.FileName, mapped);
            Assert.DoesNotContain(mapped, m => m.StartsWith(dotnet, StringComparison.Ordinal));
            Assert.DoesNotContain(mapped, m => Path.GetFileName(m).StartsWith("libcoreclr", StringComparison.Ordinal));
        }

        var won = screen.WaitFor("won by ");
        // The rest of the line must be just the winning seat: "won by 2" gives 2.
        Assert.InRange(int.Parse(won.Line["won by ".Length..], System.Globalization.CultureInfo.InvariantCulture), 1, 2);
    }

    [SkippableFact]
    public void AloneItPutsItselfInTheMenuByItsFullPathAndTakesItselfOutAgain()
    {
        var data = Path.Combine(_folder, "data");
        // XDG_DATA_HOME moves the menu files into the test's folder, away from the user's own
        // menu.
        var program = _alone with { Environment = new Dictionary<string, string>(_alone.Environment!) { ["XDG_DATA_HOME"] = data } };
        var added = program.Run("menu");
        Assert.True(added.Exit == 0, added.Error);
        var applications = Path.Combine(data, "applications");
        foreach (var (entry, arguments) in new[] { ("marble-mischief.desktop", Array.Empty<string>()), ("marble-mischief-phone.desktop", ["phone"]) })
        {
            var lines = File.ReadAllLines(Path.Combine(applications, entry));
            Assert.Contains("Terminal=false", lines);
            var exec = DesktopExec.Arguments(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..], entry);
            // The program's folder has spaces in its name, so it comes out as one argument only if
            // the entry quotes it.
            Assert.Equal([_alone.FileName, .. arguments], exec);
            var icon = lines.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
            // Reading the file requires Icon to be a path that exists, not the name of a themed
            // icon.
            Assert.Equal("89504E47", Convert.ToHexString(File.ReadAllBytes(icon)[..4]));
        }

        var removed = program.Run("menu", "--remove");
        Assert.True(removed.Exit == 0, removed.Error);
        // Only files count: empty folders may remain, and the data folder itself must, since
        // listing a missing one throws.
        Assert.Empty(Directory.GetFiles(data, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so its folder does not stay behind.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A process's file still closing: the system clears its temporary folder.
        }
    }
}
