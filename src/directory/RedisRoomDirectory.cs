using System.Collections.Concurrent;
using System.Diagnostics;
using Skirmish.Net;
using StackExchange.Redis;

namespace Skirmish.Redis;

/// <summary>Settings of one server's place in a deployment.</summary>
public sealed record DirectoryOptions
{
    public required DirectoryUrl Url { get; init; }
    /// <summary>Where clients reach this server ("host:port"); given to clients that are sent here.</summary>
    public required string Address { get; init; }
    /// <summary>Only servers of the same network version send clients to each other.</summary>
    public required string Version { get; init; }
    public double HeartbeatSeconds { get; init; } = 1;
    /// <summary>A server that stops beating is gone from the directory this long after its last beat.</summary>
    public double ExpirySeconds { get; init; } = 5;
    /// <summary>How often the other servers' rooms are read.</summary>
    public double RefreshSeconds { get; init; } = 1;
    /// <summary>Longest wait on one exchange with the store.</summary>
    public int TimeoutMs { get; init; } = 1000;
    /// <summary>Prefix of every key, so several deployments can share one store.</summary>
    public string KeyPrefix { get; init; } = "skirmish:";
}

/// <summary>
/// The room directory on Redis. Keys, under the prefix:
/// <c>servers</c> (set of server ids), <c>server:ID</c> (hash: address, version, load, a change counter of its
/// rooms), <c>rooms:ID</c> (hash: room name to its encoded lobby row) and <c>names</c> (hash: room name to the id
/// of the server holding it). The two per-server keys expire unless the heartbeat renews them, so a crashed
/// server's rooms vanish on their own; a reader only fetches the rooms of servers whose change counter moved.
/// All talk with the store happens on one thread of this object, in order, so the server's loop never waits.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    // reserve a name unless a live server other than this one holds it; answers the holder's id when refused
    private const string ReserveScript = """
        local owner = redis.call('HGET', KEYS[1], ARGV[1])
        if owner and owner ~= ARGV[2] and redis.call('EXISTS', ARGV[3] .. owner) == 1 then return owner end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        return ''
        """;

    // renews this server's keys only while its record is whole: a record that expired (a long stall, a store that
    // lost it) must be written again in full, not brought back by half by the load fields
    private const string BeatScript = """
        if redis.call('HEXISTS', KEYS[1], 'addr') == 0 then return 0 end
        redis.call('HSET', KEYS[1], 'conns', ARGV[1], 'players', ARGV[2], 'rooms', ARGV[3])
        redis.call('PEXPIRE', KEYS[1], ARGV[4])
        redis.call('PEXPIRE', KEYS[2], ARGV[4])
        redis.call('SADD', KEYS[3], ARGV[5])
        return 1
        """;

    private const string ReleaseScript = """
        if redis.call('HGET', KEYS[1], ARGV[1]) == ARGV[2] then redis.call('HDEL', KEYS[1], ARGV[1]) end
        return 0
        """;

    // the holder of a room and where it is, in one round trip: id, address, version, connections, players, rooms
    private const string LocateScript = """
        local owner = redis.call('HGET', KEYS[1], ARGV[1])
        if not owner or owner == ARGV[2] then return false end
        local s = redis.call('HMGET', ARGV[3] .. owner, 'addr', 'ver', 'conns', 'players', 'rooms')
        if not s[1] then return false end
        return { owner, s[1], s[2] or '', s[3] or '0', s[4] or '0', s[5] or '0' }
        """;

    private readonly DirectoryOptions _o;
    private readonly Action<string> _log;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _serversKey, _namesKey, _serverPrefix, _roomsPrefix, _serverKey, _roomsKey;

    // owned by the worker thread
    private ConnectionMultiplexer? _mux;
    private readonly Dictionary<string, DirectoryRoom> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly HashSet<string> _released = new(StringComparer.Ordinal);
    private DirectoryLoad _load;
    private long _gen;
    private bool _registered;
    private bool _online;
    private bool _toldUnreachable;
    private readonly Dictionary<string, (long Gen, List<DirectoryRoom> Rooms)> _cache = new(StringComparer.Ordinal);
    private long _viewVersion;
    private int _badRows;
    private string _cacheKey = "";

    private volatile DirectoryView _view = DirectoryView.Empty;

    public RedisRoomDirectory(DirectoryOptions options, Action<string>? log = null)
    {
        _o = options;
        _log = log ?? (_ => { });
        Id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
        var p = options.KeyPrefix;
        _serversKey = p + "servers";
        _namesKey = p + "names";
        _serverPrefix = p + "server:";
        _roomsPrefix = p + "rooms:";
        _serverKey = _serverPrefix + Id;
        _roomsKey = _roomsPrefix + Id;
        _thread = new Thread(Run) { IsBackground = true, Name = "Room directory " + Id };
        _thread.Start();
    }

    /// <summary>This server's id in the directory.</summary>
    public string Id { get; }
    public DirectoryView View => _view;
    /// <summary>True while the store answers.</summary>
    public bool Online => Volatile.Read(ref _online);

    /// <summary>Time of the last full read of the directory, in milliseconds (for the figures).</summary>
    public double LastRefreshMs { get; private set; }
    public double LastHeartbeatMs { get; private set; }
    /// <summary>Of the last read, the part spent waiting for the store.</summary>
    public double LastFetchMs { get; private set; }

    public void Publish(DirectoryLoad load, IReadOnlyList<DirectoryRoom> changed, IReadOnlyList<string> removed)
    {
        var c = changed.ToArray();
        var r = removed.ToArray();
        Post(() =>
        {
            _load = load;
            foreach (var room in c)
            {
                _rooms[room.Name] = room;
                _dirty.Add(room.Name);
                _released.Remove(room.Name);
            }
            foreach (var name in r)
            {
                if (_rooms.Remove(name)) _released.Add(name);
                _dirty.Add(name);
            }
        });
    }

    public Task<NameClaim> ReserveName(string name)
    {
        var done = new TaskCompletionSource<NameClaim>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            // alone while the store is away: every server then checks only its own rooms
            if (!_online || _mux == null) { done.TrySetResult(NameClaim.Grant); return; }
            try
            {
                var owner = (string?)Db.ScriptEvaluate(ReserveScript, [_namesKey], [name, Id, _serverPrefix]);
                if (string.IsNullOrEmpty(owner)) { _released.Remove(name); done.TrySetResult(NameClaim.Grant); return; }
                done.TrySetResult(new NameClaim(false, LocateUnchecked(name)));
            }
            catch (Exception e) when (IsStoreError(e))
            {
                if (IsSlow(e)) Slow();
                else Lost(e);
                done.TrySetResult(NameClaim.Grant);
            }
        }, () => done.TrySetResult(NameClaim.Grant));
        return done.Task;
    }

    public Task<DirectoryServer?> Locate(string name)
    {
        var done = new TaskCompletionSource<DirectoryServer?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            if (!_online || _mux == null) { done.TrySetResult(null); return; }
            try { done.TrySetResult(LocateUnchecked(name)); }
            catch (Exception e) when (IsStoreError(e))
            {
                if (IsSlow(e)) Slow();
                else Lost(e);
                done.TrySetResult(null);
            }
        }, () => done.TrySetResult(null));
        return done.Task;
    }

    private DirectoryServer? LocateUnchecked(string name)
    {
        var result = Db.ScriptEvaluate(LocateScript, [_namesKey], [name, Id, _serverPrefix]);
        if (result.IsNull || result.Resp2Type != ResultType.Array) return null;
        var parts = (RedisResult[])result!;
        if (parts.Length != 6) return null;
        var server = ParseServer((string?)parts[0], (string?)parts[1], (string?)parts[2], (string?)parts[3], (string?)parts[4], (string?)parts[5]);
        return server is { } s && s.Version == _o.Version ? s : null;
    }

    private static DirectoryServer? ParseServer(string? id, string? address, string? version, string? conns, string? players, string? rooms)
    {
        // what the store holds was written by other processes: take it only when it is sound
        if (string.IsNullOrEmpty(id) || id.Length > 64 || string.IsNullOrEmpty(address) || address.Length > 255 || version == null || version.Length > 64) return null;
        if (!int.TryParse(conns, out int c) || !int.TryParse(players, out int p) || !int.TryParse(rooms, out int r) || c < 0 || p < 0 || r < 0) return null;
        return new DirectoryServer(id, address, version, c, p, r);
    }

    private IDatabase Db => _mux!.GetDatabase(_o.Url.Database);

    private void Post(Action work, Action? ifStopped = null)
    {
        try { _work.Add(work); }
        catch (InvalidOperationException) { ifStopped?.Invoke(); }
    }

    // ---------------------------------------------------------------- the worker

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        double nextBeat = 0, nextRefresh = 0, nextRooms = 0;
        try
        {
            Connect();
            while (!_stop.IsCancellationRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                double next = Math.Min(nextBeat, Math.Min(nextRefresh, _dirty.Count > 0 ? nextRooms : double.MaxValue));
                int waitMs = (int)Math.Clamp((next - now) * 1000, 0, 1000);
                if (_work.TryTake(out var item, waitMs, _stop.Token))
                {
                    Guard(item);
                    while (_work.TryTake(out item)) Guard(item);
                }
                now = clock.Elapsed.TotalSeconds;
                if (now >= nextBeat)
                {
                    nextBeat = now + _o.HeartbeatSeconds;
                    Guard(Heartbeat);
                }
                if (_dirty.Count > 0 && now >= nextRooms)
                {
                    nextRooms = now + 0.05;
                    Guard(WriteRooms);
                }
                if (now >= nextRefresh)
                {
                    nextRefresh = now + _o.RefreshSeconds;
                    Guard(Refresh);
                }
            }
        }
        catch (OperationCanceledException) { }
        // what is still waiting gets its answer for a server that is alone
        while (_work.TryTake(out var item)) Guard(item);
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (IsSlow(e)) { Slow(); }
        catch (Exception e) when (IsStoreError(e)) { Lost(e); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log($"Room directory: unexpected {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The store is there but late (a loaded machine): what was being done is simply done again next time.</summary>
    private static bool IsSlow(Exception e) =>
        e is TimeoutException || e is AggregateException a && a.InnerExceptions.All(x => x is TimeoutException);

    private int _slow;

    private void Slow()
    {
        if (_slow++ == 0) _log($"Room directory {_o.Url.Display} answers slowly (over {_o.TimeoutMs} ms); what timed out is tried again.");
    }

    private static bool IsStoreError(Exception e) =>
        e is RedisException or TimeoutException or ObjectDisposedException or AggregateException or InvalidOperationException;

    private void Connect()
    {
        var config = new ConfigurationOptions
        {
            EndPoints = { { _o.Url.Host, _o.Url.Port } },
            Password = _o.Url.Password,
            DefaultDatabase = _o.Url.Database,
            AbortOnConnectFail = false,
            ConnectTimeout = _o.TimeoutMs * 2,
            SyncTimeout = _o.TimeoutMs,
            AsyncTimeout = _o.TimeoutMs,
            ConnectRetry = 1,
            KeepAlive = 5,
            ClientName = "skirmish-" + Id,
            // a dead store must answer at once, not hold requests for its return
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(1000),
        };
        _mux = ConnectionMultiplexer.Connect(config);
        if (!_mux.IsConnected) Lost(null);
    }

    private void Lost(Exception? e)
    {
        _registered = false;
        // said once when the store goes away, and once at the start if it is not there
        if (_online || !_toldUnreachable)
        {
            _log($"Room directory {_o.Url.Display} cannot be reached{(e != null ? $" ({e.GetType().Name})" : "")}: the lobby shows this server's rooms only until it returns.");
        }
        if (_online || _view.Online || _view.Rooms.Count > 0)
        {
            _cache.Clear();
            _cacheKey = "";
            _view = new DirectoryView(++_viewVersion, false, [], []);
        }
        Volatile.Write(ref _online, false);
        _toldUnreachable = true;
    }

    private void Back()
    {
        if (_online) return;
        Volatile.Write(ref _online, true);
        _log($"Room directory {_o.Url.Display} reached; server {Id} at {_o.Address} registered with {_rooms.Count} rooms.");
    }

    private TimeSpan Expiry => TimeSpan.FromSeconds(_o.ExpirySeconds);

    private void Heartbeat()
    {
        if (_mux == null || !_mux.IsConnected) { Lost(null); return; }
        var sw = Stopwatch.StartNew();
        if (!_registered) { Register(); LastHeartbeatMs = sw.Elapsed.TotalMilliseconds; return; }
        var alive = (long)Db.ScriptEvaluate(BeatScript, [_serverKey, _roomsKey, _serversKey],
            [_load.Connections, _load.Players, _load.Rooms, (long)(_o.ExpirySeconds * 1000), Id]);
        // gone while this server was still beating: the store restarted, or lost it; register again
        if (alive == 0) Register();
        else Back();
        LastHeartbeatMs = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Writes this server and all its rooms from scratch, as one transaction: a reader never sees the new change
    /// counter with half the rooms, which it would otherwise keep until the next change.
    /// </summary>
    private void Register()
    {
        var db = Db;
        _gen++;
        var tx = db.CreateTransaction();
        var tasks = new List<Task> { tx.KeyDeleteAsync(_roomsKey) };
        foreach (var chunk in _rooms.Values.Chunk(500))
            tasks.Add(tx.HashSetAsync(_roomsKey, chunk.Select(r => new HashEntry(r.Name, r.Encode())).ToArray()));
        tasks.Add(tx.KeyExpireAsync(_roomsKey, Expiry));
        tasks.Add(tx.HashSetAsync(_serverKey,
        [
            new HashEntry("addr", _o.Address), new HashEntry("ver", _o.Version), new HashEntry("conns", _load.Connections),
            new HashEntry("players", _load.Players), new HashEntry("rooms", _load.Rooms), new HashEntry("gen", _gen),
        ]));
        tasks.Add(tx.KeyExpireAsync(_serverKey, Expiry));
        tasks.Add(tx.SetAddAsync(_serversKey, Id));
        // names held before an outage are taken back where no other server took them meanwhile, in the same step:
        // a room that is listed can then always be found by its name
        foreach (var name in _rooms.Keys)
            tasks.Add(tx.ScriptEvaluateAsync(ReserveScript, [_namesKey], [name, Id, _serverPrefix]));
        var committed = tx.ExecuteAsync();
        Wait(committed);
        if (!committed.Result) return;
        _dirty.Clear();
        _released.Clear();
        _registered = true;
        Back();
    }

    private void WriteRooms()
    {
        if (!_registered || _mux == null) return;
        var db = Db;
        var tasks = new List<Task>();
        var set = new List<HashEntry>();
        var del = new List<RedisValue>();
        foreach (var name in _dirty)
        {
            if (_rooms.TryGetValue(name, out var room)) set.Add(new HashEntry(name, room.Encode()));
            else del.Add(name);
        }
        if (set.Count > 0) tasks.Add(db.HashSetAsync(_roomsKey, set.ToArray()));
        if (del.Count > 0) tasks.Add(db.HashDeleteAsync(_roomsKey, del.ToArray()));
        foreach (var name in _released) tasks.Add(db.ScriptEvaluateAsync(ReleaseScript, [_namesKey], [name, Id]));
        tasks.Add(db.HashIncrementAsync(_serverKey, "gen"));
        // a new hash has no expiry yet: without this a crash before the next beat would leave it for ever
        tasks.Add(db.KeyExpireAsync(_roomsKey, Expiry));
        Wait(tasks.ToArray());
        _dirty.Clear();
        _released.Clear();
    }

    /// <summary>Reads the other servers, and the rooms of those whose rooms changed since the last read.</summary>
    private void Refresh()
    {
        if (_mux == null || !_mux.IsConnected) { Lost(null); return; }
        var sw = Stopwatch.StartNew();
        var db = Db;
        var ids = db.SetMembers(_serversKey).Select(v => (string)v!).Where(id => id != Id && id.Length is > 0 and <= 64).ToArray();
        var records = ids.Select(id => db.HashGetAsync(_serverPrefix + id, [(RedisValue)"addr", "ver", "conns", "players", "rooms", "gen"])).ToArray();
        Wait(records);

        var live = new List<(DirectoryServer Server, long Gen)>();
        var dead = new List<RedisValue>();
        for (int i = 0; i < ids.Length; i++)
        {
            var f = records[i].Result;
            if (f[0].IsNull) { dead.Add(ids[i]); continue; }
            var server = ParseServer(ids[i], f[0], f[1], f[2], f[3], f[4]);
            if (server == null || !long.TryParse((string?)f[5], out long gen)) { BadRow(); continue; }
            if (server.Version != _o.Version) continue;
            live.Add((server, gen));
        }
        if (dead.Count > 0) db.SetRemove(_serversKey, dead.ToArray(), CommandFlags.FireAndForget);

        var stale = live.Where(s => !_cache.TryGetValue(s.Server.Id, out var c) || c.Gen != s.Gen).ToArray();
        var fetches = stale.Select(s => db.HashGetAllAsync(_roomsPrefix + s.Server.Id)).ToArray();
        if (fetches.Length > 0) Task.WaitAll(fetches.Cast<Task>().ToArray(), _o.TimeoutMs * 2);
        LastFetchMs = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < stale.Length; i++)
        {
            // a server whose rooms came late is read again next time; its old rows stand meanwhile
            if (!fetches[i].IsCompletedSuccessfully) { Slow(); continue; }
            var rooms = new List<DirectoryRoom>(fetches[i].Result.Length);
            foreach (var e in fetches[i].Result)
            {
                var row = DirectoryRoom.Decode((string?)e.Name ?? "", ((byte[]?)e.Value).AsSpan());
                if (row == null) BadRow();
                else rooms.Add(row);
            }
            rooms.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            _cache[stale[i].Server.Id] = (stale[i].Gen, rooms);
        }
        foreach (var id in _cache.Keys.Where(id => live.All(s => s.Server.Id != id)).ToArray()) _cache.Remove(id);

        live.Sort((a, b) => string.CompareOrdinal(a.Server.Id, b.Server.Id));
        // the lobby is pushed again only when rooms changed, not for every change of load
        string key = string.Join(",", live.Select(s => s.Server.Id + "@" + (_cache.TryGetValue(s.Server.Id, out var c) ? c.Gen : -1)));
        bool roomsChanged = key != _cacheKey || !_view.Online;
        _cacheKey = key;
        IReadOnlyList<RemoteRoom> list = _view.Rooms;
        if (roomsChanged)
        {
            var fresh = new List<RemoteRoom>();
            foreach (var (server, _) in live)
                if (_cache.TryGetValue(server.Id, out var cached))
                    foreach (var room in cached.Rooms) fresh.Add(new RemoteRoom(server, room));
            list = fresh;
        }
        _view = new DirectoryView(roomsChanged ? ++_viewVersion : _viewVersion, true, live.Select(s => s.Server).ToArray(), list);
        LastRefreshMs = sw.Elapsed.TotalMilliseconds;
    }

    private void BadRow()
    {
        if (_badRows++ == 0) _log("Room directory: an entry of another server could not be read; such entries are skipped.");
    }

    private void Wait(params Task[] tasks)
    {
        if (tasks.Length == 0) return;
        if (!Task.WaitAll(tasks, _o.TimeoutMs * 2)) throw new TimeoutException("The room directory did not answer in time.");
    }

    /// <summary>Leaves the deployment: this server's entries and names are removed at once rather than expiring.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _work.CompleteAdding();
        _stop.Cancel();
        _thread.Join();
        try
        {
            if (_mux is { IsConnected: true })
            {
                var db = Db;
                var tasks = new List<Task>
                {
                    db.KeyDeleteAsync([_serverKey, _roomsKey]),
                    db.SetRemoveAsync(_serversKey, Id),
                };
                foreach (var name in _rooms.Keys.Concat(_released))
                    tasks.Add(db.ScriptEvaluateAsync(ReleaseScript, [_namesKey], [name, Id]));
                Wait(tasks.ToArray());
            }
        }
        catch (Exception e) when (IsStoreError(e)) { }
        _mux?.Dispose();
        _stop.Dispose();
    }

    /// <summary>Stops beating without removing anything, as a crash would (for tests of expiry).</summary>
    internal void Abandon()
    {
        _work.CompleteAdding();
        _stop.Cancel();
        _thread.Join();
        _mux?.Dispose();
    }
}
