using MarbleMischief.Testing;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MarbleMischief.EndToEnd.Tests.Release;

/// <summary>
/// The release as `./mischief publish` makes it, made once per test run: in copies of the
/// sources (so the checkout's own build folders are left alone), a few platforms to a copy and
/// the copies side by side, every platform into one artifacts folder. The tests that look at it
/// share it, and each waits only for the platforms it reads.
/// </summary>
public sealed class PublishedRelease
{
    public static readonly string[] Platforms = ["linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64"];

    // The platforms each copy publishes; the one the tests run here comes alone, so it is ready first.
    private static readonly string[][] Lanes = [["linux-x64"], ["win-x64", "linux-arm64"], ["osx-x64", "osx-arm64"]];

    // What a publish needs of the checkout; build folders are left out.
    private static readonly string[] Sources = ["src", "tools", "Directory.Build.props", "Directory.Packages.props", "global.json", "README.md", "LICENSE", "CHANGELOG.md", "mischief"];

    // The build `./mischief` runs, when the checkout has one: a copy that publishes no program for
    // this machine paints the icon with it instead of building its own.
    private static readonly string BuiltProgram = Path.Combine("src", "MarbleMischief.Desktop", "bin", "Release", "net10.0");

    private static readonly Lazy<PublishedRelease> Made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly IReadOnlyDictionary<string, Task> _published;

    private PublishedRelease(string artifacts, string version, string versionLine, IReadOnlyDictionary<string, Task> published)
    {
        Artifacts = artifacts;
        Version = version;
        VersionLine = versionLine;
        _published = published;
    }

    public static PublishedRelease Instance => Made.Value;

    /// <summary>The artifacts folder: an archive and its unpacked folder per platform, each there once <see cref="Published"/> says so.</summary>
    public string Artifacts { get; }

    /// <summary>The version of the solution, without the commit.</summary>
    public string Version { get; }

    /// <summary>What the build beside the tests says to <c>--version</c>: the single files must say the same.</summary>
    public string VersionLine { get; }

    public string Name(string rid) => $"mischief-{Version}-{rid}";

    /// <summary>Waits for the copy that publishes <paramref name="rid"/>; throws what its publish said when it failed.</summary>
    public void Published(string rid) => _published[rid].GetAwaiter().GetResult();

    public string Folder(string rid)
    {
        Published(rid);
        return Path.Combine(Artifacts, Name(rid));
    }

    public string Archive(string rid)
    {
        Published(rid);
        return Path.Combine(Artifacts, Name(rid) + (rid.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
    }

    /// <summary>The program file inside the unpacked folder.</summary>
    public string Program(string rid) => Path.Combine(Folder(rid), ProgramPath(rid));

    /// <summary>Where the program sits inside a platform's folder.</summary>
    public static string ProgramPath(string rid) => rid.Split('-')[0] switch
    {
        "win" => "mischief.exe",
        "osx" => "Marble Mischief.app/Contents/MacOS/mischief",
        _ => "mischief",
    };

    /// <summary>The checkout these tests were built from.</summary>
    public static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MarbleMischief.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no MarbleMischief.slnx above {AppContext.BaseDirectory}");
    }

    private static PublishedRelease Make()
    {
        var checkout = Checkout();
        var (exit, output, error) = MischiefProgram.Build.Run("--version");
        if (exit != 0) throw new InvalidOperationException($"mischief --version failed: {error}");
        var versionLine = output.Trim();
        var plus = versionLine.IndexOf('+');
        var version = plus < 0 ? versionLine : versionLine[..plus];

        SweepLeftReleases();
        var artifacts = Directory.CreateTempSubdirectory(ReleasePrefix).FullName;
        File.WriteAllText(Path.Combine(artifacts, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(artifacts);
        // The copy has no git history: it is given the commit the build beside the tests carries.
        var commit = plus >= 0 ? versionLine[(plus + 1)..] : null;
        var published = new Dictionary<string, Task>();
        foreach (var lane in Lanes)
        {
            var publishing = Task.Run(() => Publish(checkout, lane, artifacts, commit));
            foreach (var rid in lane) published[rid] = publishing;
        }
        return new PublishedRelease(artifacts, version, versionLine, published);
    }

    /// <summary>`./mischief publish` of <paramref name="rids"/>, in a copy of the checkout of its own, into <paramref name="artifacts"/>.</summary>
    private static void Publish(string checkout, string[] rids, string artifacts, string? commit)
    {
        var copy = Directory.CreateTempSubdirectory(ReleasePrefix + "src-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(copy, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var source in Sources) CopyTree(Path.Combine(checkout, source), Path.Combine(copy, source));
            // Copied after the sources, so `./mischief` finds the build newer than them and runs it as it is.
            if (Directory.Exists(Path.Combine(checkout, BuiltProgram))) CopyTree(Path.Combine(checkout, BuiltProgram), Path.Combine(copy, BuiltProgram));

            var start = new ProcessStartInfo(Path.Combine(copy, "mischief")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in new[] { "publish", "--out", artifacts }.Concat(rids)) start.ArgumentList.Add(argument);
            if (commit is not null) start.Environment["SourceRevisionId"] = commit;
            // The test run's own MSBuild settings are not the publish's.
            foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(name);
            // Build servers would outlive the test run: this publish starts none.
            start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
            start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
            start.Environment["UseSharedCompilation"] = "false";
            using var publish = TestProcesses.Start(start);
            var stdout = publish.StandardOutput.ReadToEndAsync();
            var stderr = publish.StandardError.ReadToEndAsync();
            // A guard against a hung publish, not a measure of it.
            if (!publish.WaitForExit(TimeSpan.FromMinutes(20)))
            {
                TestProcesses.KillGroup(publish);
                throw new TimeoutException($"./mischief publish {string.Join(' ', rids)} did not end");
            }
            TestProcesses.KillGroup(publish); // and whatever it left behind
            if (publish.ExitCode != 0) throw new InvalidOperationException($"./mischief publish {string.Join(' ', rids)} exited {publish.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        }
        finally
        {
            TryDelete(copy);
        }
    }

    private static void CopyTree(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Copy(from, to);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(to, File.GetUnixFileMode(from));
            return;
        }
        Directory.CreateDirectory(to);
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
            if (entry.Name is not ("bin" or "obj")) CopyTree(entry.FullName, Path.Combine(to, entry.Name));
    }

    private const string ReleasePrefix = "mm-release-";
    private const string OwnerFile = ".owner";

    /// <summary>
    /// A test process killed before its exit handlers ran leaves its release behind, over a
    /// gigabyte each: the next run clears every one, and every source copy, whose owner no longer runs.
    /// </summary>
    private static void SweepLeftReleases()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), ReleasePrefix + "*"))
        {
            var owner = Path.Combine(folder, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out var pid) || pid == Environment.ProcessId) continue;
            if (!Runs(pid)) TryDelete(folder);
        }
    }

    private static bool Runs(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system clears its temporary folder.
        }
    }

    /// <summary>The .NET installation that runs these tests, which a single file must not touch.</summary>
    public static string DotnetRoot() =>
        Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
}
