/*
 * Sends the client's room requests and applies what the server reports back. A request method
 * checks its preconditions, builds a message in the shared writer _w and sends it; membership,
 * properties, master role and room flags change only when the server's message comes in through
 * Dispatch, while Instantiate and Destroy change _objects at once. Join requests wait in _joins,
 * whose first entry is the one being served. Property writes are counted in _pending until their
 * echo returns. An incoming handler reads its whole message, lets Bad judge it, and only then
 * changes state and raises its event.
 */
using System.Numerics;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    private enum JoinKind : byte { Create, Join, JoinOrCreate, Random }

    /// <summary>
    /// Options is set for Create and JoinOrCreate, Expected only for Random; SendJoin relies on
    /// this and writes them without a null check.
    /// </summary>
    private sealed record PendingJoin(uint Id, JoinKind Kind, string Name, RoomOptions? Options, PropertyTable? Expected)
    {
        /// <summary>Servers this request was sent on to.</summary>
        public int Hops { get; set; }
    }

    // ---------------------------------------------------------------- room requests

    /// <summary>
    /// Join requests are served one at a time in the order they were made: the first that succeeds wins and the
    /// rest are withdrawn, so several requests made at once end in exactly one room.
    /// </summary>
    public bool CreateRoom(string name, RoomOptions? options = null) => Enqueue(JoinKind.Create, name, options ?? new RoomOptions(), null);
    public bool JoinRoom(string name) => Enqueue(JoinKind.Join, name, null, null);
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => Enqueue(JoinKind.JoinOrCreate, name, options ?? new RoomOptions(), null);
    /// <summary>
    /// Null becomes an empty table here because SendJoin writes the expected properties
    /// unconditionally.
    /// </summary>
    public bool JoinRandomRoom(PropertyTable? expectedProperties = null) => Enqueue(JoinKind.Random, "", null, expectedProperties ?? new PropertyTable());

    /// <summary>
    /// Returns true when the request is queued, not when it succeeds; the outcome comes later
    /// through JoinedRoom or one of the failure events.
    /// </summary>
    private bool Enqueue(JoinKind kind, string name, RoomOptions? options, PropertyTable? expected)
    {
        if (!IsConnected) return false;
        var j = new PendingJoin(++_nextRequest, kind, name ?? "", options, expected);
        _joins.Add(j);
        // Sent only if the queue was empty. With A being served, B waits until A fails and B moves
        // to the front, or until A succeeds and OnJoined clears the queue.
        if (_joins.Count == 1) SendJoin(j);
        return true;
    }

    /// <summary>
    /// Also called to send a request again, after a redirect or when it reaches the front. The Id
    /// stays the same on a resend, so OnJoined and OnJoinFailed can still match the answer to its
    /// entry.
    /// </summary>
    private void SendJoin(PendingJoin j)
    {
        switch (j.Kind)
        {
            case JoinKind.Create:
            case JoinKind.JoinOrCreate:
                Wire.Begin(_w, j.Kind == JoinKind.Create ? MsgType.CreateRoom : MsgType.JoinOrCreate);
                _w.WriteVarUInt(j.Id);
                _w.WriteString(j.Name);
                j.Options!.Write(_w);
                break;
            case JoinKind.Join:
                Wire.Begin(_w, MsgType.JoinRoom);
                _w.WriteVarUInt(j.Id);
                _w.WriteString(j.Name);
                break;
            default:
                Wire.Begin(_w, MsgType.JoinRandom);
                _w.WriteVarUInt(j.Id);
                j.Expected!.Write(_w);
                break;
        }
        SendReliable();
    }

    /// <summary>
    /// True means only that the request went out. The client stays in the room, with its players
    /// and objects, until OnLeft handles the server's answer.
    /// </summary>
    public bool LeaveRoom()
    {
        if (!InRoom || !IsConnected) return false;
        Wire.Begin(_w, MsgType.LeaveRoom);
        SendReliable();
        return true;
    }

    public bool RequestRoomList()
    {
        if (!IsConnected) return false;
        Wire.Begin(_w, MsgType.RequestRoomList);
        SendReliable();
        return true;
    }

    /// <summary>
    /// The room's table is not touched here; it changes when the update comes back to OnRoomProps.
    /// Until then LatestValue gives the written value. An empty table is not sent and returns
    /// false.
    /// </summary>
    public bool SetRoomProperties(PropertyTable props)
    {
        if (!InRoom || !IsConnected || props.Count == 0) return false;
        Wire.Begin(_w, MsgType.SetRoomProps);
        props.Write(_w);
        SendReliable();
        NotePending(0, props);
        return true;
    }

    /// <summary>
    /// Works like SetRoomProperties, but the target is a player, who need not be the local one.
    /// Actor number 0 is turned down because it means the player is in no room, and because
    /// _pending uses target 0 for the room.
    /// </summary>
    public bool SetPlayerProperties(Player player, PropertyTable props)
    {
        if (!InRoom || !IsConnected || props.Count == 0 || player.ActorNumber == 0) return false;
        Wire.Begin(_w, MsgType.SetPlayerProps);
        _w.WriteVarInt(player.ActorNumber);
        props.Write(_w);
        SendReliable();
        NotePending(player.ActorNumber, props);
        return true;
    }

    // ---------------------------------------------------------------- own writes on their way

    // What this client wrote and the room has not echoed yet, per target (0 the room) and key, with how many
    // writes of it are still out. Counting from these keeps two changes in one round trip from losing one.
    private readonly Dictionary<(int Target, string Key), (NetValue Value, int Out)> _pending = new();

    /// <summary>
    /// The latest value of a room property (<paramref name="target"/> 0) or player property as this client will
    /// see it once its own writes are through: the last value it wrote while that is on its way, else the room's.
    /// </summary>
    public NetValue LatestValue(int target, string key)
    {
        // A counter at 5 that is raised twice in one round trip reads 5 and writes 6, then reads 6
        // here and writes 7; reading the room's table both times would write 6 twice.
        if (_pending.TryGetValue((target, key), out var p)) return p.Value;
        var table = target == 0 ? CurrentRoom?.CustomProperties : GetPlayer(target)?.CustomProperties;
        // With no room or no such player there is no table, and the result is NetValue.Null.
        return table?[key] ?? NetValue.Null;
    }

    /// <summary>
    /// Keeps the newest value per key and counts the writes still out: writing 6 and then 7 to one
    /// key leaves (7, 2).
    /// </summary>
    private void NotePending(int target, PropertyTable props)
    {
        // the set stays small: a client that never hears its echoes (a refused write) starts afresh
        if (_pending.Count > 4096) _pending.Clear();
        foreach (var (k, v) in props)
            _pending[(target, k)] = (v, _pending.TryGetValue((target, k), out var old) ? old.Out + 1 : 1);
    }

    /// <summary>
    /// Only the client's own writes count down; another member's update to the same key leaves the
    /// entry alone, since this client's echo is still to come.
    /// </summary>
    private void EchoArrived(int writer, int target, PropertyTable update)
    {
        if (writer != LocalPlayer.ActorNumber || _pending.Count == 0) return;
        foreach (var (k, _) in update)
        {
            if (!_pending.TryGetValue((target, k), out var p)) continue;
            // From (7, 2) the echo of 6 leaves (7, 1), so LatestValue still gives 7; the echo of 7
            // removes the entry and the merged table takes over.
            if (p.Out <= 1) _pending.Remove((target, k));
            else _pending[(target, k)] = (p.Value, p.Out - 1);
        }
    }

    private void ForgetPending(int target)
    {
        if (_pending.Count == 0) return;
        // The matching keys are copied to a list first, so that the dictionary is not changed
        // while the query still walks it.
        foreach (var key in _pending.Keys.Where(k => k.Target == target).ToList()) _pending.Remove(key);
    }

    /// <summary>Hands the master role to <paramref name="player"/>; only the master can.</summary>
    public bool SetMasterClient(Player player)
    {
        // The target must be a known member of the room. MasterClientId stays as it is until
        // OnMasterSwitched hears from the server.
        if (!IsMasterClient || !IsConnected || GetPlayer(player.ActorNumber) == null) return false;
        Wire.Begin(_w, MsgType.SetMaster);
        _w.WriteVarInt(player.ActorNumber);
        SendReliable();
        return true;
    }

    /// <summary>Opens or closes the room and shows or hides it in the lobby; only the master can.</summary>
    public bool SetRoomFlags(bool open, bool visible)
    {
        // IsOpen and IsVisible keep their old values until OnRoomFlags receives the new ones.
        if (!IsMasterClient || !IsConnected) return false;
        Wire.Begin(_w, MsgType.SetRoomFlags);
        _w.WriteBool(open);
        _w.WriteBool(visible);
        SendReliable();
        return true;
    }

    // ---------------------------------------------------------------- networked objects

    /// <summary>Creates an object on every member, owned by the local player. The caller builds its own copy.</summary>
    public NetworkObject? Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        if (!InRoom || !IsConnected) return null;
        int actor = LocalPlayer.ActorNumber;
        int id = 0;
        // An id holds the actor number in its upper 16 bits and a local number in the lower 16, so
        // members with different actor numbers do not pick the same id. Actor 3 with number 1
        // gives 3 * 65536 + 1 = 196609. The loop tries 65535 candidates, which is each local
        // number once.
        for (int tries = 0; tries < 0xFFFF; tries++)
        {
            // Steps through 1 to 65535 and then wraps: 65534 gives 65535, and 65535 gives 1. Zero
            // never comes up.
            _nextLocalObject = _nextLocalObject % 0xFFFF + 1;
            int candidate = actor << 16 | _nextLocalObject;
            if (!_objects.ContainsKey(candidate)) { id = candidate; break; }
        }
        // No number was free: this actor number already has 65535 objects in the room.
        if (id == 0) return null;
        var obj = new NetworkObject(this, id, actor, template, position, rotation, scene: false);
        // Stored before sending, so the object can be used for calls and state at once.
        // ObjectCreated is not raised for it, and OnObjectCreated ignores an id that is already
        // here.
        _objects[id] = obj;
        // the owner is implied by the id
        Wire.Begin(_w, MsgType.Instantiate);
        _w.WriteVarInt(id);
        _w.WriteString(template);
        _w.WriteVector3(position);
        _w.WriteQuaternion(rotation);
        SendReliable();
        return obj;
    }

    /// <summary>Destroys an object on every member; the owner or the master may. The caller removes its own copy.</summary>
    public bool Destroy(NetworkObject obj)
    {
        // Scene objects live in _sceneObjects and cannot be destroyed this way; an object that is
        // already gone gives false.
        if (!InRoom || obj.IsSceneObject || !_objects.ContainsKey(obj.Id)) return false;
        if (!obj.IsMine && !IsMasterClient) return false;
        // Removed at once, so a later ObjectDestroyed message for this id finds nothing and raises
        // no event.
        _objects.Remove(obj.Id);
        Wire.Begin(_w, MsgType.Destroy);
        _w.WriteVarInt(obj.Id);
        SendReliable();
        return true;
    }

    /// <summary>Makes a fixed id (below <see cref="RoomServer.FirstDynamicId"/>) addressable for calls on this client.</summary>
    public NetworkObject RegisterSceneObject(int id)
    {
        // Valid ids run from 1 to FirstDynamicId - 1, which keeps them apart from the ids
        // Instantiate hands out.
        if (id <= 0 || id >= RoomServer.FirstDynamicId) throw new ArgumentOutOfRangeException(nameof(id));
        // Registering an id again returns the object made the first time, with its Tag intact.
        // ClearRoom does not touch this table, so registrations last across rooms.
        if (!_sceneObjects.TryGetValue(id, out var obj))
            _sceneObjects[id] = obj = new NetworkObject(this, id, 0, "", default, Quaternion.Identity, scene: true);
        return obj;
    }

    public void UnregisterSceneObject(int id) => _sceneObjects.Remove(id);

    /// <summary>
    /// Calls <paramref name="method"/> on the object on other members, and for <see cref="RpcTarget.All"/> on this
    /// client at once. Arguments are int, float, double, string, bool, int[], Vector3, a player or null.
    /// </summary>
    public bool Rpc(int objectId, string method, RpcTarget target, params object?[] args)
    {
        // A wrong moment or an unknown object gives false; arguments that cannot be sent are the
        // caller's mistake and throw.
        if (!InRoom || !IsConnected || !TryGetObject(objectId, out var obj)) return false;
        if (args.Length > _limits.MaxRpcArgs) throw new ArgumentException("Too many arguments.", nameof(args));
        // The arguments are converted before the message is begun, so one of a wrong type throws
        // with nothing written or sent.
        var values = new NetValue[args.Length];
        for (int i = 0; i < args.Length; i++)
            if (!NetValue.TryFromObject(args[i], out values[i]))
                throw new ArgumentException($"Argument {i} of {method} has a type the wire cannot carry: {args[i]!.GetType()}.", nameof(args));

        Wire.Begin(_w, MsgType.Rpc);
        _w.WriteVarInt(objectId);
        _w.WriteByte((byte)target);
        _w.WriteString(method);
        _w.WriteVarUInt((uint)values.Length);
        foreach (var v in values) v.Write(_w);
        // The size is known only once the message is built; the check stands before the send, so a
        // call that is too large does not go out.
        if (_w.Length > _limits.MaxClientMessage) throw new ArgumentException("Call too large.", nameof(args));
        SendReliable();

        if (target == RpcTarget.All)
        {
            // The local call gets its arguments back from the wire values, so a handler sees the
            // same types here as on other members. It runs after the send because a handler may
            // itself send and would overwrite _w.
            var local = new object?[values.Length];
            for (int i = 0; i < values.Length; i++) local[i] = ToArg(values[i]);
            RpcReceived?.Invoke(new RpcCall(obj, method, local, LocalPlayer));
        }
        return true;
    }

    /// <summary>Sends one state-stream update of an owned object, stamped with the network clock.</summary>
    public bool SendState(NetworkObject obj, ReadOnlySpan<byte> payload)
    {
        // Only the owner may stream state, so an object whose owner number is 0 sends none. A
        // payload over the limit gives false rather than an exception.
        if (!InRoom || !IsConnected || !obj.IsMine || payload.Length > _limits.MaxStatePayload) return false;
        Wire.Begin(_w, MsgType.State);
        _w.WriteVarInt(obj.Id);
        _w.WriteUInt32(Wire.ToWireMs(Time));
        _w.WriteBlob(payload);
        // Unreliable, so an update may be lost; the time stamp tells the receiver which moment it
        // belongs to.
        _transport.Send(_w.Span, Channel.Unreliable);
        return true;
    }

    /// <summary>
    /// A player reference becomes the Player in the current room, or null if that player is not
    /// there; other kinds turn into their plain value.
    /// </summary>
    private object? ToArg(NetValue v) => v.Kind == NetValueKind.Player && v.TryGetPlayer(out var p) ? GetPlayer(p) : v.ToObject();

    // ---------------------------------------------------------------- incoming room traffic

    private void ClearRoom()
    {
        // Writes still out belonged to the old room; keeping them would make LatestValue give
        // their values in the next one.
        _pending.Clear();
        CurrentRoom = null;
        _players.Clear();
        _objects.Clear();
        // LocalPlayer is kept and reset rather than replaced, so references to it stay valid.
        // Number 0 marks it as outside a room and makes IsMine false. No event is raised here;
        // that is left to the caller.
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.CustomProperties = new PropertyTable();
    }

    /// <summary>
    /// The first byte is the message type and the rest its body, so data must hold at least one
    /// byte. The handlers take the reader by ref, so that Bad sees how far they have read.
    /// </summary>
    private void Dispatch(ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data[1..]);
        switch ((MsgType)data[0])
        {
            case MsgType.StateRelay: OnStateRelay(ref r); break;
            case MsgType.RpcRelay: OnRpcRelay(ref r); break;
            case MsgType.RoomList: OnRoomList(ref r); break;
            case MsgType.Joined: OnJoined(ref r); break;
            case MsgType.CreateFailed: OnJoinFailed(ref r, create: true); break;
            case MsgType.JoinFailed: OnJoinFailed(ref r, create: false); break;
            case MsgType.Left: OnLeft(ref r); break;
            case MsgType.PlayerEntered: OnPlayerEntered(ref r); break;
            case MsgType.PlayerLeft: OnPlayerLeft(ref r); break;
            case MsgType.RoomProps: OnRoomProps(ref r); break;
            case MsgType.PlayerProps: OnPlayerProps(ref r); break;
            case MsgType.MasterSwitched: OnMasterSwitched(ref r); break;
            case MsgType.ObjectCreated: OnObjectCreated(ref r); break;
            case MsgType.ObjectDestroyed: OnObjectDestroyed(ref r); break;
            case MsgType.RoomFlags: OnRoomFlags(ref r); break;
            case MsgType.WriteRefused: OnWriteRefused(ref r); break;
            case MsgType.Redirect: OnRedirect(ref r); break;
            default: DroppedMessages++; break;
        }
    }

    /// <summary>
    /// The server took us into a room whose snapshot cannot be read: leave it again (the server counts us as a
    /// member) and report the join as failed, so it never just silently does not happen.
    /// </summary>
    private void JoinUnreadable(RoomError error)
    {
        // With no request waiting, there is no join to report as failed.
        if (_joins.Count == 0) return;
        var kind = _joins[0].Kind;
        // Waiting requests go too, without events of their own. The queue is emptied before the
        // event, so a handler can make a new request and have it sent at once.
        _joins.Clear();
        Wire.Begin(_w, MsgType.LeaveRoom);
        SendReliable();
        if (kind == JoinKind.Create) CreateRoomFailed?.Invoke(error);
        else JoinRoomFailed?.Invoke(error);
    }

    private void OnWriteRefused(ref NetReader r)
    {
        int target = r.ReadVarInt();
        string key = r.ReadString(_limits.MaxNameBytes);
        var error = (RoomError)r.ReadByte();
        // The message names one key, but the pending entries of the whole target are dropped, and
        // LatestValue falls back to the table for them.
        if (Bad(ref r)) return;
        // the write will never be echoed
        ForgetPending(target);
        WriteRefused?.Invoke(target, key, error);
    }

    /// <summary>Takes out of <paramref name="update"/> what its writer may not write; false when nothing is left.</summary>
    private bool Allowed(int writer, int target, PropertyTable update, PropertyTable? current = null)
    {
        // Without Rules, or with writer 0, the update passes whole. The master passes as well, so
        // the rules below are asked only about ordinary members.
        if (Rules is not { } rules || writer == 0) return true;
        bool master = writer == CurrentRoom!.MasterClientId;
        if (master) return true;
        // Refused keys are gathered first and removed afterwards, because update cannot lose keys
        // while it is being walked. The removal is done in the caller's table, so what is merged
        // and reported later holds only the allowed keys.
        List<string>? refused = null;
        foreach (var (k, _) in update)
        {
            // A player rule gets both the new and the current value, so current must be given when
            // target is a player, and the check has to run before the merge.
            bool ok = target == 0 ? rules.MayWriteRoom(k, false) : rules.MayWritePlayer(k, update[k], current![k], false, writer == target);
            if (!ok) (refused ??= new()).Add(k);
        }
        if (refused == null) return true;
        foreach (var k in refused)
        {
            update.Remove(k);
            RefusedWrites++;
            WriteRefused?.Invoke(target, k, RoomError.NotAllowed);
        }
        return update.Count > 0;
    }

    /// <summary>
    /// Call it once, after the last read: a message is good only if no read failed and no bytes are
    /// left over. It counts the drop itself, so handlers test it ahead of their other conditions.
    /// </summary>
    private bool Bad(ref NetReader r)
    {
        if (!r.Failed && r.AtEnd) return false;
        DroppedMessages++;
        return true;
    }

    private void OnRoomList(ref NetReader r)
    {
        int n = r.ReadUInt16();
        // Failing the reader skips the loop and makes Bad drop the message, so the previous room
        // list stays in place.
        if (n > _limits.MaxLobbyRooms) r.Fail();
        var list = new List<RoomInfo>(n);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string name = r.ReadString(_limits.MaxNameBytes);
            int count = r.ReadCount(_limits.MaxPlayersPerRoom);
            int max = r.ReadCount(_limits.MaxPlayersPerRoom);
            bool open = r.ReadBool();
            var props = PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries);
            list.Add(new RoomInfo(name, count, max, open, props));
        }
        if (Bad(ref r)) return;
        _roomList = list;
        RoomListUpdated?.Invoke(list);
    }

    /// <summary>
    /// The whole snapshot is read into locals first; an unreadable one leaves the current state as
    /// it was.
    /// </summary>
    private void OnJoined(ref NetReader r)
    {
        uint req = r.ReadVarUInt();
        string name = r.ReadString(_limits.MaxNameBytes);
        // The initializers run in the order written, and each reads from the message, so their
        // order is the wire order and must not be changed.
        var room = new Room(this, name)
        {
            MaxPlayers = r.ReadCount(_limits.MaxPlayersPerRoom),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            CleanupCacheOnLeave = r.ReadBool(),
        };
        int keys = r.ReadCount(_limits.MaxTableEntries);
        var lobbyKeys = new string[keys];
        for (int i = 0; i < keys; i++) lobbyKeys[i] = r.ReadString(_limits.MaxNameBytes);
        room.PropertiesListedInLobby = lobbyKeys;
        room.CustomProperties = PropertyTable.Read(ref r, _limits, _limits.MaxRoomPropertyEntries);
        int me = r.ReadVarInt();
        room.MasterClientId = r.ReadVarInt();
        int np = r.ReadCount(_limits.MaxPlayersPerRoom);
        var players = new List<(int, string, PropertyTable)>(np);
        for (int i = 0; i < np && !r.Failed; i++)
            players.Add((r.ReadVarInt(), r.ReadString(_limits.MaxNameBytes), PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries)));
        int no = r.ReadCount(_limits.MaxPlayersPerRoom * _limits.MaxObjectsPerPlayer);
        // The starting capacity is capped at 1024, so a large count in the message does not
        // reserve memory before the objects have been read.
        var objects = new List<NetworkObject>(Math.Min(no, 1024));
        for (int i = 0; i < no && !r.Failed; i++) objects.Add(ReadObject(ref r));
        if (Bad(ref r)) { JoinUnreadable(RoomError.InvalidRequest); return; }

        int head = _joins.FindIndex(j => j.Id == req);
        // The first success ends the queue: requests still waiting are dropped without an event.
        _joins.Clear();
        if (head < 0 && InRoom) return; // a stale answer; never sit in two rooms

        // Clears what is left of an earlier room before the new one is filled in; LeftRoom is not
        // raised for it.
        ClearRoom();
        CurrentRoom = room;
        LocalPlayer.ActorNumber = me;
        foreach (var (actor, pname, props) in players)
        {
            // The local player keeps its existing Player object and takes its name and properties
            // from the snapshot.
            var p = actor == me ? LocalPlayer : new Player(this, actor, pname, isLocal: false);
            p.NickName = pname;
            p.CustomProperties = props;
            _players.Add(p);
        }
        // The objects are stored before an event is raised, so a JoinedRoom handler can already
        // look them up.
        foreach (var o in objects) _objects[o.Id] = o;
        _nextStateTick = _clock.Now;
        JoinedRoom?.Invoke();
        // Walks the local list, not _objects, because handlers may change the dictionary. An
        // object that a handler has destroyed in the meantime is not announced.
        foreach (var o in objects)
            if (_objects.ContainsKey(o.Id)) ObjectCreated?.Invoke(o);
    }

    private NetworkObject ReadObject(ref NetReader r)
    {
        int id = r.ReadVarInt();
        int owner = r.ReadVarInt();
        string template = r.ReadString(_limits.MaxNameBytes);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        return new NetworkObject(this, id, owner, template, pos, rot, scene: false);
    }

    private void OnJoinFailed(ref NetReader r, bool create)
    {
        uint req = r.ReadVarUInt();
        var error = (RoomError)r.ReadByte();
        if (Bad(ref r)) return;
        int idx = _joins.FindIndex(j => j.Id == req);
        // The request was withdrawn or already answered, so there is nothing to report.
        if (idx < 0) return;
        _joins.RemoveAt(idx);
        // Only the last failure is reported. If JoinRoom A and CreateRoom B are queued and both
        // fail, A's failure just sends B, and B's raises CreateRoomFailed.
        if (_joins.Count > 0)
        {
            // a later request may still succeed; this failure is not the last word
            SendJoin(_joins[0]);
            return;
        }
        if (create) CreateRoomFailed?.Invoke(error);
        else JoinRoomFailed?.Invoke(error);
    }

    private void OnLeft(ref NetReader r)
    {
        // A Left that arrives outside a room raises nothing, as after JoinUnreadable, which asks
        // to leave a room that was never entered here.
        if (Bad(ref r) || !InRoom) return;
        ClearRoom();
        LeftRoom?.Invoke();
    }

    private void OnPlayerEntered(ref NetReader r)
    {
        int actor = r.ReadVarInt();
        string name = r.ReadString(_limits.MaxNameBytes);
        var props = PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries);
        // A player who is already listed is not added or announced twice.
        if (Bad(ref r) || !InRoom || GetPlayer(actor) != null) return;
        var p = new Player(this, actor, name, isLocal: false) { CustomProperties = props };
        _players.Add(p);
        PlayerEntered?.Invoke(p);
    }

    private void OnPlayerLeft(ref NetReader r)
    {
        int actor = r.ReadVarInt();
        if (Bad(ref r) || !InRoom) return;
        var p = GetPlayer(actor);
        if (p == null || p.IsLocal) return;
        _players.Remove(p);
        // In a room that keeps objects, those of the leaver lose their owner before PlayerLeft is
        // raised, so handlers see OwnerActor 0. Otherwise the objects are left as they are here.
        if (!CurrentRoom!.CleanupCacheOnLeave)
            foreach (var o in _objects.Values) if (o.OwnerActor == actor) o.OwnerActor = 0;
        PlayerLeft?.Invoke(p);
    }

    private void OnRoomProps(ref NetReader r)
    {
        int writer = r.ReadVarInt(); // stamped by the server
        var update = PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries);
        if (Bad(ref r) || !InRoom) return;
        // Has to come before Allowed, which may take keys out of update; the count of a refused
        // key would then never go down.
        EchoArrived(writer, 0, update);
        if (!Allowed(writer, 0, update)) return;
        CurrentRoom!.CustomProperties.Merge(update);
        // PropertyWriter is set only while the handlers run; the finally resets it to 0 even if
        // one throws. The merge is already done, so handlers see the new values.
        PropertyWriter = writer;
        try { RoomPropertiesChanged?.Invoke(update); }
        finally { PropertyWriter = 0; }
    }

    private void OnPlayerProps(ref NetReader r)
    {
        int writer = r.ReadVarInt();
        int actor = r.ReadVarInt();
        var update = PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries);
        if (Bad(ref r) || !InRoom) return;
        // Counted even when the player is no longer known, so that the entry does not stay
        // pending.
        EchoArrived(writer, actor, update);
        var p = GetPlayer(actor);
        if (p == null) return;
        if (!Allowed(writer, actor, update, p.CustomProperties)) return;
        p.CustomProperties.Merge(update);
        PropertyWriter = writer;
        try { PlayerPropertiesChanged?.Invoke(p, update); }
        finally { PropertyWriter = 0; }
    }

    private void OnMasterSwitched(ref NetReader r)
    {
        int actor = r.ReadVarInt();
        if (Bad(ref r) || !InRoom) return;
        var p = GetPlayer(actor);
        // A number that matches no listed player is ignored, so the room keeps its current master.
        if (p == null) return;
        CurrentRoom!.MasterClientId = actor;
        MasterClientSwitched?.Invoke(p);
    }

    private void OnRoomFlags(ref NetReader r)
    {
        bool open = r.ReadBool(), visible = r.ReadBool();
        if (Bad(ref r) || !InRoom) return;
        CurrentRoom!.IsOpen = open;
        CurrentRoom.IsVisible = visible;
    }

    private void OnObjectCreated(ref NetReader r)
    {
        var o = ReadObject(ref r);
        // The first object under an id stays; a repeat would replace it and lose its Tag.
        if (Bad(ref r) || !InRoom || _objects.ContainsKey(o.Id)) return;
        _objects[o.Id] = o;
        ObjectCreated?.Invoke(o);
    }

    private void OnObjectDestroyed(ref NetReader r)
    {
        int id = r.ReadVarInt();
        if (Bad(ref r) || !InRoom) return;
        // Raises the event only if the object was still here, so one removed by the local Destroy
        // is not reported again.
        if (_objects.Remove(id, out var o)) ObjectDestroyed?.Invoke(o);
    }

    private void OnRpcRelay(ref NetReader r)
    {
        int sender = r.ReadVarInt();
        int id = r.ReadVarInt();
        string method = r.ReadString(_limits.MaxNameBytes);
        int argc = r.ReadCount(_limits.MaxRpcArgs);
        var args = new object?[argc];
        for (int i = 0; i < argc && !r.Failed; i++) args[i] = ToArg(NetValue.Read(ref r, _limits));
        if (Bad(ref r) || !InRoom) return;
        // An object may be destroyed here while a call to it is still on its way; such a call is
        // counted and dropped.
        if (!TryGetObject(id, out var obj)) { DroppedMessages++; return; }
        // Sender is null when the caller is not among the room's players.
        RpcReceived?.Invoke(new RpcCall(obj, method, args, GetPlayer(sender)));
    }

    private void OnStateRelay(ref NetReader r)
    {
        int id = r.ReadVarInt();
        uint ms = r.ReadUInt32();
        var payload = r.ReadBlob(_limits.MaxStatePayload);
        if (Bad(ref r) || !InRoom) return;
        // Looks only in _objects, so registered scene objects receive calls but no state.
        if (!_objects.TryGetValue(id, out var obj)) { DroppedMessages++; return; }
        // The current Time is passed along to turn the 32-bit millisecond stamp back into a
        // network time. The payload is handed over as a span, so a handler must copy what it wants
        // to keep.
        StateReceived?.Invoke(obj, Wire.FromWireMs(ms, Time), payload);
    }
}
