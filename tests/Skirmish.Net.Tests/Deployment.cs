/*
 * Simulates several room servers that share one directory, all in memory and in one thread of
 * control. `Deployment` gives each server its own network and a directory member made by
 * `MemoryStore.Member`; the members all read and write the same store, so a publish shows up in
 * the others' next `View`. Nothing happens by itself: a test moves the clock through `Tick`, `Run`
 * or `RunUntil`, which poll the servers and clients. Tests set `Offline` or `Hung`, or call
 * `Expire`, to make the store or a server fail.
 */
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>
/// The shared store of a deployment, in memory: what a server publishes is what every other server reads at once,
/// and every question is answered before the next poll. It can go offline, or never answer, like a real store.
/// </summary>
internal sealed class MemoryStore
{
    public readonly Dictionary<string, (string Address, DirectoryLoad Load, Dictionary<string, DirectoryRoom> Rooms)> Servers = new();
    /// <summary>
    /// Room name to the id of the server that reserved it. `Expire` leaves these entries in place,
    /// so a name counts as taken only while its owner is also in `Servers`.
    /// </summary>
    public readonly Dictionary<string, string> Names = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by each publish that gets through and each expiry; members compare it to know whether
    /// their built view is still current. Reservations don't raise it, as views don't show them.
    /// </summary>
    public long Version = 1;
    /// <summary>
    /// While set, publishes are dropped, views are empty, names are granted without being recorded,
    /// and nothing is located.
    /// </summary>
    public bool Offline;
    /// <summary>
    /// While set, reservations and locates return tasks that never complete. It is tested before
    /// `Offline` and so wins over it; publishing and views are unaffected.
    /// </summary>
    public bool Hung;
    /// <summary>Questions the servers asked the store (locates and reservations).</summary>
    public int Lookups;

    public IRoomDirectory Member(string id, string address) => new MemoryDirectory(this, id, address);

    /// <summary>A server vanishes as a crashed one does once its entries expire.</summary>
    public void Expire(string id)
    {
        Servers.Remove(id);
        Version++;
    }

    private sealed class MemoryDirectory(MemoryStore store, string id, string address) : IRoomDirectory
    {
        private long _builtFor = -1;
        private DirectoryView _view = DirectoryView.Empty;

        /// <summary>
        /// Takes only the differences since the last publish. A server that has expired starts
        /// again with an empty room list, so it shows just the rooms named in `changed`.
        /// </summary>
        public void Publish(DirectoryLoad load, IReadOnlyList<DirectoryRoom> changed, IReadOnlyList<string> removed)
        {
            if (store.Offline) return;
            if (!store.Servers.TryGetValue(id, out var me)) me = (address, load, new(StringComparer.Ordinal));
            foreach (var r in changed) me.Rooms[r.Name] = r;
            foreach (var n in removed)
            {
                me.Rooms.Remove(n);
                // The name is released only if this server still holds it; another may have
                // claimed it since.
                if (store.Names.GetValueOrDefault(n) == id) store.Names.Remove(n);
            }
            // The tuple is a value, so the new load must be stored back, while the room dictionary
            // inside it is the same object as before.
            store.Servers[id] = (address, load, me.Rooms);
            store.Version++;
        }

        public DirectoryView View
        {
            get
            {
                if (store.Offline) return DirectoryView.Empty;
                // The view is rebuilt only after the version has moved; `_builtFor` starts at -1,
                // which no version equals, so the first read builds it.
                if (_builtFor == store.Version) return _view;
                var servers = new List<DirectoryServer>();
                var rooms = new List<RemoteRoom>();
                foreach (var (sid, s) in store.Servers.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    // A server sees only the others; its own rooms never come back to it as remote
                    // ones.
                    if (sid == id) continue;
                    var server = Server(sid);
                    servers.Add(server);
                    foreach (var r in s.Rooms.Values.OrderBy(r => r.Name, StringComparer.Ordinal)) rooms.Add(new RemoteRoom(server, r));
                }
                _builtFor = store.Version;
                return _view = new DirectoryView(store.Version, true, servers, rooms);
            }
        }

