using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Protocol;
using StackExchange.Redis;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// Sessions in Redis, shared by every server node on it. Per session node, under one hash tag:
/// the stream of children, a hash of facts (owner, the last key, the last key removed, bytes,
/// seat holders), the joined devices with their seats and addresses, the bytes each device
/// other than the owner holds, and the idempotency answers. Each push, removal and read check
/// is one script, so the checks and the change are a single atomic step. Every key lives for
/// the owner's silence expiry from the owner's last use; other devices never extend it.
/// Removal trims the stream instead of deleting it, so its last id survives and new keys keep
/// rising. A push publishes a wake-up on the node's channel; server nodes with streams open
/// there read what follows their last delivered id. The node that made the push wakes its own
/// streams as soon as the script answers, and skips the echo of its own wake-up.
/// </summary>
public sealed class RedisBackend : IStoreBackend
{
    private const string Shared = """
        local function renew(ttl)
          for i = 1, 5 do redis.call('PEXPIRE', KEYS[i], ttl) end
        end
        local function seatOf(entry)
          local bar = string.find(entry, '|', 1, true)
          return string.sub(entry, 1, bar - 1), string.sub(entry, bar + 1)
        end
        """;

    // KEYS: stream, facts, joined, used, answers.
    // ARGV: from, create, idempotency key, value, expiry ms, channel, pushing server node, kind (j, f, o), seat,
    //       address, body hash, charge, max children, max bytes, owner's children, owner's bytes, device bytes,
    //       max joined, max joined per address, max joined from the owner's address.
    // Each call inside a script costs the whole Redis its time: the common push (an action, a new hand) makes a dozen.
    private const string PushScript = Shared + "\n" + """
        local from = ARGV[1]
        local idem = ARGV[3]
        if idem ~= '' then
          local first = redis.call('HGET', KEYS[5], idem)
          if first then
            local id, hash = seatOf(first)
            if hash ~= ARGV[11] then return {'reused'} end
            local removed = redis.call('HGET', KEYS[2], 'removed')
            if removed then
              local a = string.find(id, '-', 1, true)
              local b = string.find(removed, '-', 1, true)
              local am, as = tonumber(string.sub(id, 1, a - 1)), tonumber(string.sub(id, a + 1))
              local bm, bs = tonumber(string.sub(removed, 1, b - 1)), tonumber(string.sub(removed, b + 1))
              if am < bm or (am == bm and as <= bs) then return {'removed'} end
            end
            return {'ok', id}
          end
        end
        local facts = redis.call('HMGET', KEYS[2], 'owner', 'bytes', 'last')
        local owner, bytes, previous = facts[1], tonumber(facts[2] or '0'), facts[3] or ''
        local count = redis.call('XLEN', KEYS[1])
        local isOwner = owner == from
        local founding = false
        if ARGV[2] == '1' then
          if count > 0 or (owner and not isOwner) then return {'taken'} end
          if not owner then
            founding = true
            isOwner = true
          end
        elseif not owner then
          return {'notfound'}
        end
        local member = false
        if not isOwner then
          member = redis.call('HGET', KEYS[3], from)
          if not member then
            if ARGV[8] ~= 'j' then return {'notfound'} end
            local all = redis.call('HVALS', KEYS[3])
            if #all >= tonumber(ARGV[18]) then return {'crowded'} end
            local here = 0
            for _, entry in ipairs(all) do
              local _, address = seatOf(entry)
              if address == ARGV[10] then here = here + 1 end
            end
            local cap = tonumber(ARGV[19])
            local _, ownerAddress = seatOf(redis.call('HGET', KEYS[3], owner) or '0|')
            if ownerAddress == ARGV[10] then cap = math.max(cap, tonumber(ARGV[20])) end
            if here >= cap then return {'crowded'} end
          end
        end
        local charge = tonumber(ARGV[12])
        local used = 0
        if count >= tonumber(ARGV[13]) or bytes + charge > tonumber(ARGV[14]) then return {'full'} end
        if not isOwner then
          if count >= tonumber(ARGV[13]) - tonumber(ARGV[15]) or bytes + charge > tonumber(ARGV[14]) - tonumber(ARGV[16]) then return {'full'} end
          used = tonumber(redis.call('HGET', KEYS[4], from) or '0')
          if used + charge > tonumber(ARGV[17]) then return {'share'} end
        end
        local id = redis.call('XADD', KEYS[1], '*', 'f', from, 'v', ARGV[4])
        if founding then
          redis.call('HSET', KEYS[2], 'owner', from, 'last', id, 'bytes', bytes + charge)
          redis.call('HSET', KEYS[3], from, '0|' .. ARGV[10])
        else
          redis.call('HSET', KEYS[2], 'last', id, 'bytes', bytes + charge)
          if not member and not isOwner then redis.call('HSET', KEYS[3], from, '0|' .. ARGV[10]) end
        end
        local seat = ARGV[9]
        if ARGV[8] == 'j' and seat ~= '0' then
          local entry = member or redis.call('HGET', KEYS[3], from)
          if entry then
            local held, address = seatOf(entry)
            if held == '0' and not redis.call('HGET', KEYS[2], 'seat' .. seat) then
              redis.call('HSET', KEYS[2], 'seat' .. seat, from)
              redis.call('HSET', KEYS[3], from, seat .. '|' .. address)
            end
          end
        elseif ARGV[8] == 'f' and isOwner then
          local holder = redis.call('HGET', KEYS[2], 'seat' .. seat)
          if holder then
            redis.call('HDEL', KEYS[2], 'seat' .. seat)
            if holder == from then
              local _, address = seatOf(redis.call('HGET', KEYS[3], holder) or '0|')
              redis.call('HSET', KEYS[3], holder, '0|' .. address)
            else
              redis.call('HDEL', KEYS[3], holder)
            end
          end
        end
        if not isOwner then redis.call('HINCRBY', KEYS[4], from, charge) end
        local answers = 0
        if idem ~= '' then
          -- Answers outlive removals; past the size of a full node they are dropped together.
          answers = redis.call('HLEN', KEYS[5])
          if answers >= tonumber(ARGV[13]) then
            redis.call('DEL', KEYS[5])
            answers = 0
          end
          redis.call('HSET', KEYS[5], idem, id .. '|' .. ARGV[11])
        end
        -- The owner's use renews the session (every key, once a tenth of the expiry has passed); anyone
        -- else's keeps to the owner's clock, and only a key this push made needs that clock set.
        local expiry = tonumber(ARGV[5])
        local left = redis.call('PTTL', KEYS[2])
        if isOwner then
          if left < 0 or left < expiry - expiry / 10 then renew(expiry) elseif answers == 0 and idem ~= '' then redis.call('PEXPIRE', KEYS[5], left) end
        elseif left > 0 then
          if used == 0 then redis.call('PEXPIRE', KEYS[4], left) end
          if not member then redis.call('PEXPIRE', KEYS[3], left) end
          if answers == 0 and idem ~= '' then redis.call('PEXPIRE', KEYS[5], left) end
        end
        redis.call('PUBLISH', ARGV[6], ARGV[7])
        return {'ok', id, previous}
        """;

