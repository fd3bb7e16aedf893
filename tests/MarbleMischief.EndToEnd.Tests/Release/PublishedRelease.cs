using MarbleMischief.Testing;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MarbleMischief.EndToEnd.Tests.Release;

/// <summary>
/// The release as `./mischief publish` makes it, made once per test run: in a copy of the
/// sources (so the checkout's own build folders are left alone), every platform into its
/// artifacts folder. The tests that look at it share it.
/// </summary>
public sealed class PublishedRelease
{
    public static readonly string[] Platforms = ["linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64"];

    // What a publish needs of the checkout; build folders are left out.
    private static readonly string[] Sources = ["src", "tools", "Directory.Build.props", "Directory.Packages.props", "global.json", "README.md", "LICENSE", "CHANGELOG.md", "mischief"];

    private static readonly Lazy<PublishedRelease> Made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private PublishedRelease(string artifacts, string version, string versionLine)
    {
        Artifacts = artifacts;
        Version = version;
        VersionLine = versionLine;
    }

    public static PublishedRelease Instance => Made.Value;

    /// <summary>The artifacts folder: an archive and its unpacked folder per platform.</summary>
    public string Artifacts { get; }

    /// <summary>The version of the solution, without the commit.</summary>
    public string Version { get; }

    /// <summary>What the build beside the tests says to <c>--version</c>: the single files must say the same.</summary>
    public string VersionLine { get; }

    public string Name(string rid) => $"mischief-{Version}-{rid}";

    public string Folder(string rid) => Path.Combine(Artifacts, Name(rid));

    public string Archive(string rid) => Path.Combine(Artifacts, Name(rid) + (rid.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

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

        var copy = Directory.CreateTempSubdirectory("mm-release-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(copy);
        foreach (var source in Sources) CopyTree(Path.Combine(checkout, source), Path.Combine(copy, source));

        var start = new ProcessStartInfo(Path.Combine(copy, "tools", "publish.sh")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(Path.Combine(copy, "artifacts"));
        // The copy has no git history: it is given the commit the build beside the tests carries.
        if (plus >= 0) start.Environment["SourceRevisionId"] = versionLine[(plus + 1)..];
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
            throw new TimeoutException("./mischief publish did not end");
        }
        TestProcesses.KillGroup(publish); // and whatever it left behind
        if (publish.ExitCode != 0) throw new InvalidOperationException($"./mischief publish exited {publish.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        return new PublishedRelease(Path.Combine(copy, "artifacts"), version, versionLine);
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

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The system clears its temporary folder.
        }
    }

    /// <summary>The .NET installation that runs these tests, which a single file must not touch.</summary>
    public static string DotnetRoot() =>
        Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
}