        /// <summary>
        /// The id must be in `Servers`, or the lookup throws; callers check that first.
        /// </summary>
        private DirectoryServer Server(string sid)
        {
            var s = store.Servers[sid];
            return new DirectoryServer(sid, s.Address, Harness.Version, s.Load.Connections, s.Load.Players, s.Load.Rooms);
        }

        public Task<NameClaim> ReserveName(string name)
        {
            store.Lookups++;
            if (store.Hung) return new TaskCompletionSource<NameClaim>().Task;
            if (store.Offline) return Task.FromResult(NameClaim.Grant);
            // Refused only if a different, still listed server owns the name, and the answer then
            // carries that server. If A holds a name, B is sent to A; once A has expired, B gets
            // the name.
            if (store.Names.TryGetValue(name, out var owner) && owner != id && store.Servers.ContainsKey(owner))
                return Task.FromResult(new NameClaim(false, Server(owner)));
            store.Names[name] = id;
            return Task.FromResult(NameClaim.Grant);
        }

        public Task<DirectoryServer?> Locate(string name)
        {
            store.Lookups++;
            if (store.Hung) return new TaskCompletionSource<DirectoryServer?>().Task;
            if (store.Offline) return Task.FromResult<DirectoryServer?>(null);
            // The result is also null when the asking server is itself the owner.
            return Task.FromResult(store.Names.TryGetValue(name, out var owner) && owner != id && store.Servers.ContainsKey(owner)
                ? Server(owner) : null);
        }

        public void Dispose() { }
    }
}

/// <summary>Several room servers behind one <see cref="MemoryStore"/>, each on its own in-memory network, one manual clock.</summary>
internal sealed class Deployment : IDisposable
{
    public readonly ManualClock Clock = new(100);
    public readonly MemoryStore Store = new();
    public readonly Dictionary<string, InMemoryNetwork> Networks = new();
    public readonly Dictionary<string, RoomServer> Servers = new();
    public readonly List<RoomClient> Clients = new();

    public Deployment(params string[] addresses)
    {
        foreach (var a in addresses)
        {
            var net = new InMemoryNetwork(Clock, null, a.GetHashCode());
            Networks[a] = net;
            // The server's id in the store is "id-" plus its address; that is the string `Expire`
            // needs.
            Servers[a] = new RoomServer(net.Listen(), Clock, new RoomServerOptions
            {
                Version = Harness.Version,
                Directory = Store.Member("id-" + a, a),
            });
        }
        Run(1.1);
    }

    public RoomServer this[string address] => Servers[address];

    public RoomClient Client(string server, string name)
    {
        var c = new RoomClient(Networks[server].CreateClient(), Clock)
        {
            NickName = name,
            RedirectTransport = address => Networks.TryGetValue(address, out var net) ? net.CreateClient() : null,
        };
        // The client must be in the list before the wait below, because `Tick` polls only listed
        // clients and the connection could not progress otherwise.
        Clients.Add(c);
        c.Connect(Harness.Version);
        RunUntil(() => c.IsConnected);
        return c;
    }

    /// <summary>
    /// Servers are polled before clients, so what a client sends during its poll is handled by a
    /// server in the next tick at the earliest.
    /// </summary>
    public void Tick(double dt = 0.01)
    {
        Clock.Advance(dt);
        foreach (var s in Servers.Values) s.Poll();
        foreach (var c in Clients) c.Poll();
    }

    public void Run(double seconds)
    {
        // The small slack in the loop absorbs rounding from adding 0.01 many times, which could
        // otherwise cost one tick too many.
        double end = Clock.Now + seconds;
        while (Clock.Now < end - 1e-9) Tick();
    }

    public void RunUntil(Func<bool> done, double limit = 10) => Clock.RunUntil(done, () => Tick(), limit);

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        foreach (var s in Servers.Values) s.Dispose();
    }
}
