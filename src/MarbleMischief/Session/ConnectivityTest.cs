using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Session;

/// <summary>
/// The shared screen's start-up check of the session store: the client checks that the store
/// answers, and "World" is written under "Hello" of the root whatever the check said. Nothing
/// reads the value; these are the only errors the game writes to the log.
/// </summary>
public sealed class ConnectivityTest : Component
{
    public const string HelloNode = "Hello";
    public const string HelloValue = "\"World\"";

    // The write's completion may come on a worker thread.
    private volatile bool _done;

    /// <summary>True once the value has been written or its write has failed.</summary>
    public bool Done => _done;

    protected override void Start()
    {
        var log = Log;
        if (DatabaseAPI.dbReference is not { } root)
        {
            log.Error("the session store is not open");
            _done = true;
            return;
        }
        root.Store.CheckPrerequisites((ok, problem) =>
        {
            if (!ok) log.Error(problem);
            root.Child(HelloNode).SetRawJson(HelloValue, result =>
            {
                if (result.Status == StoreWriteStatus.Failed) log.Error($"writing {HelloNode}: {result.Error}");
                _done = true;
            });
        });
    }
}
