/*
 * Keeps sessions in Redis and tells waiting streams when a node has a new child. ConnectAsync
 * builds the one connection and proves it with a ping; after that, pushes, removals and access
 * checks each send a Lua script whose short text answer is turned into an outcome. ReadAfterAsync
 * reads the stream directly and makes no access check of its own, since that verdict comes from
 * OpenReadAsync. WatchAsync ties a stream's signal to a Redis channel shared by the streams of the
 * same node. Those signals sit in one registry, which is woken by local pushes, by messages from
 * other server nodes and by a restored connection.
 */
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Protocol;
using StackExchange.Redis;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// Sessions in Redis, shared by every server node on it. Per session node, under one hash tag:
/// the stream of children, a hash of facts (owner, the last key, the last key removed, bytes,
/// seat holders, its slot and the address that holds it), the joined devices with their seats
/// and addresses, the bytes each device other than the owner holds, and the idempotency answers
/// with the order they came in. Live sessions are counted in sorted sets of slot deadlines, one
/// for the store and one per address. Each push, removal and read check
/// is one script, so the checks and the change are a single atomic step. Every key lives for
/// the owner's silence expiry from the owner's last use; other devices never extend it.
/// Removal trims the stream instead of deleting it, so its last id survives and new keys keep
/// rising. A push publishes a wake-up on the node's channel; server nodes with streams open
/// there read what follows their last delivered id. The node that made the push wakes its own
/// streams as soon as the script answers, and skips the echo of its own wake-up.
/// </summary>
public sealed class RedisBackend : IStoreBackend
{
    /// <summary>
    /// Helper functions put in front of the push, remove and read scripts, so a change here reaches
    /// all three. They use KEYS by position, 1 to 6 in the order Keys returns. seatOf cuts at the
    /// first bar: "3|x" gives "3" and "x", and the same cut serves id|hash and device|key, so the
    /// part before the bar must hold no bar itself. forgetAnswers works in batches of 1000 because
    /// Lua's unpack fails on very long lists, and it sets the order list's remaining time again
    /// because deleting and refilling a key loses it.
    /// </summary>
    private const string Shared = """
        local function renew(ttl)
          for i = 1, 6 do redis.call('PEXPIRE', KEYS[i], ttl) end
        end
        local function seatOf(entry)
          local bar = string.find(entry, '|', 1, true)
          return string.sub(entry, 1, bar - 1), string.sub(entry, bar + 1)
        end
        local function nowMs()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        -- The caps of live sessions count a session until its owner's silence ends it: its slot's deadline.
        local function renewSlot(prefix, node, ttl)
          local slot = redis.call('HMGET', KEYS[2], 'slot', 'addr')
          if slot[1] then
            local deadline = nowMs() + ttl
            redis.call('ZADD', prefix .. 'sessions', 'XX', deadline, node)
            redis.call('ZADD', prefix .. 'sessions:' .. slot[2], 'XX', deadline, node)
            redis.call('PEXPIRE', prefix .. 'sessions', ttl)
            redis.call('PEXPIRE', prefix .. 'sessions:' .. slot[2], ttl)
          end
        end
        local function releaseSlot(prefix, node)
          local slot = redis.call('HMGET', KEYS[2], 'slot', 'addr')
          if slot[1] then
            redis.call('ZREM', prefix .. 'sessions', node)
            redis.call('ZREM', prefix .. 'sessions:' .. slot[2], node)
            redis.call('HDEL', KEYS[2], 'slot')
          end
        end
        -- A device that loses its rights loses its idempotency answers with them.
        local function forgetAnswers(device)
          local entries = redis.call('LRANGE', KEYS[6], 0, -1)
          local batch = {'forgot:' .. device}
          local kept = {}
          for _, entry in ipairs(entries) do
            local who, key = seatOf(entry)
            if who == device then
              batch[#batch + 1] = device .. ':' .. key
              if #batch == 1000 then
                redis.call('HDEL', KEYS[5], unpack(batch))
                batch = {}
              end
            else
              kept[#kept + 1] = entry
            end
          end
          if #batch > 0 then redis.call('HDEL', KEYS[5], unpack(batch)) end
          if #kept < #entries then
            local ttl = redis.call('PTTL', KEYS[6])
            redis.call('DEL', KEYS[6])
            for i = 1, #kept, 1000 do redis.call('RPUSH', KEYS[6], unpack(kept, i, math.min(i + 999, #kept))) end
            if ttl > 0 and #kept > 0 then redis.call('PEXPIRE', KEYS[6], ttl) end
          end
        end
        """;

