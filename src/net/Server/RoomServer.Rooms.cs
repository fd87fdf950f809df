/*
 * Answers the requests that create, join, leave and change rooms, and builds the lobby list. Each
 * request handler reads its whole message and lets Complete check it before it looks at or changes
 * state. New rooms go through CreateAndJoin, and both new and existing ones through Join, which
 * seats the client and sends the snapshot. _rooms finds a room by name and _roomOrder keeps the
 * order of creation, so a room must enter and leave both together. Messages are built in the one
 * writer _w, so each must be sent before the next is begun. LobbyChanged only marks the list
 * stale; it is rebuilt when next needed.
 */
namespace Skirmish.Net;

public sealed partial class RoomServer
{
    private bool OnCreate(ServerConnection c, ref NetReader r, bool joinIfExists)
    {
        uint req = r.ReadVarUInt();
        string name = r.ReadString(_limits.MaxNameBytes);
        var options = RoomOptions.Read(ref r, _limits);
        if (!Complete(c, ref r)) return false;

        // TryJoin sends the answer here, so a refusal reaches the client as JoinFailed although it
        // asked to create.
        if (joinIfExists && _rooms.TryGetValue(name, out var existing))
        {
            TryJoin(c, req, existing);
            return true;
        }
        if (c.Room != null) return Fail(c, MsgType.CreateFailed, req, RoomError.AlreadyInRoom);
        // An empty name asks the server to pick one. The flag travels on to DirectoryCreate,
        // because only a generated name may be swapped for another number when it turns out to be
        // held.
        bool generated = name.Length == 0;
        if (generated) name = "Room-" + (++_generatedRoomNames);
        if (_rooms.ContainsKey(name)) return Fail(c, MsgType.CreateFailed, req, RoomError.NameTaken);
        // Reserve checks this limit and the client's room again, since both can change while the
        // directory is asked.
        if (_rooms.Count >= _options.MaxRooms) return Fail(c, MsgType.CreateFailed, req, RoomError.TooManyRooms);
        // in a deployment the name must be free on every server, and the room may belong on another one
        if (_directory != null) return DirectoryCreate(c, req, name, generated, options, joinIfExists);
        CreateAndJoin(c, req, name, options);
        return true;
    }

    /// <summary>
    /// Callers have already checked that the name is free, the client is in no room and the room
    /// limit is not reached. Reserve calls this later, once the name is granted.
    /// </summary>
    private bool CreateAndJoin(ServerConnection c, uint req, string name, RoomOptions options)
    {
        // Zero or less asks for the largest room allowed. With a limit of 16, a request for 0 or
        // 40 gives 16 and a request for 4 gives 4.
        int max = options.MaxPlayers <= 0 ? _limits.MaxPlayersPerRoom : Math.Min(options.MaxPlayers, _limits.MaxPlayersPerRoom);
        var room = new ServerRoom(name, options, max);
        // Tested before the room is registered, so a refusal leaves nothing to undo.
        if (room.StateBytes > _options.MaxRoomStateBytes) return Fail(c, MsgType.CreateFailed, req, RoomError.RoomStateFull);
        _rooms[name] = room;
        _roomOrder.Add(room);
        // The room is registered before its creator is in it. When Join refuses, it has already
        // told the client why, and the memberless room must go or it would hold its name and a
        // place under MaxRooms.
        if (!Join(c, req, room, MsgType.CreateFailed)) RemoveIfEmpty(room);
        return true;
    }

    private bool OnJoin(ServerConnection c, ref NetReader r)
    {
        uint req = r.ReadVarUInt();
        string name = r.ReadString(_limits.MaxNameBytes);
        if (!Complete(c, ref r)) return false;
        if (!_rooms.TryGetValue(name, out var room))
        {
            // Only a client outside any room is sent to the directory; one still in a room gets
            // NotFound at once.
            if (_directory != null && c.Room == null) return DirectoryJoin(c, req, name);
            return Fail(c, MsgType.JoinFailed, req, RoomError.NotFound);
        }
        TryJoin(c, req, room);
        return true;
    }

