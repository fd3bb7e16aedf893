/*
 * Checks the in-process store through which devices push children to a path and subscribe to those
 * added. Two devices share one hub, and results and children are delivered through the engine's
 * dispatcher, so nothing arrives until the engine steps. Tests therefore push or subscribe first,
 * step a frame, and only then look at what was received. They cover replay, order, removal,
 * concurrent writers, retries and the rules for creating a node.
 */
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Engine.Tests.Store;

public class InProcessRealtimeStoreTests
{
    private static readonly string[] Session = ["game session", "48213"];
    /// <summary>
    /// Differs from the other path in its last segment only, so a match on the first segment alone
    /// would be caught.
    /// </summary>
    private static readonly string[] OtherSession = ["game session", "7"];

    private sealed class Rig
    {
        public Rig()
        {
            Engine = EngineFixture.WithScene(_ => { });
            Screen = new InProcessRealtimeStore(new InProcessStoreHub(), Engine.Dispatcher, "screen");
            // Made from the screen's store, so both devices write to and read from the same hub
            // under different ids.
            Phone = Screen.ForDevice("phone-2");
        }

        public GameEngine Engine { get; }

        public InProcessRealtimeStore Screen { get; }

        public InProcessRealtimeStore Phone { get; }

        public List<string> Keys { get; } = [];

        public string Push(InProcessRealtimeStore device, string[] path, string json, PushOptions options = default)
        {
            string? key = null;
            device.Push(path, json, r => key = r.Key, options);
            // The key comes back through a callback that is run in a frame, so without this step
            // it would still be null. The same step also delivers any children that are waiting.
            Engine.Step();
            Assert.NotNull(key);
            return key!;
        }
    }