    // KEYS: stream, facts, joined, used, answers, the answers' order (device|key).
    // ARGV: from, create, idempotency key, value, expiry ms, channel, pushing server node, kind (j, f, r, o), seat,
    //       address, body hash, charge, max children, max bytes, owner's children, owner's bytes, device bytes,
    //       max joined, max joined per address, the key's time (-1: none), key prefix, node, sessions per address,
    //       sessions open to this address, device to remove, max joined from the owner's address.
    // Each call inside a script costs the whole Redis its time: the common push (an action, a new hand) makes a dozen.
    private const string PushScript = Shared + "\n" + """
        local from = ARGV[1]
        local idem = ARGV[3]
        if idem ~= '' then
          local known = redis.call('HMGET', KEYS[5], from .. ':' .. idem, 'forgot:' .. from)
          local first = known[1]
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
          -- No newer than a key already forgotten for this device: a late retry, never a new push.
          local sent = tonumber(ARGV[20])
          if sent >= 0 and sent <= tonumber(known[2] or '-1') then return {'removed'} end
        end
        local facts = redis.call('HMGET', KEYS[2], 'owner', 'bytes', 'last', 'slot')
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
        -- A removed session takes nobody else's push until its owner is back: its first child is always the owner's.
        if not isOwner and count == 0 then return {'notfound'} end
        local member = false
        if not founding and (not isOwner or ARGV[8] == 'j') then member = redis.call('HGET', KEYS[3], from) end
        local seat = ARGV[9]
        if ARGV[8] == 'j' then
          if seat == '0' then return {'noseat'} end
          local held = '0'
          if member then held = seatOf(member) end
          if held ~= seat and (held ~= '0' or redis.call('HEXISTS', KEYS[2], 'seat' .. seat) == 1) then return {'seattaken'} end
        end
        if not isOwner then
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
            local ownerAddress = redis.call('HGET', KEYS[2], 'addr')
            if not ownerAddress then _, ownerAddress = seatOf(redis.call('HGET', KEYS[3], owner) or '0|') end
            if ownerAddress == ARGV[10] then cap = math.max(cap, tonumber(ARGV[26])) end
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
        local expiry = tonumber(ARGV[5])
        local slotTaken = false
        if isOwner and not facts[4] then
          -- A created or returning session takes its slot last, once nothing else can refuse the push.
          local now = nowMs()
          local all, here = ARGV[21] .. 'sessions', ARGV[21] .. 'sessions:' .. ARGV[10]
          redis.call('ZREMRANGEBYSCORE', here, '-inf', now)
          if redis.call('ZCARD', here) >= tonumber(ARGV[23]) then return {'addresssessions'} end
          redis.call('ZREMRANGEBYSCORE', all, '-inf', now)
          if redis.call('ZCARD', all) >= tonumber(ARGV[24]) then return {'sessions'} end
          redis.call('ZADD', all, now + expiry, ARGV[22])
          redis.call('ZADD', here, now + expiry, ARGV[22])
          redis.call('PEXPIRE', all, expiry)
          redis.call('PEXPIRE', here, expiry)
          slotTaken = true
        end
        local id = redis.call('XADD', KEYS[1], '*', 'f', from, 'v', ARGV[4])
        if founding then
          redis.call('HSET', KEYS[2], 'owner', from, 'last', id, 'bytes', bytes + charge)
          redis.call('HSET', KEYS[3], from, '0|' .. ARGV[10])
        else
          redis.call('HSET', KEYS[2], 'last', id, 'bytes', bytes + charge)
          if not member and not isOwner then redis.call('HSET', KEYS[3], from, '0|' .. ARGV[10]) end
        end
        if slotTaken then redis.call('HSET', KEYS[2], 'slot', '1', 'addr', ARGV[10]) end
        if ARGV[8] == 'j' then
          local _, address = seatOf(member or redis.call('HGET', KEYS[3], from))
          redis.call('HSET', KEYS[2], 'seat' .. seat, from)
          redis.call('HSET', KEYS[3], from, seat .. '|' .. address)
        elseif ARGV[8] == 'f' and isOwner then
          local holder = redis.call('HGET', KEYS[2], 'seat' .. seat)
          if holder then
            redis.call('HDEL', KEYS[2], 'seat' .. seat)
            if holder == from then
              local _, address = seatOf(redis.call('HGET', KEYS[3], holder) or '0|')
              redis.call('HSET', KEYS[3], holder, '0|' .. address)
            else
              redis.call('HDEL', KEYS[3], holder)
              forgetAnswers(holder)
            end
          end
        elseif ARGV[8] == 'r' and isOwner and ARGV[25] ~= from then
          local entry = redis.call('HGET', KEYS[3], ARGV[25])
          if entry and seatOf(entry) == '0' then
            redis.call('HDEL', KEYS[3], ARGV[25])
            forgetAnswers(ARGV[25])
          end
        end
        if not isOwner then redis.call('HINCRBY', KEYS[4], from, charge) end
        local left = redis.call('PTTL', KEYS[2])
        local fresh = false
        if idem ~= '' then
          -- Kept while the session holds the child; a removal collapses them (see the removal).
          redis.call('HSET', KEYS[5], from .. ':' .. idem, id .. '|' .. ARGV[11])
          fresh = redis.call('RPUSH', KEYS[6], from .. '|' .. idem) == 1
        end
        -- The owner's use renews the session (every key, once a tenth of the expiry has passed); anyone
        -- else's keeps to the owner's clock, and only a key this push made needs that clock set.
        if isOwner then
          if left < 0 or left < expiry - expiry / 10 then
            renew(expiry)
            renewSlot(ARGV[21], ARGV[22], expiry)
          elseif fresh then
            redis.call('PEXPIRE', KEYS[5], left)
            redis.call('PEXPIRE', KEYS[6], left)
          end
        elseif left > 0 then
          if used == 0 then redis.call('PEXPIRE', KEYS[4], left) end
          if not member then redis.call('PEXPIRE', KEYS[3], left) end
          if fresh then
            redis.call('PEXPIRE', KEYS[5], left)
            redis.call('PEXPIRE', KEYS[6], left)
          end
        end
        redis.call('PUBLISH', ARGV[6], ARGV[7])
        if ARGV[8] == 'j' and not isOwner then return {'ok', id, previous, redis.call('HGET', KEYS[2], 'addr') or ''} end
        return {'ok', id, previous}
        """;