    private bool OnJoinRandom(ServerConnection c, ref NetReader r)
    {
        uint req = r.ReadVarUInt();
        var expected = PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries);
        if (!Complete(c, ref r)) return false;
        if (c.Room != null) return Fail(c, MsgType.JoinFailed, req, RoomError.AlreadyInRoom);
        // The first fitting room in order of creation wins, which fills older rooms before newer
        // ones. An empty table of expected properties fits every open, visible room with a free
        // place.
        foreach (var room in _roomOrder)
        {
            if (!room.IsOpen || !room.IsVisible || room.IsFull) continue;
            bool match = true;
            foreach (var (k, v) in expected)
                if (room.Props[k] != v) { match = false; break; }
            if (!match) continue;
            // If Join refuses, it has sent the reason, so the search must not go on: a second
            // answer to the same request would follow.
            Join(c, req, room, MsgType.JoinFailed);
            return true;
        }
        if (_directory != null && TryRedirectRandom(c, req, expected)) return true;
        return Fail(c, MsgType.JoinFailed, req, RoomError.NoMatch);
    }

    private void TryJoin(ServerConnection c, uint req, ServerRoom room)
    {
        // The first reason that applies is the one reported: a room both closed and full answers
        // Closed.
        RoomError e = c.Room != null ? RoomError.AlreadyInRoom
            : !room.IsOpen ? RoomError.Closed
            : room.IsFull ? RoomError.Full
            : RoomError.None;
        if (e != RoomError.None) Fail(c, MsgType.JoinFailed, req, e);
        else Join(c, req, room, MsgType.JoinFailed);
    }

    private void RemoveIfEmpty(ServerRoom room)
    {
        if (room.Members.Count > 0) return;
        _rooms.Remove(room.Name);
        _roomOrder.Remove(room);
        // The name is noted after the room is gone. PollDirectory no longer finds it in _rooms and
        // so publishes it as removed.
        LobbyChanged(room);
    }

    /// <summary>
    /// The requested name, numbered when a member already has it ("alice (2)"), within the wire's name length:
    /// two rows that read alike on the scoreboard are two players nobody can tell apart.
    /// </summary>
    internal static string UniqueName(ServerRoom room, string name, int maxBytes)
    {
        if (name.Trim().Length == 0 || !NameTaken(room, name)) return name;
        // Ends because each number gives a new candidate and the members are finite: with "alice"
        // and "alice (2)" present, the third becomes "alice (3)". The name is cut first so the
        // suffix fits; its length in characters is also its length in bytes, being plain ASCII.
        for (int n = 2; ; n++)
        {
            string suffix = " (" + n + ")";
            string candidate = TruncateUtf8(name, maxBytes - suffix.Length) + suffix;
            if (!NameTaken(room, candidate)) return candidate;
        }
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, so "Alice " clashes with "alice".
    /// </summary>
    private static bool NameTaken(ServerRoom room, string name)
    {
        foreach (var m in room.Members)
            if (string.Equals(m.RoomName.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Cuts between whole runes, so no character is split. Bytes are counted in UTF-8 but the cut
    /// is made in UTF-16 units, hence two counters: "aé€" within 4 bytes takes 1 + 2, stops before
    /// the 3 of the euro sign, and returns "aé". A limit of zero or less gives an empty string.
    /// </summary>
    private static string TruncateUtf8(string s, int maxBytes)
    {
        int bytes = 0, end = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes) break;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return s[..end];
    }

    /// <summary>
    /// Returns true because the request has been answered, which lets handlers end with it
    /// directly.
    /// </summary>
    private bool Fail(ServerConnection c, MsgType type, uint req, RoomError error)
    {
        Wire.Begin(_w, type);
        _w.WriteVarUInt(req);
        _w.WriteByte((byte)error);
        Send(c);
        return true;
    }

    /// <summary>Puts <paramref name="c"/> in the room and sends the snapshot; false (with the reason sent) when it cannot.</summary>
    private bool Join(ServerConnection c, uint req, ServerRoom room, MsgType failure)
    {
        // the snapshot is the largest reply there is: it is paid for from the joiner's own byte budget
        if (!ChargeReply(c, room.StateBytes)) { Fail(c, failure, req, RoomError.TooFast); return false; }
        int actor = room.AllocateActor(_now, _options.ActorReuseDelay);
        // 0 means no actor number could be given. The connection and the member list are still
        // untouched here, so nothing is rolled back.
        if (actor == 0) { Fail(c, failure, req, RoomError.Full); return false; }
        c.Room = room;
        c.Actor = actor;
        c.RoomName = UniqueName(room, c.Name, _limits.MaxNameBytes);
        c.Props = new PropertyTable();
        c.ObjectCount = 0;
        // Kept for the rollback below. The first member becomes master before the snapshot is
        // written, since the snapshot names the master.
        int previousMaster = room.Master;
        if (room.Members.Count == 0) room.Master = c.Actor;
        // Added before the snapshot is written, so the joiner finds his own row in it.
        room.Members.Add(c);
        LobbyChanged(room);

        Wire.Begin(_w, MsgType.Joined);
        _w.WriteVarUInt(req);
        _w.WriteString(room.Name);
        _w.WriteVarUInt((uint)room.MaxPlayers);
        _w.WriteBool(room.IsOpen);
        _w.WriteBool(room.IsVisible);
        _w.WriteBool(room.Cleanup);
        _w.WriteVarUInt((uint)room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys) _w.WriteString(k);
        room.Props.Write(_w);
        _w.WriteVarInt(c.Actor);
        _w.WriteVarInt(room.Master);
        _w.WriteVarUInt((uint)room.Members.Count);
        foreach (var m in room.Members)
        {
            _w.WriteVarInt(m.Actor);
            _w.WriteString(m.RoomName);
            m.Props.Write(_w);
        }
        _w.WriteVarUInt((uint)room.Objects.Count);
        foreach (var o in room.Objects.Values) Wire.WriteObject(_w, o.Id, o.Owner, o.Template, o.Position, o.Rotation);
        // The size is known only after writing, when the joiner is already a member, so
        // membership, master, room and actor number are put back. Fail then reuses the writer,
        // dropping the snapshot.
        if (_w.Length > MaxReplyBytes(_options))
        {
            // a snapshot the client would have to drop is a join that silently never happens: say so instead
            room.Members.Remove(c);
            room.Master = previousMaster;
            c.Room = null;
            c.Actor = 0;
            Fail(c, failure, req, RoomError.RoomStateFull);
            return false;
        }
        Send(c);

        // Goes to the others only, as the joiner has his row from the snapshot.
        Wire.Begin(_w, MsgType.PlayerEntered);
        _w.WriteVarInt(c.Actor);
        _w.WriteString(c.RoomName);
        c.Props.Write(_w);
        Broadcast(room, c);
        return true;
    }

    private bool OnLeave(ServerConnection c, ref NetReader r)
    {
        if (!Complete(c, ref r)) return false;
        if (c.Room == null) return Violation(c, ref _unauthorized);
        LeaveRoom(c, notifySelf: true);
        return true;
    }

    /// <summary>
    /// The client must be in a room. Without notifySelf he is sent neither the confirmation nor the
    /// lobby; the remaining members are told either way.
    /// </summary>
    private void LeaveRoom(ServerConnection c, bool notifySelf)
    {
        var room = c.Room!;
        // Removed first, so the broadcasts below reach only those who stay and Members[0] is one
        // of them.
        room.Members.Remove(c);
        room.NoteDeparture(c.Actor, _now, _options.ActorReuseDelay);
        c.Room = null;
        LobbyChanged(room);

        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomOrder.Remove(room);
        }
        else
        {
            // the leaver's objects go with him, or stay behind ownerless for the master to handle
            List<int>? gone = null;
            // Ids are gathered first and removed afterwards, so the collection is not changed
            // while it is being walked.
            foreach (var o in room.Objects.Values)
            {
                if (o.Owner != c.Actor) continue;
                // Owner 0 matches no member, as actor 0 means not in a room; OnDestroy then lets
                // only the master remove the object.
                if (room.Cleanup) (gone ??= new()).Add(o.Id);
                else o.Owner = 0;
            }
            if (gone != null)
            {
                foreach (int id in gone)
                {
                    if (room.Objects.Remove(id, out var o)) room.ObjectBytes -= ServerObject.EntrySize(o.Template);
                    Wire.Begin(_w, MsgType.ObjectDestroyed);
                    _w.WriteVarInt(id);
                    Broadcast(room, null);
                }
            }

            Wire.Begin(_w, MsgType.PlayerLeft);
            _w.WriteVarInt(c.Actor);
            Broadcast(room, null);

            // next in join order
            if (room.Master == c.Actor) SwitchMaster(room, room.Members[0].Actor);
        }
        // Cleared only now, because the object, message and master steps above still need the
        // leaver's number.
        c.Actor = 0;
        c.ObjectCount = 0;
        c.Props = new PropertyTable();
        c.RoomName = "";

        if (notifySelf)
        {
            Wire.Begin(_w, MsgType.Left);
            Send(c);
            SendLobby(c);
        }
    }

    private bool OnSetRoomProps(ServerConnection c, ref NetReader r)
    {
        var update = PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries);
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        // a write still in flight when its sender left the room: nothing to blame
        if (room == null) { _unauthorized++; return false; }
        // Entry count, rules and total size are all checked before the merge, so a refused update
        // changes nothing, not even in part.
        if (!FitsAfterMerge(room.Props, update, _limits.MaxRoomPropertyEntries)) return Violation(c, ref _oversized);
        if (room.Rules?.FirstRefusedRoomKey(update, room.Master == c.Actor) is { } key)
            return RefuseWrite(c, 0, key, RoomError.NotAllowed);
        // Swaps the table's present size for its size after the merge: 1000 bytes of state with
        // 200 of properties growing to 260 makes 1060.
        if (room.StateBytes - room.Props.EncodedSize + room.Props.SizeAfterMerge(update) > _options.MaxRoomStateBytes)
            return RefuseWrite(c, 0, null, RoomError.RoomStateFull);
        room.Props.Merge(update);
        // One changed lobby key is enough to make the list stale; other properties never appear in
        // it.
        foreach (var (k, _) in update)
            if (room.IsLobbyKey(k)) { LobbyChanged(room); break; }
        Wire.Begin(_w, MsgType.RoomProps);
        _w.WriteVarInt(c.Actor);
        update.Write(_w);
        // The writer gets the broadcast too, and it carries just the update, not the whole table.
        Broadcast(room, null);
        return true;
    }

    private bool OnSetPlayerProps(ServerConnection c, ref NetReader r)
    {
        int actor = r.ReadVarInt();
        var update = PropertyTable.Read(ref r, _limits, _limits.MaxTableEntries);
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        if (room == null) { _unauthorized++; return false; }
        var target = room.Member(actor);
        // The target may have left while the write was under way, so it is dropped without a
        // violation.
        if (target == null) return false;
        if (!FitsAfterMerge(target.Props, update, _limits.MaxTableEntries)) return Violation(c, ref _oversized);
        // Members may write each other's properties unless the room's rules refuse it; a room
        // without rules skips this check.
        if (room.Rules?.FirstRefusedPlayerKey(update, target.Props, room.Master == c.Actor, target == c) is { } key)
            return RefuseWrite(c, actor, key, RoomError.NotAllowed);
        if (room.StateBytes - target.Props.EncodedSize + target.Props.SizeAfterMerge(update) > _options.MaxRoomStateBytes)
            return RefuseWrite(c, actor, null, RoomError.RoomStateFull);
        target.Props.Merge(update);
        Wire.Begin(_w, MsgType.PlayerProps);
        _w.WriteVarInt(c.Actor);
        _w.WriteVarInt(actor);
        update.Write(_w);
        Broadcast(room, null);
        return true;
    }

    /// <summary>Tells the writer his write was not made (target 0: the room), and counts it against him.</summary>
    private bool RefuseWrite(ServerConnection c, int target, string? key, RoomError error)
    {
        Wire.Begin(_w, MsgType.WriteRefused);
        _w.WriteVarInt(target);
        // An empty key says that no single key was at fault, as when the room's state is full.
        _w.WriteString(key ?? "");
        _w.WriteByte((byte)error);
        Send(c);
        // Only a write the rules forbid becomes a violation. Running out of room state is reported
        // to the writer and goes no further.
        return error == RoomError.NotAllowed ? Violation(c, ref _unauthorized) : false;
    }

    /// <summary>
    /// Counts the entries the merge would leave, where a null value removes its key. A table of 3
    /// with one key removed and two added ends at 4, and fits a limit of 4.
    /// </summary>
    private static bool FitsAfterMerge(PropertyTable table, PropertyTable update, int max)
    {
        int count = table.Count;
        foreach (var (k, v) in update)
        {
            bool has = table.ContainsKey(k);
            if (v.IsNull) { if (has) count--; }
            else if (!has) count++;
        }
        return count <= max;
    }

    private bool OnSetMaster(ServerConnection c, ref NetReader r)
    {
        int actor = r.ReadVarInt();
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        // only the master hands the role on
        if (room == null || room.Master != c.Actor) return Violation(c, ref _unauthorized);
        if (room.Member(actor) == null) return false;
        // Handing the role to himself succeeds with no switch and no broadcast.
        if (actor == room.Master) return true;
        SwitchMaster(room, actor);
        return true;
    }

    private bool OnSetRoomFlags(ServerConnection c, ref NetReader r)
    {
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        if (room == null || room.Master != c.Actor) return Violation(c, ref _unauthorized);
        // Both flags are set by each message, so a client changing one must repeat the other. A
        // closed room refuses joins; an invisible one is left out of the list and random joins but
        // can still be joined by name.
        room.IsOpen = open;
        room.IsVisible = visible;
        LobbyChanged(room);
        Wire.Begin(_w, MsgType.RoomFlags);
        _w.WriteBool(open);
        _w.WriteBool(visible);
        Broadcast(room, null);
        return true;
    }

    // ---------------------------------------------------------------- lobby

    private bool OnRequestRoomList(ServerConnection c, ref NetReader r)
    {
        if (!Complete(c, ref r)) return false;
        // Built before charging, because the price is the length of the list.
        if (!_lobbyCacheValid) BuildLobby();
        if (!ChargeReply(c, _lobbyWriter.Length)) return RateLimited(c);
        SendLobby(c);
        return true;
    }

    /// <summary>
    /// Tested before each row is written, so the list can exceed it by about one row.
    /// AppendRemoteRooms keeps to the same bound.
    /// </summary>
    private const int LobbyListBytes = 60 * 1024;

    private void BuildLobby()
    {
        var w = _lobbyWriter;
        w.Reset();
        w.WriteByte((byte)MsgType.RoomList);
        // The count comes before the rows but is known only after them, so two bytes are reserved
        // here and patched at the end.
        int countAt = w.Length;
        w.WriteUInt16(0);
        int count = 0;
        foreach (var room in _roomOrder)
        {
            // the list stays one modest message however many rooms exist
            if (!room.IsVisible) continue;
            if (count == _limits.MaxLobbyRooms || w.Length > LobbyListBytes) break;
            count++;
            w.WriteString(room.Name);
            w.WriteVarUInt((uint)room.Members.Count);
            w.WriteVarUInt((uint)room.MaxPlayers);
            w.WriteBool(room.IsOpen);
            // The number of pairs is written ahead of them, so this loop and the next must skip
            // the same keys; otherwise a reader would lose its place in the list.
            int n = 0;
            foreach (var k in room.LobbyKeys) if (room.Props.ContainsKey(k)) n++;
            w.WriteVarUInt((uint)n);
            foreach (var k in room.LobbyKeys)
            {
                if (!room.Props.TryGetValue(k, out var v)) continue;
                w.WriteString(k);
                v.Write(w);
            }
        }
        // Own rooms come first and the count runs on, so remote rooms get only the space left
        // under the same limits.
        if (_directory != null) AppendRemoteRooms(w, ref count);
        // Low byte first: 300 is stored as 0x2C, 0x01. The count has to fit in 16 bits, which
        // MaxLobbyRooms must ensure.
        w.PatchByte(countAt, (byte)count);
        w.PatchByte(countAt + 1, (byte)(count >> 8));
        _lobbyCacheValid = true;
    }

    private void LobbyChanged(ServerRoom? room = null)
    {
        _lobbyDirty = true;
        _lobbyCacheValid = false;
        // A set of names, so many changes between two publishes cost one row, read from the room's
        // state at publishing time. Without a room only the list is marked stale.
        if (room != null && _directory != null) _directoryDirty.Add(room.Name);
    }

    private void SendLobby(ServerConnection c)
    {
        if (!_lobbyCacheValid) BuildLobby();
        _transport.Send(c.Id, _lobbyWriter.Span, Channel.Control);
    }

    private double LobbyPushInterval()
    {
        if (!_lobbyCacheValid) BuildLobby();
        // A long list is pushed less often, to hold each receiver to the byte rate: 60000 bytes at
        // 20000 per second wait 3 seconds even if the set interval is 1.
        return Math.Max(_options.LobbyUpdateInterval, _lobbyWriter.Length / _options.LobbyBytesPerSecond);
    }

    private void PushLobby()
    {
        if (!_lobbyCacheValid) BuildLobby();
        // Separate from the cache flag: a client's request may have rebuilt the list while the
        // push to everyone else is still owed.
        _lobbyDirty = false;
        _lastLobbyPush = _now;
        var span = _lobbyWriter.Span;
        foreach (var c in _conns.Values)
            if (c.InLobby) _transport.Send(c.Id, span, Channel.Control);
    }
}
