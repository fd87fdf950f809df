/*
 * Checks the limits a room server puts on its clients: queued bytes, reply bytes, room state,
 * snapshot size, actor numbers and names. Most tests run server and clients in a Harness, where
 * nothing moves until it is ticked, so each step is followed by a run before its result is
 * asserted. A RawClient sends hand-built messages and can leave its incoming data unread, which
 * the slow-reader test needs. The actor-number test skips the harness and calls the server's
 * transport handler directly, reading the replies from a RecordingTransport under a ManualClock.
 */
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>A server transport that takes the server's sends and nothing else, for driving the server by hand.</summary>
internal sealed class RecordingTransport : IServerTransport
{
    public readonly List<(int Connection, byte[] Data)> Sent = new();
    public readonly Dictionary<int, byte[]> Closed = new();
    /// <summary>
    /// Never calls the handler, so Poll gets no input from here; the test hands messages to the
    /// server itself.
    /// </summary>
    public int Receive(IServerTransportHandler handler) => 0;
    /// <summary>
    /// A span cannot be kept in a list, so the bytes are copied.
    /// </summary>
    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel) => Sent.Add((connection, data.ToArray()));
    public void Disconnect(int connection, ReadOnlySpan<byte> farewell = default) => Closed[connection] = farewell.ToArray();
    public void Flush() { }
    public void WaitForData(int timeoutMs) { }
    public string Endpoint => "recording";
    public void Dispose() { }

    /// <summary>
    /// Evaluated lazily over Sent, so the result must be read before Sent is cleared. Messages are
    /// told apart by their first byte.
    /// </summary>
    public IEnumerable<byte[]> To(int connection, MsgType type) =>
        Sent.Where(s => s.Connection == connection && s.Data[0] == (byte)type).Select(s => s.Data);
}

/// <summary>Memory, connection slots, actor numbers and the room's size: what one client could exhaust.</summary>
public class ServiceLimitsTests
{
    /// <summary>
    /// Ticks once per 0.01 of the given seconds. With poll false the harness keeps going while the
    /// raw client leaves everything unread.
    /// </summary>
    private static void Run(Harness h, RawClient raw, double seconds, bool poll = true)
    {
        for (double t = 0; t < seconds; t += 0.01) { h.Tick(); if (poll) raw.Poll(); }
    }

    /// <summary>
    /// Sends JoinRoom, which names an existing room, so the caller opens one through the harness
    /// first. The ticks before Hello let the connection come up, and those at the end let the join
    /// be handled.
    /// </summary>
    private static RawClient RawInRoom(Harness h, string room = "R")
    {
        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Hello();
        var w = new NetWriter();
        w.WriteByte((byte)MsgType.JoinRoom); w.WriteVarUInt(1); w.WriteString(room);
        raw.Send(w);
        Run(h, raw, 0.05);
        return raw;
    }

    /// <summary>Fills the room's properties in writes small enough for a client to send.</summary>
    private static void FillRoom(Harness h, RoomClient member, int keys, int bytesEach)
    {
        // One byte per character in UTF-8, so 20 keys of 1000 make about 20 KB, sent as writes of
        // 8, 8 and 4 keys.
        var value = new string('v', bytesEach);
        for (int i = 0; i < keys; i += 8)
        {
            var t = new PropertyTable();
            for (int k = i; k < Math.Min(keys, i + 8); k++) t.Add("k" + k, value);
            member.SetRoomProperties(t);
        }
        h.Run(0.1);
    }

