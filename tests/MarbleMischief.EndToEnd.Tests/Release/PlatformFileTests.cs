/*
 * Checks the published programs and archives by parsing their bytes, and the Linux menu entries by
 * running their Exec lines against a small script. The tests take paths from the shared
 * PublishedRelease, whose path methods wait until the platform asked for is published. Binaries
 * reads the program formats, while Read below turns a zip or a compressed tar into one dictionary
 * of names, bytes and executable flags, so the archive test can treat both alike. Nothing in the
 * shared release is written to: changes are made in memory or in a temporary folder.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Xml.Linq;

namespace MarbleMischief.EndToEnd.Tests.Release;

/// <summary>Every platform's program and archive, read as files: what runs them is not here.</summary>
public sealed class PlatformFileTests
{
    /// <summary>
    /// The first use starts the publishing of all platforms. A failed publish surfaces as an
    /// exception in the tests that ask for a path of its platform.
    /// </summary>
    private static PublishedRelease Release => PublishedRelease.Instance;

    /// <summary>
    /// Per row: the platform, the exact text Binaries.Kind must return, then the SDL and OpenAL
    /// file names as that platform's bundle spells them.
    /// </summary>
    public static TheoryData<string, string, string, string> Programs => new()
    {
        { "linux-x64", "ELF 64-bit x86-64", "libSDL2-2.0.so.0", "libopenal.so" },
        { "linux-arm64", "ELF 64-bit arm64", "libSDL2-2.0.so.0", "libopenal.so" },
        { "win-x64", "PE32+ x86-64", "SDL2.dll", "openal.dll" },
        { "osx-x64", "Mach-O 64-bit x86-64", "libSDL2-2.0.0.dylib", "libopenal.dylib" },
        { "osx-arm64", "Mach-O 64-bit arm64", "libSDL2-2.0.0.dylib", "libopenal.dylib" },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void EachProgramIsOneFileForItsPlatformWithTheRuntimeAndItsNativeLibrariesInside(string rid, string kind, string sdl, string openAl)
    {
        var program = File.ReadAllBytes(Release.Program(rid));
        Assert.Equal(kind, Binaries.Kind(program));
        var bundled = Binaries.BundledFiles(program);
        foreach (var inside in new[] { "mischief.dll", "MarbleMischief.dll", "System.Private.CoreLib.dll", sdl, openAl })
            Assert.Contains(inside, bundled);
        // Not trimmed: the whole framework is in, the web server's part among it.
        Assert.Contains("Microsoft.AspNetCore.Server.Kestrel.Core.dll", bundled);
        // Nothing lies beside the program in its folder but what the archive adds on purpose.
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.GetDirectoryName(Release.Program(rid))!), f => f.EndsWith(".pdb") || f.EndsWith(".dll") || f.EndsWith(".so") || f.EndsWith(".dylib"));
    }

    [Theory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void TheMacProgramsCarryAnAdHocSignatureThatHoldsOverTheWholeBundle(string rid)
    {
        // A null fault means the signature holds; whether it is ad hoc comes back separately, so
        // it needs its own assertion.
        var fault = Binaries.CodeSignatureFault(File.ReadAllBytes(Release.Program(rid)), out var adHoc);
        Assert.Null(fault);
        Assert.True(adHoc, "the signature is not ad hoc");
    }

    [Fact]
    public void ASignatureCheckFindsAPageChangedAfterSigning()
    {
        var program = File.ReadAllBytes(Release.Program("osx-arm64"));
        // Flipping all bits of one byte is sure to change it. Only the array in memory changes, so
        // tests sharing the published file are not affected.
        program[program.Length / 2] ^= 0xff; // inside the bundle, which the signature covers
        Assert.Matches("^page [0-9]+ does not match its hash$", Binaries.CodeSignatureFault(program, out _));
    }

    /// <summary>
    /// Lists what is particular to a platform; the files common to all are added in the test.
    /// </summary>
    public static TheoryData<string, string[]> Archives => new()
    {
        { "linux-x64", ["mischief", "mischief.png", "mischief.desktop", "mischief-phone.desktop"] },
        { "linux-arm64", ["mischief", "mischief.png", "mischief.desktop", "mischief-phone.desktop"] },
        { "win-x64", ["mischief.exe", "Phone.cmd"] },
        { "osx-x64", ["Marble Mischief.app/Contents/MacOS/mischief", "Marble Mischief.app/Contents/Info.plist", "Marble Mischief.app/Contents/Resources/mischief.icns", "Phone.command"] },
        { "osx-arm64", ["Marble Mischief.app/Contents/MacOS/mischief", "Marble Mischief.app/Contents/Info.plist", "Marble Mischief.app/Contents/Resources/mischief.icns", "Phone.command"] },
    };

    [Theory]
    [MemberData(nameof(Archives))]
    public void EachArchiveHoldsTheProgramUnchangedTheLicencesAndAWayToStartThePhone(string rid, string[] own)
    {
        var entries = Read(Release.Archive(rid));
        // Entries sit under one folder named after the release, so for version 1.2.0 the program
        // is mischief-1.2.0-linux-x64/mischief.
        var top = Release.Name(rid) + "/";
        foreach (var file in own.Concat(["README.md", "LICENSE", "OFL.txt", "CHANGELOG.md"]))
            Assert.True(entries.ContainsKey(top + file), $"{Path.GetFileName(Release.Archive(rid))} lacks {file}: {string.Join(", ", entries.Keys)}");
        // The lookup cannot miss: each row of Archives lists its program's path, and the loop
        // above has checked it.
        var program = entries[top + PublishedRelease.ProgramPath(rid)];
        // Byte for byte the published file: a macOS signature breaks at any change.
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Release.Program(rid))), SHA256.HashData(program.Bytes));
        Assert.Contains("SIL Open Font License", System.Text.Encoding.UTF8.GetString(entries[top + "OFL.txt"].Bytes));
        Assert.Contains("MIT License", System.Text.Encoding.UTF8.GetString(entries[top + "LICENSE"].Bytes));
        if (rid.StartsWith("win-", StringComparison.Ordinal))
        {
            // The quote before the space shows that the program's path is quoted and that phone is
            // a separate argument.
            Assert.Contains("mischief.exe\" phone", Text(entries[top + "Phone.cmd"]));
            // Read reports false for everything in a zip, so the executable checks below would
            // fail here.
            return;
        }
        Assert.True(program.Executable, "the program is not executable in the archive");
        var launchers = rid.StartsWith("linux-", StringComparison.Ordinal) ? new[] { "mischief.desktop", "mischief-phone.desktop" } : ["Phone.command"];
        foreach (var launcher in launchers) Assert.True(entries[top + launcher].Executable, $"{launcher} is not executable");
    }

    [Theory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void TheMacBundleNamesItsProgramItsIconTheReleaseAndTheOldestMacTheProgramRunsOn(string rid)
    {
        var app = Path.Combine(Release.Folder(rid), "Marble Mischief.app", "Contents");
        var keys = XDocument.Load(Path.Combine(app, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // A plist dict is a flat run of key, value, key, value: the element after the one whose
        // text is CFBundlePackageType is its value, APPL. A missing key makes First throw, which
        // fails the test.
        string Value(string key) => keys.SkipWhile(e => e.Value != key).Skip(1).First().Value;
        Assert.True(File.Exists(Path.Combine(app, "MacOS", Value("CFBundleExecutable"))));
        // The value is used as a file name as it stands, so it must include the extension.
        Assert.True(File.Exists(Path.Combine(app, "Resources", Value("CFBundleIconFile"))));
        Assert.Equal(Release.Version, Value("CFBundleShortVersionString"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        // Finder must not offer the app to a Mac older than the program itself accepts.
        Assert.Equal(Binaries.MinimumMacOs(File.ReadAllBytes(Release.Program(rid))), Value("LSMinimumSystemVersion"));
    }

    [SkippableFact]
    public void TheLinuxMenuEntriesStartTheProgramBesideThemWithoutATerminal()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the entries are run through sh, as on Linux");
        // The entry's Exec line, run as a launcher runs it, with a stand-in program that says where it ran and with what.
        var folder = Directory.CreateTempSubdirectory("mm-entry-").FullName;
        try
        {
            // The second item is what the script should see as its arguments joined by spaces:
            // none for the plain entry.
            foreach (var (entry, expected) in new[] { ("mischief-phone.desktop", "phone"), ("mischief.desktop", "") })
            {
                var lines = File.ReadAllLines(Path.Combine(Release.Folder("linux-x64"), entry));
                Assert.Contains("Terminal=false", lines);
                var path = Path.Combine(folder, entry);
                // The entry is copied next to the script, and this path is what %k becomes, so a
                // folder worked out from it is the temporary one and not the published one.
                File.Copy(Path.Combine(Release.Folder("linux-x64"), entry), path, overwrite: true);
                var stand = Path.Combine(folder, "mischief");
                // Prints the working directory and the arguments in brackets, for example
                // /tmp/mm-entry-x [phone].
                File.WriteAllText(stand, "#!/bin/sh\necho \"$(pwd) [$*]\"\n");
                if (OperatingSystem.IsLinux()) File.SetUnixFileMode(stand, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                // Single also requires exactly one Exec line in the entry.
                var argv = DesktopExec.Arguments(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..], path);
                var run = new MischiefProgram(argv[0], argv[1..]).Run();
                Assert.Equal($"{folder} [{expected}]", run.Output.Trim());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Text((byte[] Bytes, bool Executable) entry) => System.Text.Encoding.UTF8.GetString(entry.Bytes);

    /// <summary>
    /// Maps each file's full name in the archive to its bytes and whether its owner may execute it.
    /// The extension picks the format, and a repeated name keeps the last entry.
    /// </summary>
    private static Dictionary<string, (byte[] Bytes, bool Executable)> Read(string archive)
    {
        var entries = new Dictionary<string, (byte[], bool)>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // A name ending in a slash is a folder, which has no bytes to compare.
            foreach (var entry in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var stream = entry.Open();
                var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                entries[entry.FullName] = (bytes.ToArray(), false);
            }
            return entries;
        }
        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            // Folders and links are passed over, so a required file stored as a link would count
            // as missing.
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            var bytes = new MemoryStream();
            // The bytes are copied before the next entry is asked for, because the gzip stream
            // cannot go back. An empty file may have no DataStream and gives an empty array.
            entry.DataStream?.CopyTo(bytes);
            entries[entry.Name] = (bytes.ToArray(), (entry.Mode & UnixFileMode.UserExecute) != 0);
        }
        return entries;
    }
}
