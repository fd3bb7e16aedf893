using System.Globalization;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>
/// A room of a test: a session server on loopback, the shared screen headless against it, and
/// headless phones, each a `mischief` process on paced clocks. Every process it starts, it ends.
/// </summary>
public sealed class Room : IDisposable
{
    /// <summary>Every clock runs this many times as fast as the wall.</summary>
    public const int TimeScale = 100;

    private readonly string _folder = Directory.CreateTempSubdirectory("mm-e2e-").FullName;
    private readonly List<Mischief> _started = [];
    private readonly MischiefProgram _program;

    /// <summary>Every process of the room is <paramref name="program"/>: the build beside the tests unless said.</summary>
    public Room(MischiefProgram? program = null)
    {
        _program = program ?? MischiefProgram.Build;
        Server = Track(Mischief.Start(_program, "server", "server", "--urls", "http://127.0.0.1:0"));
        var listening = Server.WaitFor("Session store listening on ").Line;
        Address = listening["Session store listening on ".Length..].Split(' ')[0];
    }

    public Mischief Server { get; }

    /// <summary>The server's address, as the phones are given it.</summary>
    public string Address { get; }

    public Mischief? Screen { get; private set; }

    /// <summary>The code the screen printed once its session was made.</summary>
    public int Code { get; private set; }

    /// <summary>
    /// The screen opens a new match awaiting <paramref name="seats"/> and prints its code. With
    /// <paramref name="keys"/> the host presses them (a key script with its waits); with
    /// <paramref name="ownStore"/> the screen runs its own store on loopback, and the phones join it there;
    /// <paramref name="extra"/> goes on the screen's command line as it stands.
    /// </summary>
    public Mischief OpenScreen(int seats, bool playAgain, string? keys = null, bool ownStore = false, params string[] extra)
    {
        List<string> arguments = ["screen", "--headless", "--new-match", seats.ToString(CultureInfo.InvariantCulture),
            "--time-scale", TimeScale.ToString(CultureInfo.InvariantCulture), "--settings", Path.Combine(_folder, "screen.json")];
        arguments.AddRange(ownStore ? ["--store-urls", "http://127.0.0.1:0"] : ["--store", Address]);
        if (playAgain) arguments.Add("--play-again");
        if (keys is not null)
        {
            var file = Path.Combine(_folder, "host-keys.txt");
            File.WriteAllText(file, keys);
            arguments.AddRange(["--keys", file]);
        }
        arguments.AddRange(extra);
        Screen = Track(Mischief.Start(_program, "screen", [.. arguments]));
        Code = int.Parse(Screen.WaitFor("session code ").Line["session code ".Length..], CultureInfo.InvariantCulture);
        return Screen;
    }

    /// <summary>A phone for <paramref name="seat"/> with the settings file of <paramref name="settings"/>: the same name is the same phone.</summary>
    public Mischief Phone(int seat, string settings, int? code = null, params string[] extra) => PhoneAt(Address, seat, settings, code, extra);

    /// <summary>A phone joining the store at <paramref name="address"/>.</summary>
    public Mischief PhoneAt(string address, int seat, string settings, int? code = null, params string[] extra)
    {
        string[] arguments = ["phone", "--headless", "--store", address, "--code", (code ?? Code).ToString(CultureInfo.InvariantCulture),
            "--seat", seat.ToString(CultureInfo.InvariantCulture), "--settings", Path.Combine(_folder, settings + ".json"),
            "--time-scale", TimeScale.ToString(CultureInfo.InvariantCulture), .. extra];
        return Track(Mischief.Start(_program, $"phone {settings}", arguments));
    }

    /// <summary>Every process started so far, the server first.</summary>
    public IReadOnlyList<Mischief> Started => _started;

    /// <summary>What every process printed, for a failing test's message.</summary>
    public string Tails() => string.Join("\n", _started.Select(p => p.Tail()));

    public void Dispose()
    {
        foreach (var p in _started) p.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A process's file still closing: the system clears its temporary folder.
        }
    }

    private Mischief Track(Mischief process)
    {
        _started.Add(process);
        return process;
    }
}