    [Fact]
    public void SlowReader_IsClosedWithItsReason_OnceWhatIsQueuedForItPassesTheCap()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, MaxQueuedBytes = 64 * 1024 });
        var talker = h.InRoom(" T ");
        talker.RegisterSceneObject(100);
        var stalled = RawInRoom(h);
        var left = 0;
        talker.PlayerLeft += _ => left++;

        // the stalled member reads nothing while the room keeps talking
        var text = new string('x', 900);
        // 200 messages of 900 characters are about 180 KB, well past the 64 KB cap, which is
        // reached after some 73 of them. The loop ends as soon as the talker sees the member
        // leave.
        for (int i = 0; i < 200 && left == 0; i++)
        {
            talker.Rpc(100, "SendChatRemote", RpcTarget.Others, text);
            Run(h, stalled, 0.02, poll: false);
        }
        Assert.Equal(1, left);
        // The first read since joining: only now does the client find the close and its farewell,
        // whose second byte is the reason.
        stalled.Poll();
        Assert.True(stalled.Closed);
        Assert.Equal(RefuseReason.SlowReader, (RefuseReason)stalled.Farewell[1]);
        Assert.True(talker.IsConnected);
    }

    [Fact]
    public void RoomListAndJoinRequests_AreLimitedByTheBytesTheirRepliesCost()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, BytesPerSecond = 64 * 1024, ByteBurst = 128 * 1024 });
        // a room with big lobby values and a big state: each reply is about 20 KB
        var lobby = Enumerable.Range(0, 20).Select(i => "k" + i).ToArray();
        // The lobby keys k0 to k19 are the very names FillRoom writes, so all the values count in
        // the room list as well as in the join reply.
        var owner = h.InRoom(" O ", "R", new RoomOptions { MaxPlayers = 8, CustomRoomPropertiesForLobby = lobby });
        FillRoom(h, owner, 20, 1000);

        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Hello();
        Run(h, raw, 0.05);
        // Drops what came with the handshake, so that the sums below start with the requests.
        raw.Received.Clear();
        var list = new NetWriter();
        list.WriteByte((byte)MsgType.RequestRoomList);
        var join = new NetWriter();
        join.WriteByte((byte)MsgType.JoinRoom); join.WriteVarUInt(1); join.WriteString("R");
        var leave = new NetWriter();
        leave.WriteByte((byte)MsgType.LeaveRoom);
        // 4 s of 100 requests a second of each kind
        for (int i = 0; i < 400; i++)
        {
            raw.Send(list);
            raw.Send(join);
            // Leaving after each join puts the client back outside the room, so the next join is a
            // real one again.
            raw.Send(leave);
            Run(h, raw, 0.01);
        }
        int lists = raw.Received.Count(m => m[0] == (byte)MsgType.RoomList);
        int joins = raw.Received.Count(m => m[0] == (byte)MsgType.Joined);
        long sentBytes = raw.Received.Where(m => m[0] is (byte)MsgType.RoomList or (byte)MsgType.Joined).Sum(m => (long)m.Length);
        // burst plus 4 s at the rate and one reply of debt, and the lobby's own pushes (they too are paced by size);
        // unlimited, the replies alone would be over 8 MB
        Assert.InRange(sentBytes, 128 * 1024, 128 * 1024 + 4 * 64 * 1024 + 2 * 22 * 1024 + 4 * 32 * 1024 + 22 * 1024);
        Assert.True(lists > 0 && joins > 0, $"lists {lists}, joins {joins}");
        Assert.Contains(raw.Received, m => m[0] == (byte)MsgType.JoinFailed && m[^1] == (byte)RoomError.TooFast);
    }

    [Fact]
    public void RoomState_IsCapped_AWritePastItIsRefusedWithTheReason_AndTheRoomStaysJoinable()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, MaxRoomStateBytes = 40 * 1024 });
        var members = Enumerable.Range(0, 4).Select(i => h.InRoom(" M" + i + " ")).ToList();
        var refused = new List<(int, string, RoomError)>();
        foreach (var m in members) m.WriteRefused += (t, k, e) => refused.Add((t, k, e));
        var big = new string('z', 1000);
        // Four members times 20 values of 1000 bytes is 80,000 bytes, about twice the 40 KB cap,
        // so later writes have to be refused.
        for (int k = 0; k < 20; k++)
            foreach (var m in members) m.LocalPlayer.SetCustomProperties(new PropertyTable { { "note" + k, big } });
        h.Run(0.2);

        Assert.Contains(refused, r => r.Item3 == RoomError.RoomStateFull);
        var late = h.Client(" L ");
        RoomError? failed = null;
        late.JoinRoomFailed += e => failed = e;
        late.JoinRoom("R");
        h.Run(0.2);
        Assert.Null(failed);
        Assert.True(late.InRoom);
        // Four members and the late one: the refused writes cost nobody their place.
        Assert.All(members, m => Assert.Equal(5, m.PlayerList.Count));
    }

    [Fact]
    public void Join_WhoseSnapshotTheClientCannotRead_FailsWithAReason_AndLeavesNoGhostMember()
    {
        using var h = new Harness();
        var owner = h.InRoom(" O ");
        // About 30 KB of properties, against the 8 KB the small client accepts.
        FillRoom(h, owner, 30, 1000);
        // a client that reads smaller messages than this room's snapshot
        var small = new RoomClient(h.Network.CreateClient(), h.Clock, NetLimits.Default with { MaxServerMessage = 8 * 1024 }) { NickName = " S " };
        // Built by hand for its own limits, so it must also be added to the harness by hand.
        h.Clients.Add(small);
        small.Connect(Harness.Version);
        h.RunUntil(() => small.IsConnected);
        RoomError? failed = null;
        small.JoinRoomFailed += e => failed = e;
        small.JoinRoom("R");
        h.Run(0.3);
        Assert.Equal(RoomError.RoomStateFull, failed);
        Assert.False(small.InRoom);
        // The owner's list and the server's own count are both checked, since a ghost could remain
        // in either.
        Assert.Single(owner.PlayerList);
        Assert.Equal(1, h.Server.Snapshot().Players);
    }

    [Fact]
    public void ActorNumbers_AreReused_ButNotWhileADepartedMembersTrafficMayBeInFlight()
    {
        var clock = new ManualClock(100);
        var t = new RecordingTransport();
        // The rates are set out of reach, so that only the handling of actor numbers can make a
        // join fail.
        var server = new RoomServer(t, clock, new RoomServerOptions { Version = Harness.Version, ActorReuseDelay = 30, MessagesPerSecond = 1e9, MessageBurst = 1e9, BytesPerSecond = 1e12, ByteBurst = 1e12 });
        IServerTransportHandler s = server;
        var w = new NetWriter();
        // All messages share one writer, reset each time; the server gets a span over it, so sends
        // must not be nested.
        void Send(int conn, Action<NetWriter> body) { w.Reset(); body(w); s.OnData(conn, w.Span, Channel.Reliable); }
        void Hello(int conn) { s.OnConnected(conn); Send(conn, x => { x.WriteByte((byte)MsgType.Hello); x.WriteString(Harness.Version); x.WriteString("p"); x.WriteDouble(0); }); }
        void Join(int conn) => Send(conn, x => { x.WriteByte((byte)MsgType.JoinOrCreate); x.WriteVarUInt(1); x.WriteString("R"); new RoomOptions { MaxPlayers = 4 }.Write(x); });
        void Leave(int conn) => Send(conn, x => x.WriteByte((byte)MsgType.LeaveRoom));
        // Reads past the fields before the actor number, in the order the Joined message holds
        // them. A change to that layout must be followed here.
        int ActorOf(byte[] joined)
        {
            var r = new NetReader(joined.AsSpan(1));
            r.ReadVarUInt(); r.ReadString(64); r.ReadVarUInt(); r.ReadBool(); r.ReadBool(); r.ReadBool();
            int keys = r.ReadCount(64); for (int i = 0; i < keys; i++) r.ReadString(64);
            PropertyTable.Read(ref r, NetLimits.Default, 128);
            return r.ReadVarInt();
        }

        Hello(1); Join(1); // the member who keeps the room alive
        Hello(2);
        Join(2); Leave(2);
        int first = ActorOf(t.To(2, MsgType.Joined).Last());
        Join(2);
        // The clock has not moved since the leave, so the 30 second delay still holds the first
        // number back.
        Assert.NotEqual(first, ActorOf(t.To(2, MsgType.Joined).Last()));
        Leave(2);

        // more join and leave cycles than there are actor numbers, half a second apart
        for (int i = 0; i < 33000; i++)
        {
            clock.Advance(0.5);
            server.Poll();
            // The only traffic from member 1 during the whole loop; Closed is checked at the end
            // to show that it was not dropped.
            Send(1, x => { x.WriteByte((byte)MsgType.Ping); x.WriteDouble(0); });
            // Leaves just this cycle's messages for the Single check, and keeps the list from
            // growing.
            t.Sent.Clear();
            Join(2);
            Assert.Single(t.To(2, MsgType.Joined));
            Leave(2);
        }
        Assert.Empty(t.Closed);
        server.Dispose();
    }

    [Fact]
    public void Names_AreMadeUniqueInARoom_WithinTheNameLength()
    {
        using var h = new Harness();
        var a = h.InRoom("alice");
        var b = h.InRoom("alice");
        // Differs from the others only in case and still gets a suffix: names are compared without
        // regard to case, and (2) is taken.
        var c = h.InRoom("Alice");
        var longName = new string('é', 32); // 64 bytes, the most a name holds
        var d = h.InRoom(longName);
        var e = h.InRoom(longName);
        h.Run(0.1);

        // The last name is cut to 30 characters: 60 bytes plus 4 for the suffix is 64 again.
        string[] expected = ["alice", "alice (2)", "Alice (3)", longName, longName[..30] + " (2)"];
        foreach (var x in new[] { a, b, c, d, e })
            Assert.Equal(expected, x.PlayerList.Select(p => p.NickName));
        Assert.Equal("alice (2)", b.LocalPlayer.NickName);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(e.LocalPlayer.NickName) <= NetLimits.Default.MaxNameBytes);

        // a name is free again once its holder has gone
        b.LeaveRoom();
        h.Run(0.1);
        var f = h.InRoom("alice");
        // The first "alice" and "Alice (3)" are still there, so the lowest free number is given,
        // not the next one up.
        Assert.Equal("alice (2)", f.LocalPlayer.NickName);
    }
}