    // KEYS: as the push's. ARGV: from, expiry ms, key prefix, node, answers per device.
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
        local bound = tonumber(ARGV[5])
        for k = 1, #entries, 2 do
          local device = entries[k]
          local _, address = seatOf(entries[k + 1])
          redis.call('HSET', KEYS[3], device, '0|' .. address)
        end
        -- Every answer now names a child that is gone: keys of our form collapse into each device's
        -- newest time (a retry no newer is "removed"); of other keys each device keeps its newest, up to the bound.
        local order = redis.call('LRANGE', KEYS[6], 0, -1)
        if #order > 0 then
          local newest, others, counts = {}, {}, {}
          for _, entry in ipairs(order) do
            local device, key = seatOf(entry)
            local hex = string.match(key, '^(%x+)%.')
            if hex and #hex <= 12 then
              local t = tonumber(hex, 16)
              if t > (newest[device] or -1) then newest[device] = t end
              redis.call('HDEL', KEYS[5], device .. ':' .. key)
            else
              others[#others + 1] = entry
              counts[device] = (counts[device] or 0) + 1
            end
          end
          for device, t in pairs(newest) do
            if t > tonumber(redis.call('HGET', KEYS[5], 'forgot:' .. device) or '-1') then redis.call('HSET', KEYS[5], 'forgot:' .. device, t) end
          end
          redis.call('DEL', KEYS[6])
          for _, entry in ipairs(others) do
            local device, key = seatOf(entry)
            if counts[device] > bound then
              counts[device] = counts[device] - 1
              redis.call('HDEL', KEYS[5], device .. ':' .. key)
            else
              redis.call('RPUSH', KEYS[6], entry)
            end
          end
        end
        -- The code stays the owner's for the hour, but an ended session takes no slot from anyone.
        releaseSlot(ARGV[3], ARGV[4])
        renew(tonumber(ARGV[2]))
        return 'removed'
        """;

    // KEYS: as the push's. ARGV: from, expiry ms, key prefix, node.
    private const string ReadScript = Shared + "\n" + """
        local owner = redis.call('HGET', KEYS[2], 'owner')
        if not owner then return {'denied'} end
        local last = redis.call('HGET', KEYS[2], 'last') or ''
        if owner == ARGV[1] then
          local expiry = tonumber(ARGV[2])
          local left = redis.call('PTTL', KEYS[2])
          renew(expiry)
          if left < expiry - expiry / 10 then renewSlot(ARGV[3], ARGV[4], expiry) end
          return {'owner', last}
        end
        if redis.call('HEXISTS', KEYS[3], ARGV[1]) == 1 then return {'joined', last} end
        return {'denied'}
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly ISubscriber _subscriber;
    /// <summary>
    /// Signals of the streams open on this server node. Three things wake them: PushAsync after its
    /// own push, the channel handler for pushes made elsewhere, and a restored connection.
    /// </summary>
    private readonly WatchRegistry _watchers = new();
    /// <summary>
    /// Open channels by session node, guarded by a lock on the dictionary itself. An entry stays
    /// while at least one stream uses it; the last one to leave removes it under the same lock.
    /// </summary>
    private readonly Dictionary<string, Channel> _channels = new(StringComparer.Ordinal);
    private readonly SessionServerOptions _options;
    private readonly string _prefix;
    /// <summary>
    /// Time to live in milliseconds, sent to the scripts. With 60 minutes, an owner's push renews
    /// the six keys once less than 54 minutes are left, which spares Redis the extra calls on
    /// pushes that follow closely.
    /// </summary>
    private readonly long _expiryMs;
    /// <summary>
    /// Random name of this instance, published as the text of each wake-up. The channel handler
    /// compares it to tell its own pushes from those of other server nodes, so two instances must
    /// not share a value.
    /// </summary>
    private readonly RedisValue _origin = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Private, so that an instance comes only from ConnectAsync, after Redis has answered a ping.
    /// </summary>
    private RedisBackend(ConnectionMultiplexer redis, SessionServerOptions options)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _subscriber = redis.GetSubscriber();
        _options = options;
        _prefix = options.RedisKeyPrefix;
        // At least 1, because Redis deletes a key at once when its time to live is set to zero or
        // less. The cast drops fractions, so 0.4 ms would otherwise become 0.
        _expiryMs = Math.Max(1, (long)options.OwnerSilenceExpiry.TotalMilliseconds);
        // Wake-ups published while the connection was down are gone: every stream looks again.
        _redis.ConnectionRestored += (_, _) => _watchers.NotifyAll();
    }

