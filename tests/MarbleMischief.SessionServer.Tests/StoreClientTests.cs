/*
 * Runs the game's store client against a session server started for each test, and checks what
 * pushes, joins, removals and child subscriptions look like from the game's side. Callbacks wait
 * in a QueueDispatcher, so a test has to pump it before a ChildLog shows anything. The usual order
 * is to create the session with the screen's client, join the phones, subscribe, push, pump, and
 * then compare the logged children with the returned keys or with what the server stored. The
 * creation and the joins are children too, so expected counts and skips allow for them. The two
 * theories run on each backend, the facts in memory.
 */
using System.Text.Json;
using MarbleMischief.Engine.Store;
using MarbleMischief.SessionServer.Protocol;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>The game's store client against a real server.</summary>
public sealed class StoreClientTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    private static readonly string[] Session = StoreClients.Session;
    /// <summary>
    /// Compared as text when it comes back as a child, so its spacing and the order of its
    /// properties are part of the check.
    /// </summary>
    private const string Created = "{\"gameSessionID\":48213,\"numberOfPlayers\":1}";

    public static TheoryData<string> Backends => TestServers.Backends;

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ConcurrentWritersAreSeenByEverySubscriberOnceInOneOrderEachWriterInItsOwnOrder(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        var frame = new QueueDispatcher();
        // One secret for the screen, both watchers and the TestDevice that reads the session at
        // the end: the server takes them for one device, which may read without a join of its own.
        var screenSecret = StoreClients.NewSecret();
        using var screen = StoreClients.Create(server.BaseAddress, frame, secret: screenSecret);
        Assert.Equal(StoreWriteStatus.Accepted, (await screen.PushAsync(Session, Created, new PushOptions(Create: true))).Status);

        // Every phone joins first, for a seat of its own: only joined devices read and write a session.
        // The watchers are more clients of the screen, which owns the session.
        const int writers = 4, each = 60;
        var phones = Enumerable.Range(0, writers).Select(_ => StoreClients.Create(server.BaseAddress, frame)).ToList();
        using var watcher = StoreClients.Create(server.BaseAddress, frame, secret: screenSecret);
        using var lateWatcher = StoreClients.Create(server.BaseAddress, frame, secret: screenSecret);
        foreach (var (device, i) in phones.Select((d, i) => (d, i)))
            await device.JoinAsync(i + 1);
        // Children ahead of the phones' actions: the creation and one join for each phone, 1 + 4 =
        // 5. A full log therefore holds 4 * 60 + 5 = 245 children.
        const int before = 1 + writers;

        var early = new ChildLog();
        watcher.SubscribeChildAdded(Session, early.Add);
        screen.SubscribeChildAdded(Session, new ChildLog().Add);

        // Each phone queues all its pushes at once: the client must still send them in order.
        var pushes = phones.SelectMany((phone, w) => Enumerable.Range(0, each)
            .Select(i => phone.PushAsync(Session, TestDevice.Action(w + 1, i / 15 + 1, i % 15 + 1, 1)))).ToList();

        // This log starts once more than 120 children have come, so its subscription has to join
        // the children already stored to those still arriving, with no gap and no repeat at the
        // seam.
        var late = new ChildLog();
        frame.PumpUntil(() => early.Children.Count > writers * each / 2, "half the pushes");
        lateWatcher.SubscribeChildAdded(Session, late.Add);

        var results = await Task.WhenAll(pushes);
        Assert.All(results, r => Assert.Equal(StoreWriteStatus.Accepted, r.Status));
        frame.PumpUntil(() => early.Children.Count == writers * each + before && late.Children.Count == writers * each + before, "every child on both subscriptions");

        Assert.Equal(early.Keys, late.Keys);
        early.AssertStrictlyRising();
        // Takes the property names in the order the server writes them, so the next check covers
        // the stored order as well as the set of keys.
        var stored = JsonDocument.Parse(await new TestDevice(server.BaseAddress, screenSecret).GetAsync(TestDevice.SessionPath)).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(stored, early.Keys);
        // The keys the writers got back, sorted ordinally, must be the log past its first five:
        // key order is arrival order, whichever phone pushed.
        Assert.Equal(results.Select(r => r.Key!).Order(StringComparer.Ordinal), early.Keys.Skip(before));
        for (var w = 0; w < writers; w++)
        {
            // Skip(1) drops the phone's join, which is its first child and has no action in it.
            var mine = early.Children.Where(c => c.From == phones[w].DeviceId).Skip(1).Select(c => JsonDocument.Parse(c.RawJson).RootElement).ToList();
            // Each push number gives a pair of its own: 0 is (1, 1), 17 is (2, 3) and 59 is (4,
            // 15). A lost, doubled or overtaken push therefore breaks the sequence.
            Assert.Equal(Enumerable.Range(0, each).Select(i => (i / 15 + 1, i % 15 + 1)), mine.Select(m => (m.GetProperty("firstAction").GetInt32(), m.GetProperty("secondAction").GetInt32())));
        }
        Assert.Equal(0, frame.OffThreadRuns);
        Assert.Empty(early.Failures);
        foreach (var phone in phones)
            phone.Dispose();
    }

    [SkippableFact]
    public async Task NotificationsWaitForTheFrameThreadAndCarryThePushingDevicesId()
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis);
        var frame = new QueueDispatcher();
        using var screen = StoreClients.Create(server.BaseAddress, frame);
        var result = await screen.PushAsync(Session, Created, new PushOptions(Create: true));
        var log = new ChildLog();
        screen.SubscribeChildAdded(Session, log.Add);

        // Posted, not run: the subscription and the child that came for it wait in the frame's
        // queue, and nothing reaches the game until the frame thread pumps.
        frame.WaitForPending(2, "the subscription and its child");
        Assert.Empty(log.Children);
        frame.PumpUntil(() => log.Children.Count == 1, "the child");
        // The last value is the id of the device that pushed, here the screen itself: a client
        // hears of its own pushes as well.
        Assert.Equal(new StoreChild(result.Key!, Created, screen.DeviceId), log.Children[0]);
    }

    [SkippableFact]
    public async Task SubscriptionsOnOnePathShareOneStreamAndALateOneGetsTheChildrenSoFar()
    {
        // With one subscriber allowed per node, a second connection would be refused.
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis, o => o.MaxSubscribersPerNode = 1);
        var frame = new QueueDispatcher();
        using var screen = StoreClients.Create(server.BaseAddress, frame);
        await screen.PushAsync(Session, Created, new PushOptions(Create: true));
        var first = new ChildLog();
        screen.SubscribeChildAdded(Session, first.Add);
        frame.PumpUntil(() => first.Children.Count == 1, "the first child");

        // Subscribed after the creation was delivered, so a count of 2 is reached only if that
        // child is given again to this log alone; the first log reaches 2 with the new child.
        var second = new ChildLog();
        using (screen.SubscribeChildAdded(Session, second.Add))
        {
            await screen.PushAsync(Session, "{\"drawNewHand\":true}");
            frame.PumpUntil(() => first.Children.Count == 2 && second.Children.Count == 2, "the second child on both");
        }
        Assert.Equal(first.Keys, second.Keys);
        // The second subscription ended with its using block while the first lives on, so the
        // shared stream must stay open and bring this child to the first log only.
        await screen.PushAsync(Session, "{\"drawNewHand\":true}");
        frame.PumpUntil(() => first.Children.Count == 3, "a child after the second subscription ended");
        Assert.Equal(2, second.Children.Count);
        Assert.Empty(first.Failures);
    }

    [SkippableFact]
    public async Task APushWhoseAnswerWasLostIsRetriedWithTheSameIdempotencyKey()
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis);
        var frame = new QueueDispatcher();
        // Drops the first two answers and counts the requests sent, which makes the number of
        // attempts visible.
        var lossy = new AnswerLosingHandler(answersToLose: 2);
        var phoneSecret = StoreClients.NewSecret();
        using var phone = StoreClients.Create(server.BaseAddress, frame, lossy, secret: phoneSecret);
        using var screen = StoreClients.Create(server.BaseAddress, frame);
        await screen.PushAsync(Session, Created, new PushOptions(Create: true));

        // The join is the phone's first push: its answer is lost twice, and it lands once all the same.
        var join = await phone.JoinAsync();
        // Two lost answers and the one that got through.
        Assert.Equal(3, lossy.Sent);
        var result = await phone.PushAsync(Session, TestDevice.Action(3, 1, 2, 3));
        Assert.Equal(StoreWriteStatus.Accepted, result.Status);
        // One request more: nothing is left to lose, so the action goes through at the first
        // attempt.
        Assert.Equal(4, lossy.Sent);
        var stored = JsonDocument.Parse(await new TestDevice(server.BaseAddress, phoneSecret).GetAsync(TestDevice.SessionPath)).RootElement.EnumerateObject().ToList();
        // Three children exactly: a retry stored as a new push would add another. The creation's
        // key was not kept, so its place is matched as null.
        Assert.Equal([null, join, result.Key], stored.Select((p, i) => i == 0 ? null : p.Name));
    }

    [SkippableFact]
    public async Task ATakenCodeAMissingSessionAndAnUnreachableStoreCompleteAsDistinctFailures()
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis);
        var frame = new QueueDispatcher();
        using var screen = StoreClients.Create(server.BaseAddress, frame);
        using var otherScreen = StoreClients.Create(server.BaseAddress, frame);
        await screen.PushAsync(Session, Created, new PushOptions(Create: true, IdempotencyKey: "create-48213"));

        // The same device repeats its own creation under the same idempotency key, which counts as
        // the first one again and not as a second claim to the code.
        var retried = await screen.PushAsync(Session, Created, new PushOptions(Create: true, IdempotencyKey: "create-48213"));
        Assert.Equal(StoreWriteStatus.Accepted, retried.Status);
        // The same idempotency key from another device gets no such answer: the key alone does not
        // make it the same push, and the code is taken.
        var taken = await otherScreen.PushAsync(Session, Created, new PushOptions(Create: true, IdempotencyKey: "create-48213"));
        Assert.Equal((StoreWriteStatus.Failed, StoreWriteFailure.Taken), (taken.Status, taken.Failure));
        Assert.Contains("409", taken.Error!.Errors[0].Message);

        var wrongCode = await otherScreen.PushAsync(["game session", "1"], "{\"gameSessionID\":1,\"gameIsActive\":true}");
        Assert.Equal((StoreWriteStatus.Failed, StoreWriteFailure.NotFound), (wrongCode.Status, wrongCode.Failure));

        // Points at a free port where no server was started, with two attempts so that the failure
        // comes soon and its message has a known count.
        using var nowhere = StoreClients.Create(new Uri($"http://127.0.0.1:{FreePort.Next()}/"), frame, writeAttempts: 2);
        var lost = await nowhere.PushAsync(Session, Created);
        Assert.Equal((StoreWriteStatus.Failed, StoreWriteFailure.Unreachable), (lost.Status, lost.Failure));
        Assert.Contains("after 2 attempts", lost.Error!.Errors[0].Message);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AStreamCutMidWayResumesAfterItsLastKey(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        await using var proxy = new CutProxy(server.BaseAddress);
        var frame = new QueueDispatcher();
        using var screen = StoreClients.Create(server.BaseAddress, frame);
        // Only the phone goes through the proxy. The screen pushes straight to the server, so the
        // cuts hit the subscription and not the writes under test.
        using var phone = StoreClients.Create(proxy.Address, frame);
        await screen.PushAsync(Session, Created, new PushOptions(Create: true));
        await phone.JoinAsync();
        var log = new ChildLog();
        phone.SubscribeChildAdded(Session, log.Add);

        var keys = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            keys.Add((await screen.PushAsync(Session, TestDevice.Action(1, i % 15 + 1, 1, 1))).Key!);
            // True for i = 7, 22, 37 and 52, hence the four cuts expected at the end. Pumping
            // first hands over what has come so far, so the cuts fall at different points of the
            // log.
            if (i % 15 == 7)
            {
                frame.Pump();
                proxy.CutAll();
            }
        }
        // The creation, the phone's join and the 60 pushes.
        frame.PumpUntil(() => log.Children.Count == 62, "every child after the cuts");
        // Runs whatever is still queued, so a child delivered twice after a resume would show in
        // the comparison below.
        frame.Pump();
        Assert.Equal(keys, log.Keys.Skip(2));
        log.AssertStrictlyRising();
        // The subscriber is told of the cuts, even though it misses no child through them.
        Assert.NotEmpty(log.Failures);
        Assert.Equal(4, proxy.Cuts);
    }

    [SkippableFact]
    public async Task ASubscriptionMadeAfterTheOwnerRemovedTheSessionSeesOnlyTheNewChildren()
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis);
        var frame = new QueueDispatcher();
        using var screen = StoreClients.Create(server.BaseAddress, frame);
        await screen.PushAsync(Session, Created, new PushOptions(Create: true));
        var level1 = new ChildLog();
        screen.SubscribeChildAdded(Session, level1.Add);
        frame.PumpUntil(() => level1.Children.Count == 1, "the first child");

        await screen.RemoveAsync(Session);
        // Pushed without Create: the path still takes children after the removal, and the
        // subscription made before it goes on to a second child.
        var hand = await screen.PushAsync(Session, "{\"drawNewHand\":true}");
        frame.PumpUntil(() => level1.Children.Count == 2, "the child after the removal");
        var level2 = new ChildLog();
        screen.SubscribeChildAdded(Session, level2.Add);
        frame.PumpUntil(() => level2.Children.Count == 1, "the replay");
        // One more pump before the check, so that a removed child replayed late would be caught
        // too.
        frame.Pump();
        Assert.Equal([hand.Key!], level2.Keys);
    }
}
