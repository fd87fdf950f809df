namespace Skirmish.Net;

/// <summary>
/// The server's side of a deployment: its rooms go to the shared directory, the other servers' rooms join its
/// lobby, and requests for rooms that live elsewhere are answered with a redirect. Everything here runs on the
/// server thread; the directory answers through tasks that <see cref="PollDirectory"/> picks up.
/// </summary>
public sealed partial class RoomServer
{
    private const double DirectoryPublishInterval = 0.2;
    private const double DirectoryLoadInterval = 1.0;
    private const int GeneratedNameTries = 4;
    private const double DirectoryAsksPerSecond = 4;
    private const double DirectoryAskBurst = 8;

    private readonly IRoomDirectory? _directory;
    private readonly HashSet<string> _directoryDirty = new(StringComparer.Ordinal);
    private readonly List<DirectoryWait> _directoryWaits = new();
    // clients sent to a server since the view last changed, so a burst of creates does not all land on one
    private readonly Dictionary<string, int> _sentSince = new(StringComparer.Ordinal);
    private long _viewVersion = -1;
    private double _lastDirectoryPublish = double.NegativeInfinity;
    private double _lastLoadPublish = double.NegativeInfinity;
    private long _redirects;

    /// <summary>Clients sent to another server of the deployment since the start.</summary>
    public long Redirects => _redirects;

    private sealed class DirectoryWait(ServerConnection conn, Task task, Action then, double since, Action expired)
    {
        public readonly ServerConnection Conn = conn;
        public readonly Task Task = task;
        public readonly Action Then = then;
        public readonly Action Expired = expired;
        public readonly double Since = since;
    }

    private void PollDirectory()
    {
        var dir = _directory!;
        for (int i = 0; i < _directoryWaits.Count; i++)
        {
            var wait = _directoryWaits[i];
            bool done = wait.Task.IsCompleted, late = !done && _now - wait.Since > _options.DirectoryTimeout;
            if (!done && !late) continue;
            _directoryWaits.RemoveAt(i--);
            var c = wait.Conn;
            // the client may have gone while the directory was asked
            if (!_conns.TryGetValue(c.Id, out var live) || live != c) continue;
            c.DirectoryPending = false;
            try
            {
                if (done && wait.Task.IsCompletedSuccessfully) wait.Then();
                else wait.Expired();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _malformed++;
                wait.Expired();
            }
        }

        var view = dir.View;
        if (view.Version != _viewVersion)
        {
            _viewVersion = view.Version;
            _sentSince.Clear();
            _lobbyDirty = true;
            _lobbyCacheValid = false;
        }

        bool rooms = _directoryDirty.Count > 0 && _now - _lastDirectoryPublish >= DirectoryPublishInterval;
        if (!rooms && _now - _lastLoadPublish < DirectoryLoadInterval) return;
        var changed = new List<DirectoryRoom>();
        var removed = new List<string>();
        if (rooms)
        {
            foreach (var name in _directoryDirty)
            {
                if (_rooms.TryGetValue(name, out var room)) changed.Add(ToDirectory(room));
                else removed.Add(name);
            }
            _directoryDirty.Clear();
            _lastDirectoryPublish = _now;
        }
        _lastLoadPublish = _now;
        dir.Publish(Load(), changed, removed);
    }

    private DirectoryLoad Load()
    {
        int players = 0;
        foreach (var r in _roomOrder) players += r.Members.Count;
        return new DirectoryLoad(_conns.Count, players, _rooms.Count);
    }

    private static DirectoryRoom ToDirectory(ServerRoom room)
    {
        var lobby = new PropertyTable();
        foreach (var k in room.LobbyKeys)
            if (room.Props.TryGetValue(k, out var v)) lobby[k] = v;
        return new DirectoryRoom(room.Name, room.Members.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, lobby);
    }

    /// <summary>False (counted) when the client asks the directory faster than any player would.</summary>
    private bool MayAsk(ServerConnection c)
    {
        if (c.DirectoryAsks.Take(_now, 1, DirectoryAsksPerSecond, DirectoryAskBurst)) return true;
        _rateLimited++;
        return false;
    }

    private void Await(ServerConnection c, Task task, Action then, Action expired)
    {
        c.DirectoryPending = true;
        _directoryWaits.Add(new DirectoryWait(c, task, then, _now, expired));
    }

    private bool OnRedirected(ServerConnection c, ref NetReader r)
    {
        if (!Complete(c, ref r)) return false;
        c.Redirected = true;
        return true;
    }

    private void Redirect(ServerConnection c, uint req, DirectoryServer to)
    {
        _redirects++;
        _sentSince[to.Id] = _sentSince.GetValueOrDefault(to.Id) + 1;
        Wire.Begin(_w, MsgType.Redirect);
        _w.WriteVarUInt(req);
        _w.WriteString(to.Address);
        Send(c);
    }

    // ---------------------------------------------------------------- requests for rooms elsewhere

