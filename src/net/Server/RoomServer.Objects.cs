namespace Skirmish.Net;

public sealed partial class RoomServer
{
    private bool OnInstantiate(ServerConnection c, ref NetReader r)
    {
        int id = r.ReadVarInt();
        string template = r.ReadString(_limits.MaxNameBytes);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        if (room == null) { _unauthorized++; return false; }
        // ids are handed out by the creator from its own range, so nobody can claim another's
        if (id >> 16 != c.Actor || (id & 0xFFFF) == 0) return Violation(c, ref _unauthorized);
        if (!Wire.IsFinite(pos) || !Wire.IsFinite(rot)) return Violation(c, ref _malformed);
        if (room.Objects.ContainsKey(id) || c.ObjectCount >= _limits.MaxObjectsPerPlayer) return Violation(c, ref _unauthorized);
        int size = ServerObject.EntrySize(template);
        if (room.StateBytes + size > _options.MaxRoomStateBytes) return Violation(c, ref _oversized);
        room.Objects[id] = new ServerObject { Id = id, Owner = c.Actor, Template = template, Position = pos, Rotation = rot };
        room.ObjectBytes += size;
        c.ObjectCount++;
        Wire.Begin(_w, MsgType.ObjectCreated);
        Wire.WriteObject(_w, id, c.Actor, template, pos, rot);
        Broadcast(room, c);
        return true;
    }

    private bool OnDestroy(ServerConnection c, ref NetReader r)
    {
        int id = r.ReadVarInt();
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        // gone already (its owner left, or the master removed it first): a race, not an offence
        if (room == null || !room.Objects.TryGetValue(id, out var o)) { _unauthorized++; return false; }
        if (o.Owner != c.Actor && room.Master != c.Actor) return Violation(c, ref _unauthorized);
        room.Objects.Remove(id);
        room.ObjectBytes -= ServerObject.EntrySize(o.Template);
        var owner = room.Member(o.Owner);
        if (owner != null) owner.ObjectCount--;
        Wire.Begin(_w, MsgType.ObjectDestroyed);
        _w.WriteVarInt(id);
        Broadcast(room, c);
        return true;
    }

    private bool OnRpc(ServerConnection c, ref NetReader r)
    {
        int id = r.ReadVarInt();
        byte target = r.ReadByte();
        int bodyStart = r.Position;
        r.SkipString(_limits.MaxNameBytes);
        int argc = r.ReadCount(_limits.MaxRpcArgs);
        for (int i = 0; i < argc && !r.Failed; i++) NetValue.Skip(ref r, _limits);
        if (target > (byte)RpcTarget.Others) r.Fail();
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        if (room == null) { _unauthorized++; return false; }
        if (id <= 0) return Violation(c, ref _unauthorized);
        if (id >= FirstDynamicId && !room.Objects.ContainsKey(id)) return false; // a call racing a destroy

        // the sender is stamped here, never taken from the client; "all" already ran on the sender
        Wire.Begin(_w, MsgType.RpcRelay);
        _w.WriteVarInt(c.Actor);
        _w.WriteVarInt(id);
        _w.WriteBytes(r.Since(bodyStart));
        foreach (var m in room.Members)
            if (m != c) { _transport.Send(m.Id, _w.Span, Channel.Reliable); _relayed++; }
        return true;
    }

    private bool OnState(ServerConnection c, ref NetReader r)
    {
        int id = r.ReadVarInt();
        uint ms = r.ReadUInt32();
        var payload = r.ReadBlob(_limits.MaxStatePayload);
        if (!Complete(c, ref r)) return false;
        var room = c.Room;
        // updates travel unreliably and creation reliably, so one may arrive before its object exists or after
        // it is gone: dropped, and nobody blamed. Streaming someone else's object is another matter.
        if (room == null || !room.Objects.TryGetValue(id, out var o)) { _unauthorized++; return false; }
        if (o.Owner != c.Actor) return Violation(c, ref _unauthorized);

        // trust the sender's clock only within reason
        double sent = Wire.FromWireMs(ms, _now);
        if (sent > _now + 0.05 || sent < _now - 1.0) ms = Wire.ToWireMs(_now);

        Wire.Begin(_w, MsgType.StateRelay);
        _w.WriteVarInt(id);
        _w.WriteUInt32(ms);
        _w.WriteBlob(payload);
        var span = _w.Span;
        foreach (var m in room.Members)
            if (m != c) { _transport.Send(m.Id, span, Channel.Unreliable); _relayed++; }
        return true;
    }
}
