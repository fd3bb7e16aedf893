using MarbleMischief.Store.Client;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Discovery.Mdns;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Desktop.Phone;

/// <summary>
/// Sets a phone's engine up, in a window or headless: its secret and settings, how it opens
/// stores, what it remembers and finds, and its first scene. With a store, a code and a seat
/// on the command line it joins at once; with a store and a code it shows the seats taken.
/// </summary>
public static class PhoneHost
{
    public static bool Open(GameEngine engine, PhoneOptions options, out string? problem)
    {
        problem = null;
        MatchState.Reset();
        GameScenes.Register(engine);
        if (options.Scene is { } demo) return PhoneDemo.Open(engine, demo, out problem);

        var path = options.SettingsPath ?? Discovery.Settings.PhoneSettings.DefaultPath();
        Discovery.Settings.PhoneSettings kept;
        try
        {
            kept = options.Settings ?? Discovery.Settings.PhoneSettings.Load(options.SettingsPath, engine.Log);
        }
        catch (IOException e)
        {
            problem = $"this phone's settings could not be kept in {path}: {e.Message}";
            return false;
        }
        // Each store is sent a secret of its own, so a rogue screen learns nothing it could show another.
        engine.Services.Set<IStoreOpener>(new HttpStoreOpener(engine, kept.SecretFor));
        engine.Services.Set<IPhoneMemory>(kept);
        engine.Services.Set<IScreenDirectory>(options.Hurried ? new NoScreenDirectory() : Browse(engine));
        engine.Services.Set(new PhoneSettings { playerTime = kept.PlayerTime, hurried = options.Hurried, leaveAtHand = options.LeaveAtHand ?? 0 });

        if (options.Seat is { } seat) PhoneState.SetSeat(seat);
        if (options.Code is { } code)
        {
            SessionState.SetSessionCode(code);
            PhoneState.SetCodeKnown(true);
        }
        if (options.Store is { } store && !PhoneJoin.Connect(engine, store, out problem)) return false;
        if (options is { Store: not null, Code: not null, Seat: not null })
        {
            // The scene has started as it loaded: its fields hold the given code and address.
            engine.Scenes.LoadNow(GameScenes.MobileMatchmaking);
            engine.ActiveScene.FindObjectOfType<Scenehandler>()!.JoinGameMobile();
            return true;
        }
        engine.Scenes.LoadNow(GameScenes.ChooseColor);
        return true;
    }

    private static IScreenDirectory Browse(GameEngine engine)
    {
        try
        {
            return ScreenBrowser.StartOnLan();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or InvalidOperationException)
        {
            engine.Log.Info($"no screens can be found on this network ({e.Message}): type the screen's address");
            return new NoScreenDirectory();
        }
    }

}