    /// <summary>
    /// Needs options.Redis to be set. The returned backend owns the connection and closes it in
    /// DisposeAsync.
    /// </summary>
    public static async Task<RedisBackend> ConnectAsync(SessionServerOptions options)
    {
        var configuration = ConfigurationOptions.Parse(options.Redis!);
        // Lets the multiplexer come up without a server and keep trying in the background.
        // ConnectAsync can then succeed with no Redis there, which is why the ping below is
        // needed.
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
            // The multiplexer would go on reconnecting in the background after the throw, with
            // nobody left to dispose it.
            await redis.DisposeAsync();
            throw new BackendUnreachableException($"Redis at {options.Redis} does not answer", e);
        }
        return new RedisBackend(redis, options);
    }

    public string Name => "redis";

    /// <summary>
    /// Redis pub/sub keeps no messages, so a wake-up that is lost is not sent again. Looking again
    /// at this interval bounds how long a stream can miss a child that way.
    /// </summary>
    public TimeSpan? PollInterval => TimeSpan.FromSeconds(5);

    /// <summary>
    /// The order is a contract with the scripts: KEYS[1] is the stream, then facts, joined devices,
    /// bytes used, idempotency answers and the order of those answers. Moving an entry would make
    /// the scripts run commands on the wrong kind of key.
    /// </summary>
    private RedisKey[] Keys(string node)
    {
        // With prefix "p:" and node "abc" the stream's key is "p:{abc}:s". The braces are Redis's
        // hash tag: only the text inside them picks the cluster slot, so the six keys of a node
        // stay together.
        var tag = $"{_prefix}{{{node}}}:";
        return [tag + "s", tag + "m", tag + "j", tag + "u", tag + "i", tag + "q"];
    }

    /// <summary>
    /// Must stay equal to the first entry of Keys: the push script writes the stream under that key
    /// and ReadAfterAsync reads it under this one.
    /// </summary>
    private RedisKey StreamKey(string node) => $"{_prefix}{{{node}}}:s";

    /// <summary>
    /// Must match the channel name PushAsync hands to the script, or wake-ups go unheard. Literal
    /// keeps characters such as * in a node name from being taken as a pattern.
    /// </summary>
    private RedisChannel WakeChannel(string node) => RedisChannel.Literal($"{_prefix}wake:{node}");

    /// <summary>
    /// The script first looks for an earlier answer under the idempotency key, then checks
    /// ownership, seat, crowding, room, the device's share and last the session slot. Refusals come
    /// before the child is appended, so a refused push leaves the node's stream and facts as they
    /// were. A retry with the same body gets the first child's key back and stores nothing.
    /// </summary>
    public async Task<PushOutcome> PushAsync(PushRequest push, CancellationToken cancellationToken)
    {
        var o = _options;
        // The letter decides what the script does besides appending. A join takes the seat.
        // Freeing a seat also ends the holder's membership, unless the holder is the owner, who
        // stays with seat 0. Removing a device works only on one that holds no seat. The last two
        // take effect only when the owner pushes them; from another device they are appended like
        // any other child.
        var kind = push.Role.Kind switch
        {
            ChildKind.Join => "j",
            ChildKind.FreeSeat => "f",
            ChildKind.RemoveDevice => "r",
            _ => "o",
        };
        // -1 means no key, or a key without a readable time, and turns off the script's check for
        // late retries. After a removal has recorded 5000 as a device's newest time, a key of time
        // 4900 or 5000 is answered "removed" while 5001 goes on as a new push.
        var keyTime = push.IdempotencyKey is { } idempotencyKey ? IdempotencyKey.TimeOf(idempotencyKey) ?? -1 : -1;
        // The values are read as ARGV[1] to ARGV[26], so an insertion shifts each number after it
        // in the script. Each child is charged its length plus a fixed overhead. The owner's
        // reserve is taken off the caps for other devices: with 100 children allowed and 10
        // reserved, others are refused once the node holds 90 and the owner once it holds 100.
        var result = (RedisResult[]?)await _db.ScriptEvaluateAsync(
            PushScript,
            Keys(push.Node),
            [
                push.From, push.Create ? "1" : "0", push.IdempotencyKey ?? "", push.Value, _expiryMs, $"{_prefix}wake:{push.Node}", _origin,
                kind, push.Role.Seat, push.Address, push.BodyHash, push.Value.Length + o.ChildOverheadBytes,
                o.MaxChildrenPerNode, o.MaxSessionBytes, o.OwnerReserveChildren, o.OwnerReserveBytes, o.MaxDeviceBytesPerSession,
                o.MaxJoinedDevices, o.MaxJoinedDevicesPerAddress, keyTime, _prefix, push.Node, o.MaxSessionsPerAddress,
                push.Known ? o.MaxSessions : o.OpenSessionSlots, push.Role.Device ?? "", o.MaxJoinedDevicesFromOwnerAddress,
            ]);
        var status = (string?)result?[0];
        // Three or more elements mean the child was stored by this call; a repeated answer has two
        // and falls through to the switch, so it wakes no stream a second time. The script sends
        // an empty string when there is no previous key, which keeps the length at three even for
        // a node's first child.
        if (status == "ok" && result!.Length >= 3 && ChildKey.TryParseRedisId((string?)result[1], out var stored))
        {
            // Stored now: this node's streams get the child with it; other nodes read it on the wake-up the script published.
            ChildKey? previous = ChildKey.TryParseRedisId((string?)result[2], out var before) ? before : null;
            var child = new StoredChild(stored, push.From, push.Value);
            // This is the direct wake-up for local streams, because the channel handler drops
            // messages carrying this instance's own name. Without it they would wait for the next
            // poll.
            _watchers.Notify(push.Node, previous, child);
            // The fourth element comes only with a join by a device other than the owner. It holds
            // the address stored with the session's slot, or an empty string if the facts have
            // none.
            return PushOutcome.Stored(child, previous, result.Length > 3 ? (string?)result[3] : null);
        }
        // An "ok" whose id cannot be parsed matches no arm and ends in the exception, as does a
        // missing answer.
        return status switch
        {
            "ok" when ChildKey.TryParseRedisId((string?)result![1], out var key) => PushOutcome.Accepted(key),
            "taken" => PushOutcome.Refused(PushStatus.Taken),
            "notfound" => PushOutcome.Refused(PushStatus.NotFound),
            "full" => PushOutcome.Refused(PushStatus.Full),
            "share" => PushOutcome.Refused(PushStatus.ShareUsed),
            "crowded" => PushOutcome.Refused(PushStatus.Crowded),
            "reused" => PushOutcome.Refused(PushStatus.KeyReused),
            "noseat" => PushOutcome.Refused(PushStatus.NoSeat),
            "seattaken" => PushOutcome.Refused(PushStatus.SeatTaken),
            "sessions" => PushOutcome.Refused(PushStatus.TooManySessions),
            "addresssessions" => PushOutcome.Refused(PushStatus.TooManySessionsFromAddress),
            "removed" => PushOutcome.Refused(PushStatus.Removed),
            _ => throw new InvalidOperationException("The push script gave an answer it never gives."),
        };
    }

    /// <summary>
    /// The script copies the last key to "removed", so a retry naming a child at or before it is
    /// told so. Joined devices stay with seat 0, and asking again gives Removed again while the
    /// session lives. Idempotency keys with a time shrink to one number per device: times 100 and
    /// 250 leave 250. Of the other keys each device keeps its newest: with a bound of 2, the oldest
    /// of three is dropped.
    /// </summary>
    public async Task<RemoveOutcome> RemoveAsync(string node, string from, CancellationToken cancellationToken)
    {
        var result = (string?)await _db.ScriptEvaluateAsync(RemoveScript, Keys(node), [from, _expiryMs, _prefix, node, _options.MaxIdempotencyKeysPerDevice]);
        return result switch
        {
            "removed" => RemoveOutcome.Removed,
            "forbidden" => RemoveOutcome.Forbidden,
            _ => RemoveOutcome.NotFound,
        };
    }

    /// <summary>
    /// Not a pure read: when the owner asks, the script renews the node's six keys for the full
    /// expiry. A joined device gets access but leaves the clock alone, so its reads cannot keep a
    /// session alive after the owner has gone quiet.
    /// </summary>
    public async Task<ReadAccess> OpenReadAsync(string node, string from, CancellationToken cancellationToken)
    {
        var result = (RedisResult[]?)await _db.ScriptEvaluateAsync(ReadScript, Keys(node), [from, _expiryMs, _prefix, node]);
        var verdict = (string?)result?[0];
        if (verdict is not ("owner" or "joined"))
            return ReadAccess.Denied;
        // The newest key comes from the facts, not the stream, so after a removal it is still the
        // last key issued although there is nothing to read.
        ChildKey? newest = ChildKey.TryParseRedisId((string?)result![1], out var key) ? key : null;
        return new ReadAccess(true, verdict == "owner", newest);
    }

    public async Task<IReadOnlyList<StoredChild>> ReadAfterAsync(string node, ChildKey? after, int max, CancellationToken cancellationToken)
    {
        // The "(" makes the start exclusive: after 5-0 the first possible entry is 5-1. Without it
        // the child delivered last would come again. "-" starts at the oldest entry.
        RedisValue start = after is { } a ? "(" + a.ToRedisId() : "-";
        // Goes up to the newest entry in rising key order and stops after max entries, so a caller
        // that is far behind has to ask again from the last key it got.
        var entries = await _db.StreamRangeAsync(StreamKey(node), start, "+", max);
        var children = new List<StoredChild>(entries.Length);
        foreach (var entry in entries)
        {
            if (!ChildKey.TryParseRedisId(entry.Id, out var key))
                continue;
            // An entry lacking a field still yields a child, with an empty sender or an empty JSON
            // object, so code that parses the value gets valid JSON.
            children.Add(new StoredChild(key, (string?)entry["f"] ?? "", (byte[]?)entry["v"] ?? "{}"u8.ToArray()));
        }
        return children;
    }

    /// <summary>
    /// One subscription per session node on this server node, whatever its streams: thousands of
    /// streams cost Redis one channel, not thousands of subscribe calls. A subscription Redis does
    /// not answer in time is no failure of the stream: it still looks again every poll interval,
    /// and the next stream on the node tries to subscribe again.
    /// </summary>
    public async Task<IDisposable> WatchAsync(string node, ChangeSignal signal, CancellationToken cancellationToken)
    {
        // Registered before subscribing, so a push made on this server node during the subscribe
        // already reaches the signal.
        var registration = _watchers.Add(node, signal);
        Channel shared;
        // Finding the channel and counting the user happen under one lock. Otherwise the last
        // stream could close the channel in between, and this one would hold a channel that is no
        // longer in the table.
        lock (_channels)
        {
            if (!_channels.TryGetValue(node, out shared!))
                _channels[node] = shared = new Channel(WakeChannel(node));
            shared.Users++;
        }
        if (!shared.Subscribed)
        {
            try
            {
                // Lets one caller at a time subscribe while the others wait for its result. A lock
                // cannot be held across an await, hence the semaphore.
                await shared.Gate.WaitAsync(cancellationToken);
                try
                {
                    // Checked again inside the gate: another stream may have subscribed while this
                    // one waited, or the last user may have left and closed the channel.
                    if (!shared.Subscribed && !shared.Closed)
                    {
                        // Kept on the channel because unsubscribing needs the same delegate.
                        // Removing just this handler leaves alone a newer Channel object
                        // subscribed under the same name.
                        shared.Handler = (_, origin) =>
                        {
                            // A message from another server node carries no child, so the streams
                            // are only told to look and then read the store themselves.
                            if (origin != _origin)
                                _watchers.Notify(node);
                        };
                        await _subscriber.SubscribeAsync(shared.Name, shared.Handler);
                        // Set before Closed is read, while the disposer sets Closed before it
                        // reads Subscribed. With either order swapped, both sides could miss each
                        // other and leave a subscription nobody uses.
                        shared.Subscribed = true;
                        // The last stream went while Redis answered: nobody is left to let go of it.
                        if (shared.Closed)
                            _subscriber.Unsubscribe(shared.Name, shared.Handler, CommandFlags.FireAndForget);
                    }
                }
                finally
                {
                    // Released on failure too, so a waiting stream can make its own attempt to
                    // subscribe.
                    shared.Gate.Release();
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
            }
        }
        // The caller must dispose this when its stream ends; until then the stream counts as a
        // user and holds the node's subscription open.
        return new Unsubscribe(() =>
        {
            registration.Dispose();
            lock (_channels)
            {
                // Streams still on the channel keep it: going from 3 users to 2 returns here, and
                // only the step from 1 to 0 goes on to close it.
                if (--shared.Users > 0)
                    return;
                // Removed and closed under one lock, so a stream that arrives later makes a new
                // Channel instead of joining one that is being given up.
                _channels.Remove(node);
                shared.Closed = true;
            }
            if (shared.Subscribed)
                _subscriber.Unsubscribe(shared.Name, shared.Handler, CommandFlags.FireAndForget);
        });
    }

    /// <summary>
    /// Overwrites the device's earlier value and starts its expiry afresh. The key belongs to the
    /// device and not to a session, so neither removals nor session renewals touch it.
    /// </summary>
    public Task SetHelloAsync(string from, string json, CancellationToken cancellationToken) =>
        _db.StringSetAsync($"{_prefix}hello:{from}", json, _options.OwnerSilenceExpiry);

    /// <summary>
    /// Null when the device has set nothing or its value has expired. Reading does not extend the
    /// expiry.
    /// </summary>
    public async Task<string?> GetHelloAsync(string from, CancellationToken cancellationToken) =>
        await _db.StringGetAsync($"{_prefix}hello:{from}");

    /// <summary>
    /// A RedisException becomes false; other exceptions pass to the caller, and BackendWatch's
    /// probe loop counts those as a failure as well.
    /// </summary>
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

    /// <summary>
    /// State of one node's subscription on this server node. A closed instance is not used again:
    /// the next stream on the node gets a new one and subscribes afresh.
    /// </summary>
    private sealed class Channel(RedisChannel name)
    {
        public RedisChannel Name { get; } = name;

        /// <summary>
        /// Held around the subscribe call, and so also guards the writes to Handler and Subscribed.
        /// </summary>
        public SemaphoreSlim Gate { get; } = new(1, 1);

        public Action<RedisChannel, RedisValue>? Handler { get; set; }

        /// <summary>Streams of this server node on the channel; guarded by the table's lock.</summary>
        public int Users { get; set; }

        /// <summary>
        /// Volatile because WatchAsync and the disposer read it without holding the gate. It stays
        /// false after a failed attempt, which is what makes the next stream try again.
        /// </summary>
        public volatile bool Subscribed;

        /// <summary>
        /// Written under the table's lock but read under the gate, so neither lock covers both
        /// sides and the field has to be volatile.
        /// </summary>
        public volatile bool Closed;
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            // Runs the action on the first call only, even when two threads dispose at once. A
            // second run would lower Users twice: with 2 streams, one disposed twice would close
            // the channel under the other.
            if (Interlocked.Exchange(ref _done, 1) == 0)
                action();
        }
    }
}
