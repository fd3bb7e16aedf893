/*
 * Adds or deletes three files under the user's data folder: two desktop entries and the PNG icon
 * both refer to. Build works out the paths once, so adding and --remove act on the same files. For
 * an entry's Exec line, Quote treats each argument, Escape then treats the joined value, and Entry
 * places the result in the file text. I/O and permission failures reach the user as a UserError.
 */
using System.CommandLine;
using System.Text;
using MarbleMischief.Art;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Engine.Files;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief menu</c>: puts the shared screen and the phone controller in a Linux desktop's
/// application menu, each entry naming this very program by its full path, so either starts
/// with a click and no terminal. <c>--remove</c> takes them out again.
/// </summary>
public static class MenuCommand
{
    /// <summary>
    /// --remove finds the entries by these names alone, so after a rename it would leave behind
    /// files written under the former name.
    /// </summary>
    public const string ScreenEntry = "marble-mischief.desktop";
    public const string PhoneEntry = "marble-mischief-phone.desktop";
    private const string IconFile = "marble-mischief.png";
    private const int IconSize = 256;

    public static Command Build()
    {
        var remove = new Option<bool>("--remove") { Description = "Take the entries and their icon out of the menu again." };
        var command = new Command("menu", "Linux: add Marble Mischief and Marble Mischief Phone to the desktop's application menu, for this program where it is now.") { remove };
        command.SetAction(parse =>
        {
            if (!OperatingSystem.IsLinux())
                throw UserError.Usage("menu entries are for Linux desktops: on Windows start mischief.exe or Phone.cmd, on macOS the app or Phone.command");
            var data = DataHome();
            var applications = Path.Combine(data, "applications");
            var icon = Path.Combine(data, "icons", "hicolor", $"{IconSize}x{IconSize}", "apps", IconFile);
            try
            {
                if (parse.GetValue(remove))
                {
                    foreach (var file in new[] { Path.Combine(applications, ScreenEntry), Path.Combine(applications, PhoneEntry), icon }) File.Delete(file);
                    Console.WriteLine($"removed Marble Mischief from the menu ({applications})");
                    return 0;
                }
                Directory.CreateDirectory(applications);
                Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
                var launch = WorkerLaunch.OfThisProgram();
                // The icon goes first: if writing it fails, this run has written no entry that
                // points to it.
                WholeFile.Write(icon, PngEncoder.Encode(WindowIcon.Paint(IconSize)));
                WholeFile.Write(Path.Combine(applications, ScreenEntry), Entry("Marble Mischief", "The shared screen: the board everyone watches", Exec(launch, []), icon));
                WholeFile.Write(Path.Combine(applications, PhoneEntry), Entry("Marble Mischief Phone", "A player's controller", Exec(launch, ["phone"]), icon));
                Console.WriteLine($"added Marble Mischief and Marble Mischief Phone to the menu ({applications}); run mischief menu again after moving the program");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw UserError.Environment($"cannot write the menu entries under {data}: {e.Message}");
            }
        });
        return command;
    }

    /// <summary>Where a Linux desktop looks for a user's own menu entries.</summary>
    private static string DataHome() =>
        Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } data && Path.IsPathRooted(data)
            ? data
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");

    /// <summary>
    /// exec must come from Exec, already escaped; escaping it here too would double its
    /// backslashes. icon is escaped here, while name and comment go in as they are, so they must
    /// hold no line break or backslash.
    /// </summary>
    private static byte[] Entry(string name, string comment, string exec, string icon) => Encoding.UTF8.GetBytes(
        $"[Desktop Entry]\nType=Application\nVersion=1.0\nName={name}\nComment={comment}\nExec={exec}\nIcon={Escape(icon)}\nTerminal=false\nCategories=Game;BoardGame;\n");

    /// <summary>The Exec value: each argument quoted where it must be, then the file's own escapes.</summary>
    internal static string Exec(WorkerLaunch launch, IEnumerable<string> arguments) =>
        Escape(string.Join(' ', new[] { launch.FileName }.Concat(launch.Prefix).Concat(arguments).Select(Quote)));

    /// <summary>
    /// An argument made only of the listed characters passes unchanged; others, the empty one
    /// included, get double quotes. A percent sign is doubled because a desktop entry reads it as
    /// the start of a field code: 50% becomes "50%%", while /opt/my games/mischief only gains the
    /// quotes.
    /// </summary>
    private static string Quote(string argument)
    {
        var plain = argument.Length > 0 && argument.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+' or ',' or ':' or '@');
        var text = argument.Replace("%", "%%");
        if (plain) return text;
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            // These four stay special inside double quotes, so each gets a backslash. Escape later
            // doubles that backslash: a$b is "a\$b" here and "a\\$b" in the file.
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>
    /// Backslashes must be doubled first. In the other order, a line break turned into \n would
    /// have its new backslash doubled and be read back as a backslash and the letter n.
    /// </summary>
    private static string Escape(string value) => value.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");
}