    // KEYS: stream, facts, joined, used, answers. ARGV: from, expiry ms.
    private const string RemoveScript = Shared + "\n" + """
        local owner = redis.call('HGET', KEYS[2], 'owner')
        if not owner then return 'notfound' end
        if owner ~= ARGV[1] then
          if redis.call('HEXISTS', KEYS[3], ARGV[1]) == 1 then return 'forbidden' end
          return 'notfound'
        end
        if redis.call('EXISTS', KEYS[1]) == 1 then redis.call('XTRIM', KEYS[1], 'MAXLEN', 0) end
        local last = redis.call('HGET', KEYS[2], 'last')
        if last then redis.call('HSET', KEYS[2], 'removed', last) end
        redis.call('HSET', KEYS[2], 'bytes', 0)
        redis.call('HDEL', KEYS[2], 'seat1', 'seat2', 'seat3', 'seat4')
        redis.call('DEL', KEYS[4])
        local entries = redis.call('HGETALL', KEYS[3])
        for k = 1, #entries, 2 do
          local _, address = seatOf(entries[k + 1])
          redis.call('HSET', KEYS[3], entries[k], '0|' .. address)
        end
        renew(tonumber(ARGV[2]))
        return 'removed'
        """;

    // KEYS: stream, facts, joined, used, answers. ARGV: from, expiry ms.
    private const string ReadScript = Shared + "\n" + """
        local owner = redis.call('HGET', KEYS[2], 'owner')
        if not owner then return {'denied'} end
        local last = redis.call('HGET', KEYS[2], 'last') or ''
        if owner == ARGV[1] then
          renew(tonumber(ARGV[2]))
          return {'owner', last}
        end
        if redis.call('HEXISTS', KEYS[3], ARGV[1]) == 1 then return {'joined', last} end
        return {'denied'}
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly ISubscriber _subscriber;
    private readonly WatchRegistry _watchers = new();
    private readonly SessionServerOptions _options;
    private readonly string _prefix;
    private readonly long _expiryMs;
    private readonly RedisValue _origin = Guid.NewGuid().ToString("N");

    private RedisBackend(ConnectionMultiplexer redis, SessionServerOptions options)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _subscriber = redis.GetSubscriber();
        _options = options;
        _prefix = options.RedisKeyPrefix;
        _expiryMs = Math.Max(1, (long)options.OwnerSilenceExpiry.TotalMilliseconds);
        // Wake-ups published while the connection was down are gone: every stream looks again.
        _redis.ConnectionRestored += (_, _) => _watchers.NotifyAll();
    }

    public static async Task<RedisBackend> ConnectAsync(SessionServerOptions options)
    {
        var configuration = ConfigurationOptions.Parse(options.Redis!);
        configuration.AbortOnConnectFail = false;
        configuration.ConnectTimeout = 3000;
        configuration.AsyncTimeout = 3000;
        configuration.SyncTimeout = 3000;
        configuration.ReconnectRetryPolicy = new LinearRetry(250);
        var redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        // A Redis that is not there now stalls the first client for a long time: better to stop at the start.
        try
        {
            await redis.GetDatabase().PingAsync();
        }
        catch (RedisException e)
        {
            await redis.DisposeAsync();
            throw new BackendUnreachableException($"Redis at {options.Redis} does not answer", e);
        }
        return new RedisBackend(redis, options);
    }

    public string Name => "redis";

    public TimeSpan? PollInterval => TimeSpan.FromSeconds(5);

    private RedisKey[] Keys(string node)
    {
        var tag = $"{_prefix}{{{node}}}:";
        return [tag + "s", tag + "m", tag + "j", tag + "u", tag + "i"];
    }

    private RedisKey StreamKey(string node) => $"{_prefix}{{{node}}}:s";

    private RedisChannel WakeChannel(string node) => RedisChannel.Literal($"{_prefix}wake:{node}");

    public async Task<PushOutcome> PushAsync(PushRequest push, CancellationToken cancellationToken)
    {
        var o = _options;
        var kind = push.Role.Kind switch
        {
            ChildKind.Join => "j",
            ChildKind.FreeSeat => "f",
            _ => "o",
        };
        var result = (RedisResult[]?)await _db.ScriptEvaluateAsync(
            PushScript,
            Keys(push.Node),
            [
                push.From, push.Create ? "1" : "0", push.IdempotencyKey ?? "", push.Value, _expiryMs, $"{_prefix}wake:{push.Node}", _origin,
                kind, push.Role.Seat, push.Address, push.BodyHash, push.Value.Length + o.ChildOverheadBytes,
                o.MaxChildrenPerNode, o.MaxSessionBytes, o.OwnerReserveChildren, o.OwnerReserveBytes, o.MaxDeviceBytesPerSession,
                o.MaxJoinedDevices, o.MaxJoinedDevicesPerAddress, o.MaxJoinedDevicesFromOwnerAddress,
            ]);
        var status = (string?)result?[0];
        if (status == "ok" && result!.Length == 3 && ChildKey.TryParseRedisId((string?)result[1], out var stored))
        {
            // Stored now: this node's streams get the child with it; other nodes read it on the wake-up the script published.
            ChildKey? previous = ChildKey.TryParseRedisId((string?)result[2], out var before) ? before : null;
            var child = new StoredChild(stored, push.From, push.Value);
            _watchers.Notify(push.Node, previous, child);
            return PushOutcome.Stored(child, previous);
        }
        return status switch
        {
            "ok" when ChildKey.TryParseRedisId((string?)result![1], out var key) => PushOutcome.Accepted(key),
            "taken" => PushOutcome.Refused(PushStatus.Taken),
            "notfound" => PushOutcome.Refused(PushStatus.NotFound),
            "full" => PushOutcome.Refused(PushStatus.Full),
            "share" => PushOutcome.Refused(PushStatus.ShareUsed),
            "crowded" => PushOutcome.Refused(PushStatus.Crowded),
            "reused" => PushOutcome.Refused(PushStatus.KeyReused),
            "removed" => PushOutcome.Refused(PushStatus.Removed),
            _ => throw new InvalidOperationException("The push script gave an answer it never gives."),
        };
    }

    public async Task<RemoveOutcome> RemoveAsync(string node, string from, CancellationToken cancellationToken)
    {
        var result = (string?)await _db.ScriptEvaluateAsync(RemoveScript, Keys(node), [from, _expiryMs]);
        return result switch
        {
            "removed" => RemoveOutcome.Removed,
            "forbidden" => RemoveOutcome.Forbidden,
            _ => RemoveOutcome.NotFound,
        };
    }

    public async Task<ReadAccess> OpenReadAsync(string node, string from, CancellationToken cancellationToken)
    {
        var result = (RedisResult[]?)await _db.ScriptEvaluateAsync(ReadScript, Keys(node), [from, _expiryMs]);
        var verdict = (string?)result?[0];
        if (verdict is not ("owner" or "joined"))
            return ReadAccess.Denied;
        ChildKey? newest = ChildKey.TryParseRedisId((string?)result![1], out var key) ? key : null;
        return new ReadAccess(true, verdict == "owner", newest);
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
            children.Add(new StoredChild(key, (string?)entry["f"] ?? "", (byte[]?)entry["v"] ?? "{}"u8.ToArray()));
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

    public Task SetHelloAsync(string from, string json, CancellationToken cancellationToken) =>
        _db.StringSetAsync($"{_prefix}hello:{from}", json, _options.OwnerSilenceExpiry);

    public async Task<string?> GetHelloAsync(string from, CancellationToken cancellationToken) =>
        await _db.StringGetAsync($"{_prefix}hello:{from}");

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