    [Theory]
    // (children before the subscription, children after it)
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(2, 2)]
    [InlineData(12, 12)]
    public void ReplaysExistingChildrenInKeyOrderThenDeliversEachNewChildOnce(int before, int after)
    {
        var rig = new Rig();
        var pushed = new List<string>();
        for (var i = 0; i < before; i++) pushed.Add(rig.Push(rig.Phone, Session, $"{{\"n\":{i}}}"));
        var seen = new List<StoreChild>();
        rig.Screen.SubscribeChildAdded(Session, seen.Add);
        Assert.Empty(seen); // nothing arrives inside the call: delivery waits for the frame
        for (var i = before; i < before + after; i++) pushed.Add(rig.Push(rig.Phone, Session, $"{{\"n\":{i}}}"));
        // Needed when nothing is pushed after the subscription: the replay of older children would
        // otherwise still be waiting for a frame.
        rig.Engine.Step();

        Assert.Equal(pushed, seen.Select(c => c.Key));
        Assert.Equal(Enumerable.Range(0, before + after).Select(i => $"{{\"n\":{i}}}"), seen.Select(c => c.RawJson));
        // Keys grow strictly and sort as strings in push order (past 9 and 99 too).
        Assert.Equal(pushed, pushed.Order(StringComparer.Ordinal));
        Assert.Equal(pushed.Count, pushed.Distinct().Count());
    }

    [Fact]
    public void ChildrenArriveAtTheNextFrameWithTheKeyOfTheirPushAndTheIdOfTheirDevice()
    {
        var rig = new Rig();
        var seen = new List<StoreChild>();
        rig.Screen.SubscribeChildAdded(Session, seen.Add);
        string? phoneKey = null, screenKey = null;
        rig.Phone.Push(Session, "{\"playerID\":2}", r => phoneKey = r.Key);
        rig.Screen.Push(Session, "{\"drawNewHand\":true}", r => screenKey = r.Key);
        Assert.Empty(seen);
        Assert.Null(phoneKey);

        rig.Engine.Step();

        // The phone pushed first, so its child comes first. Each result callback has the same key
        // that subscribers see.
        Assert.Equal([(phoneKey!, "phone-2"), (screenKey!, "screen")], seen.Select(c => (c.Key, c.From)));
        Assert.All(seen, c => Assert.Null(c.Error));
    }

    [Fact]
    public void EverySubscriberOnAPathGetsEveryChildAndOtherPathsGetNone()
    {
        var rig = new Rig();
        var first = new List<string>();
        var second = new List<string>();
        var other = new List<string>();
        rig.Screen.SubscribeChildAdded(Session, c => first.Add(c.Key));
        rig.Phone.SubscribeChildAdded(Session, c => second.Add(c.Key));
        rig.Phone.SubscribeChildAdded(OtherSession, c => other.Add(c.Key));
        // Each push steps the engine, so these two children arrive in separate frames.
        var keys = new[] { rig.Push(rig.Screen, Session, "{}"), rig.Push(rig.Phone, Session, "{}") };
        rig.Engine.Step();

        Assert.Equal(keys, first);
        Assert.Equal(keys, second);
        Assert.Empty(other);
    }

    [Fact]
    public void AfterARemovalOldChildrenAreGoneNewOnesStillArriveAndKeysKeepGrowing()
    {
        var rig = new Rig();
        var old = rig.Push(rig.Screen, Session, "{\"old\":true}");
        var live = new List<string>();
        // This subscription stays open across the removal, to show that removing the node does not
        // cancel it.
        rig.Screen.SubscribeChildAdded(Session, c => live.Add(c.RawJson));
        rig.Engine.Step();
        rig.Screen.Remove(Session, _ => { });
        rig.Engine.Step();
        var fresh = rig.Push(rig.Screen, Session, "{\"fresh\":true}");
        var late = new List<string>();
        rig.Phone.SubscribeChildAdded(Session, c => late.Add(c.RawJson));
        rig.Engine.Step();

        Assert.Equal(["{\"old\":true}", "{\"fresh\":true}"], live);
        Assert.Equal(["{\"fresh\":true}"], late);
        // The node was empty when the second push came, yet its key sorts after the removed one:
        // removal does not restart the keys.
        Assert.True(string.CompareOrdinal(fresh, old) > 0, $"{fresh} must sort after {old}");
    }

    [Fact]
    public void ADisposedSubscriptionDropsWhatIsStillQueued()
    {
        var rig = new Rig();
        var seen = new List<string>();
        var subscription = rig.Screen.SubscribeChildAdded(Session, c => seen.Add(c.Key));
        // Pushed while the subscription is live, so its delivery is already waiting when the
        // subscription is disposed.
        rig.Phone.Push(Session, "{}", _ => { });
        subscription.Dispose();
        rig.Engine.Step();
        // A second push, made after disposal, checks that no new deliveries are queued either.
        rig.Push(rig.Phone, Session, "{}");
        rig.Engine.Step();
        Assert.Empty(seen);
    }

    [Fact]
    public void ConcurrentWritersAreSeenByEverySubscriberOnceInOneOrder()
    {
        var rig = new Rig();
        var a = new List<StoreChild>();
        var b = new List<StoreChild>();
        rig.Screen.SubscribeChildAdded(Session, a.Add);
        rig.Phone.SubscribeChildAdded(Session, b.Add);
        const int writers = 4, each = 250;
        // Pushes come from several threads at once, but the lists are filled only by the step
        // below, after all writers have finished.
        Parallel.For(0, writers, w =>
        {
            var device = rig.Screen.ForDevice($"phone-{w}");
            for (var i = 0; i < each; i++) device.Push(Session, $"{{\"w\":{w},\"i\":{i}}}", _ => { });
        });
        rig.Engine.Step();

        Assert.Equal(writers * each, a.Count);
        // How the writers interleave differs from run to run, so the two subscribers are compared
        // with each other and not with a fixed order.
        Assert.Equal(a.Select(c => c.Key), b.Select(c => c.Key));
        Assert.Equal(a.Select(c => c.Key).Order(StringComparer.Ordinal), a.Select(c => c.Key));
        // Each writer's own children keep their order.
        foreach (var w in Enumerable.Range(0, writers))
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"{{\"w\":{w},\"i\":{i}}}"), a.Where(c => c.From == $"phone-{w}").Select(c => c.RawJson));
    }

    [Fact]
    public void ARetriedPushWithItsIdempotencyKeyAddsNoSecondChild()
    {
        var rig = new Rig();
        var first = rig.Push(rig.Phone, Session, "{\"a\":1}", new PushOptions(IdempotencyKey: "k1"));
        // The same idempotency key gives back the first push's key, so a caller that repeats a
        // push can treat both answers alike.
        var retry = rig.Push(rig.Phone, Session, "{\"a\":1}", new PushOptions(IdempotencyKey: "k1"));
        Assert.Equal(first, retry);
        // Asks the hub directly, because equal keys alone would not show that just one child is
        // stored.
        Assert.Single(rig.Screen.Hub.ChildrenOf(Session));
    }

    [Fact]
    public void ACreatePushFailsOnANodeThatHasChildren()
    {
        var rig = new Rig();
        var results = new List<StoreWriteResult>();
        rig.Screen.Push(Session, "{}", results.Add, new PushOptions(Create: true));
        // Both pushes are made before any frame runs, so the second is refused because of a child
        // whose result has not been delivered yet.
        rig.Screen.Push(Session, "{}", results.Add, new PushOptions(Create: true));
        rig.Engine.Step();
        Assert.Equal([StoreWriteStatus.Accepted, StoreWriteStatus.Failed], results.Select(r => r.Status));
        Assert.Equal(StoreWriteFailure.Taken, results[1].Failure);
        // A refused push stores nothing and so has no key; callers must look at the status before
        // using it.
        Assert.Null(results[1].Key);
        Assert.Single(rig.Screen.Hub.ChildrenOf(Session));
    }

    [Fact]
    public void ARemovedNodeStaysItsCreatorsForTheNextCreate()
    {
        var rig = new Rig();
        var results = new List<StoreWriteResult>();
        rig.Screen.Push(Session, "{}", results.Add, new PushOptions(Create: true));
        rig.Screen.Remove(Session, _ => { });
        // The node is empty at this point, so the refusal comes from who created it and not from
        // any children.
        rig.Phone.Push(Session, "{}", results.Add, new PushOptions(Create: true));
        rig.Screen.Push(Session, "{}", results.Add, new PushOptions(Create: true));
        rig.Engine.Step();
        Assert.Equal([StoreWriteFailure.None, StoreWriteFailure.Taken, StoreWriteFailure.None], results.Select(r => r.Failure));
        // The first child went with the removal and the phone's was refused, which leaves the one
        // from the screen's second create.
        Assert.Equal([rig.Screen.DeviceId], rig.Screen.Hub.ChildrenOf(Session).Select(c => c.From));
    }
}
