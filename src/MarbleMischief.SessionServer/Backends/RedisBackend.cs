using MarbleMischief.SessionServer.Protocol;
using StackExchange.Redis;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// Sessions in Redis, shared by every server node on it: one stream per session node, an
/// owner key and an idempotency hash beside it, each push one script so that the checks and
/// the append are a single atomic step. Removal trims the stream instead of deleting it, so
/// its last id survives and new keys keep rising. A push publishes a wake-up on the node's
/// channel; server nodes with streams open there read what follows their last delivered id.
/// The node that made the push wakes its own streams as soon as the script answers, and
/// skips the echo of its own wake-up: the round through pub/sub would only delay them.
/// </summary>
public sealed class RedisBackend : IStoreBackend
{
    // KEYS: stream, owner, answers. ARGV: from, create, idempotency key, value, expiry ms, channel, max children, pushing server node.
    private const string PushScript = """
        if ARGV[3] ~= '' then
          local first = redis.call('HGET', KEYS[3], ARGV[3])
          if first then return {'ok', first} end
        end
        local owner = redis.call('GET', KEYS[2])
        local count = redis.call('XLEN', KEYS[1])
        if ARGV[2] == '1' then
          if count > 0 or (owner and owner ~= ARGV[1]) then return {'taken'} end
        elseif count == 0 and owner ~= ARGV[1] then
          return {'notfound'}
        end
        if count >= tonumber(ARGV[7]) then return {'full'} end
        local id = redis.call('XADD', KEYS[1], '*', 'f', ARGV[1], 'v', ARGV[4])
        if not owner then redis.call('SET', KEYS[2], ARGV[1]) end
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        redis.call('PEXPIRE', KEYS[2], ARGV[5])
        if ARGV[3] ~= '' then
          redis.call('HSET', KEYS[3], ARGV[3], id)
        end
        if redis.call('EXISTS', KEYS[3]) == 1 then redis.call('PEXPIRE', KEYS[3], ARGV[5]) end
        redis.call('PUBLISH', ARGV[6], ARGV[8])
        return {'ok', id}
        """;

    // KEYS: stream, owner. ARGV: from.
    private const string RemoveScript = """
        local owner = redis.call('GET', KEYS[2])
        if not owner then return 1 end
        if owner ~= ARGV[1] then return 0 end
        if redis.call('EXISTS', KEYS[1]) == 1 then redis.call('XTRIM', KEYS[1], 'MAXLEN', 0) end
        return 1
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly ISubscriber _subscriber;
    private readonly WatchRegistry _watchers = new();
    private readonly string _prefix;
    private readonly long _expiryMs;
    private readonly int _maxChildren;
    private readonly RedisValue _origin = Guid.NewGuid().ToString("N");

    private RedisBackend(ConnectionMultiplexer redis, string prefix, TimeSpan expiry, int maxChildren)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _subscriber = redis.GetSubscriber();
        _prefix = prefix;
        _expiryMs = Math.Max(1, (long)expiry.TotalMilliseconds);
        _maxChildren = maxChildren;
        // Wake-ups published while the connection was down are gone: every stream looks again.
        _redis.ConnectionRestored += (_, _) => _watchers.NotifyAll();
    }

    public static async Task<RedisBackend> ConnectAsync(string configuration, string prefix, TimeSpan expiry, int maxChildren)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 3000;
        options.AsyncTimeout = 3000;
        options.SyncTimeout = 3000;
        options.ReconnectRetryPolicy = new LinearRetry(250);
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        // A Redis that is not there now stalls the first client for a long time: better to stop at the start.
        try
        {
            await redis.GetDatabase().PingAsync();
        }
        catch (RedisException e)
        {
            await redis.DisposeAsync();
            throw new BackendUnreachableException($"Redis at {configuration} does not answer", e);
        }
        return new RedisBackend(redis, prefix, expiry, maxChildren);
    }

    public string Name => "redis";

    public TimeSpan? PollInterval => TimeSpan.FromSeconds(5);

    private RedisKey StreamKey(string node) => $"{_prefix}{{{node}}}:s";
    private RedisKey OwnerKey(string node) => $"{_prefix}{{{node}}}:o";
    private RedisKey AnswersKey(string node) => $"{_prefix}{{{node}}}:i";
    private RedisChannel WakeChannel(string node) => RedisChannel.Literal($"{_prefix}wake:{node}");

    public async Task<PushOutcome> PushAsync(string node, string from, string value, bool create, string? idempotencyKey, CancellationToken cancellationToken)
    {
        var result = (RedisResult[]?)await _db.ScriptEvaluateAsync(
            PushScript,
            [StreamKey(node), OwnerKey(node), AnswersKey(node)],
            [from, create ? "1" : "0", idempotencyKey ?? "", value, _expiryMs, $"{_prefix}wake:{node}", _maxChildren, _origin]);
        var status = (string?)result?[0];
        if (status == "ok")
            _watchers.Notify(node);
        return status switch
        {
            "ok" when ChildKey.TryParseRedisId((string?)result![1], out var key) => PushOutcome.Accepted(key),
            "taken" => PushOutcome.Taken,
            "notfound" => PushOutcome.NotFound,
            "full" => PushOutcome.Full,
            _ => throw new InvalidOperationException("The push script gave an answer it never gives."),
        };
    }

    public async Task<RemoveOutcome> RemoveAsync(string node, string from, CancellationToken cancellationToken)
    {
        var allowed = (long)await _db.ScriptEvaluateAsync(RemoveScript, [StreamKey(node), OwnerKey(node)], [from]);
        return allowed == 1 ? RemoveOutcome.Removed : RemoveOutcome.Forbidden;
    }

    public async Task<IReadOnlyList<StoredChild>> ReadAfterAsync(string node, ChildKey? after, int max, CancellationToken cancellationToken)
    {
        RedisValue start = after is { } a ? "(" + a.ToRedisId() : "-";
        var entries = await _db.StreamRangeAsync(StreamKey(node), start, "+", max);
        var children = new List<StoredChild>(entries.Length);
        foreach (var entry in entries)
        {
            if (!ChildKey.TryParseRedisId(entry.Id, out var key))
                continue;
            children.Add(new StoredChild(key, (string?)entry["f"] ?? "", (string?)entry["v"] ?? "{}"));
        }
        return children;
    }

    public async Task<IDisposable> WatchAsync(string node, ChangeSignal signal, CancellationToken cancellationToken)
    {
        var channel = WakeChannel(node);
        Action<RedisChannel, RedisValue> handler = (_, origin) =>
        {
            if (origin != _origin)
                signal.Set();
        };
        await _subscriber.SubscribeAsync(channel, handler);
        var registration = _watchers.Add(node, signal);
        return new Unsubscribe(() =>
        {
            registration.Dispose();
            _subscriber.Unsubscribe(channel, handler, CommandFlags.FireAndForget);
        });
    }

    public Task SetHelloAsync(string json, CancellationToken cancellationToken) =>
        _db.StringSetAsync($"{_prefix}hello", json);

    public async Task<string?> GetHelloAsync(CancellationToken cancellationToken) =>
        await _db.StringGetAsync($"{_prefix}hello");

    public async Task<bool> IsHealthyAsync(CancellationToken cancellationToken)
    {
        try
        {
            await _db.PingAsync();
            return true;
        }
        catch (RedisException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
                action();
        }
    }
}