    private bool DirectoryJoin(ServerConnection c, uint req, string name)
    {
        if (c.DirectoryPending) return Fail(c, MsgType.JoinFailed, req, RoomError.InvalidRequest);
        // a room of the list (most joins come from it) is found without asking the store
        foreach (var remote in _directory!.View.Rooms)
        {
            if (remote.Room.Name != name) continue;
            Redirect(c, req, remote.Server);
            return true;
        }
        if (!MayAsk(c)) return Fail(c, MsgType.JoinFailed, req, RoomError.InvalidRequest);
        var locate = _directory!.Locate(name);
        Await(c, locate, () =>
        {
            // it may have been made here meanwhile
            if (_rooms.TryGetValue(name, out var room)) TryJoin(c, req, room);
            else if (locate.Result is { } server) Redirect(c, req, server);
            else Fail(c, MsgType.JoinFailed, req, RoomError.NotFound);
        }, () => Fail(c, MsgType.JoinFailed, req, RoomError.NotFound));
        return true;
    }

    private bool DirectoryCreate(ServerConnection c, uint req, string name, bool generated, RoomOptions options, bool joinIfExists)
    {
        if (c.DirectoryPending || !MayAsk(c)) return Fail(c, MsgType.CreateFailed, req, RoomError.InvalidRequest);
        if (joinIfExists)
        {
            // a room of that name elsewhere is joined there: a quick play of one map and mode ends in one room
            var locate = _directory!.Locate(name);
            Await(c, locate, () =>
            {
                if (_rooms.TryGetValue(name, out var room)) TryJoin(c, req, room);
                else if (locate.Result is { } server) Redirect(c, req, server);
                else BalanceOrReserve(c, req, name, generated, options, joinIfExists);
            }, () => Fail(c, MsgType.CreateFailed, req, RoomError.Unavailable));
            return true;
        }
        BalanceOrReserve(c, req, name, generated, options, joinIfExists);
        return true;
    }

    private void BalanceOrReserve(ServerConnection c, uint req, string name, bool generated, RoomOptions options, bool joinIfExists)
    {
        if (!c.Redirected && LeastLoaded() is { } lighter)
        {
            Redirect(c, req, lighter);
            return;
        }
        Reserve(c, req, name, generated, options, joinIfExists, GeneratedNameTries);
    }

    private void Reserve(ServerConnection c, uint req, string name, bool generated, RoomOptions options, bool joinIfExists, int tries)
    {
        var claim = _directory!.ReserveName(name);
        Await(c, claim, () =>
        {
            var answer = claim.Result;
            if (_rooms.TryGetValue(name, out var local))
            {
                // another client of this server made it while the directory was asked
                if (joinIfExists) TryJoin(c, req, local);
                else if (generated && tries > 1) Reserve(c, req, "Room-" + (++_generatedRoomNames), true, options, false, tries - 1);
                else Fail(c, MsgType.CreateFailed, req, RoomError.NameTaken);
            }
            else if (!answer.Granted)
            {
                if (joinIfExists && answer.Owner is { } owner) Redirect(c, req, owner);
                else if (generated && tries > 1) Reserve(c, req, "Room-" + (++_generatedRoomNames), true, options, false, tries - 1);
                else Fail(c, MsgType.CreateFailed, req, RoomError.NameTaken);
            }
            else if (c.Room != null) Fail(c, MsgType.CreateFailed, req, RoomError.AlreadyInRoom);
            else if (_rooms.Count >= _options.MaxRooms) Fail(c, MsgType.CreateFailed, req, RoomError.TooManyRooms);
            else CreateAndJoin(c, req, name, options);
        }, () => Fail(c, MsgType.CreateFailed, req, RoomError.Unavailable));
    }

    /// <summary>
    /// Another server that would hold a new room better than this one: fewer connections even after the client
    /// moved there. Ties stay here, which keeps clients from bouncing between equal servers.
    /// </summary>
    private DirectoryServer? LeastLoaded()
    {
        var view = _directory!.View;
        if (!view.Online) return null;
        int own = _conns.Count - 1;
        DirectoryServer? best = null;
        int bestLoad = own;
        foreach (var s in view.Servers)
        {
            int load = s.Connections + _sentSince.GetValueOrDefault(s.Id);
            if (load < bestLoad) { best = s; bestLoad = load; }
        }
        return best;
    }

    private bool TryRedirectRandom(ServerConnection c, uint req, PropertyTable expected)
    {
        // a client that came here for a random room takes what this server has, so it cannot bounce around
        if (c.Redirected) return false;
        var view = _directory!.View;
        foreach (var remote in view.Rooms)
        {
            var room = remote.Room;
            if (!room.IsOpen || !room.IsVisible || room.Players >= room.MaxPlayers || _rooms.ContainsKey(room.Name)) continue;
            bool match = true;
            // only the lobby properties of a room elsewhere are known here
            foreach (var (k, v) in expected)
                if (room.LobbyProperties[k] != v) { match = false; break; }
            if (!match) continue;
            Redirect(c, req, remote.Server);
            return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- lobby

    private void AppendRemoteRooms(NetWriter w, ref int count)
    {
        foreach (var remote in _directory!.View.Rooms)
        {
            var room = remote.Room;
            if (!room.IsVisible || _rooms.ContainsKey(room.Name)) continue;
            if (count == _limits.MaxLobbyRooms || w.Length > LobbyListBytes) break;
            count++;
            w.WriteString(room.Name);
            w.WriteVarUInt((uint)room.Players);
            w.WriteVarUInt((uint)room.MaxPlayers);
            w.WriteBool(room.IsOpen);
            room.LobbyProperties.Write(w);
        }
    }
}
