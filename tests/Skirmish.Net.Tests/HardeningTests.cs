/*
 * Feeds a RoomServer input that an ordinary client would not send, such as broken bytes, forged
 * ids, floods and silence, and checks that it is dropped, counted or answered by closing the
 * connection. RawClient writes the messages by hand, while Harness steps the server and the
 * ordinary clients. Harness does not know the raw clients, so the tests poll them after each tick,
 * mostly through Run. A raw client must be stepped until connected, then send Hello, then
 * JoinRoom, before messages about a room make sense. Outcomes are read from snapshot counters,
 * from events on ordinary clients and from the farewell bytes.
 */
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>A hand-driven client that speaks raw bytes, for hostile input.</summary>
internal sealed class RawClient : IClientTransportHandler
{
    public readonly IClientTransport Transport;
    public readonly List<byte[]> Received = new();
    public bool Connected, Closed;
    /// <summary>
    /// Empty until the connection closes. The tests read the RefuseReason from the second byte, so
    /// Closed has to be checked before indexing.
    /// </summary>
    public byte[] Farewell = [];

    /// <summary>
    /// Connect only starts the connection; OnConnected arrives through a later Poll, so tests step
    /// the harness before they send.
    /// </summary>
    public RawClient(Harness h) { Transport = h.Network.CreateClient(); Transport.Connect(); }

    public void Poll() => Transport.Receive(this);
    public void Send(params byte[] data) => Transport.Send(data, Channel.Reliable);
    public void Send(NetWriter w) => Transport.Send(w.Span, Channel.Reliable);

    /// <summary>
    /// Sends the type, version, name and a double, in that order, and does not wait for the answer.
    /// </summary>
    public void Hello(string version = Harness.Version)
    {
        var w = new NetWriter();
        w.WriteByte((byte)MsgType.Hello);
        w.WriteString(version);
        w.WriteString(" raw ");
        w.WriteDouble(0);
        Send(w);
    }

    public void OnConnected() => Connected = true;
    public void OnData(ReadOnlySpan<byte> data, Channel channel) => Received.Add(data.ToArray());
    public void OnDisconnected(ReadOnlySpan<byte> farewell) { Closed = true; Farewell = farewell.ToArray(); }
}

public class HardeningTests
{
    /// <summary>
    /// Polls just this one raw client, after the tick, so that it sees what the server sent in that
    /// step. A test with more raw clients has to poll the others itself.
    /// </summary>
    private static void Run(Harness h, RawClient raw, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.01) { h.Tick(); raw.Poll(); }
    }

    [Fact]
    public void Fuzz_RandomAndTruncatedMessages_NeverBreakTheServer_AndARealClientStillPlays()
    {
        // The rate and violation limits are lifted so that the fuzzed messages reach the parsing
        // code; otherwise the attackers would soon be throttled or disconnected and little would
        // be tested.
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, MaxViolations = int.MaxValue, MessagesPerSecond = 1e9, MessageBurst = 1e9, BytesPerSecond = 1e12, ByteBurst = 1e12 });
        var victim = h.InRoom(" V ");
        var obj = victim.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        h.Run(0.05);

        // well-formed samples of every client message, to mutate and truncate
        var samples = new List<byte[]>();
        var w = new NetWriter();
        // The writer is shared by all samples, so each one is taken as an array before the next
        // call resets it.
        void Add(MsgType t, Action<NetWriter> body) { w.Reset(); w.WriteByte((byte)t); body(w); samples.Add(w.ToArray()); }
        Add(MsgType.CreateRoom, x => { x.WriteVarUInt(1); x.WriteString("R"); new RoomOptions { CustomRoomProperties = { { "a", new[] { 1, 2 } } }, CustomRoomPropertiesForLobby = ["a"] }.Write(x); });
        Add(MsgType.JoinOrCreate, x => { x.WriteVarUInt(2); x.WriteString("R"); new RoomOptions().Write(x); });
        Add(MsgType.JoinRoom, x => { x.WriteVarUInt(3); x.WriteString("R"); });
        Add(MsgType.JoinRandom, x => { x.WriteVarUInt(4); new PropertyTable { { "GameMode", "TDM" } }.Write(x); });
        Add(MsgType.SetRoomProps, x => new PropertyTable { { "k", 1.5f }, { "v", new Vector3(1, 2, 3) } }.Write(x));
        Add(MsgType.SetPlayerProps, x => { x.WriteVarInt(1); new PropertyTable { { "PlayerHP", 0 } }.Write(x); });
        Add(MsgType.SetMaster, x => x.WriteVarInt(2));
        Add(MsgType.Ping, x => x.WriteDouble(1));
        // The actor number sits above the low 16 bits of an object id: 2 << 16 | 1 is 131073,
        // number 1 in the range of actor 2.
        Add(MsgType.Instantiate, x => { x.WriteVarInt(2 << 16 | 1); x.WriteString("P"); x.WriteVector3(Vector3.One); x.WriteQuaternion(Quaternion.Identity); });
        Add(MsgType.Destroy, x => x.WriteVarInt(obj.Id));
        Add(MsgType.Rpc, x => { x.WriteVarInt(obj.Id); x.WriteByte(0); x.WriteString("KillPlayer"); x.WriteVarUInt(2); NetValue.FromInt(3).Write(x); NetValue.FromString("s").Write(x); });
        Add(MsgType.State, x => { x.WriteVarInt(obj.Id); x.WriteUInt32(5); x.WriteBlob([1, 2, 3]); });
        Add(MsgType.SetRoomFlags, x => { x.WriteBool(false); x.WriteBool(false); });
        Add(MsgType.LeaveRoom, _ => { });
        Add(MsgType.SetName, x => x.WriteString("n"));

        var rng = new Random(99);
        var attackers = Enumerable.Range(0, 4).Select(_ => new RawClient(h)).ToList();
        Run(h, attackers[0], 0.05);
        // Only the first two attackers greet the server, so the fuzz covers connections both with
        // and without a handshake.
        attackers[0].Hello();
        attackers[1].Hello();
        foreach (var a in attackers) a.Poll();
        Run(h, attackers[0], 0.05);

        for (int i = 0; i < 20000; i++)
        {
            var a = attackers[i % attackers.Count];
            byte[] msg;
            // A quarter of the messages each are random bytes, a cut sample, a sample with one to
            // three bytes overwritten, and an intact sample. The fixed seed repeats the same
            // choices on each run.
            switch (rng.Next(4))
            {
                case 0: msg = new byte[rng.Next(0, 64)]; rng.NextBytes(msg); break;
                // The upper bound of Next is exclusive, so Length + 1 allows each prefix from the
                // empty message to the whole sample.
                case 1: var s = samples[rng.Next(samples.Count)]; msg = s[..rng.Next(0, s.Length + 1)]; break;
                case 2:
                    // Cloned because the overwriting below would otherwise damage the sample for
                    // all later rounds.
                    msg = (byte[])samples[rng.Next(samples.Count)].Clone();
                    for (int k = rng.Next(1, 4); k > 0; k--) msg[rng.Next(msg.Length)] = (byte)rng.Next(256);
                    break;
                default: msg = samples[rng.Next(samples.Count)]; break;
            }
            a.Transport.Send(msg, rng.Next(2) == 0 ? Channel.Reliable : Channel.Unreliable);
            // The server is stepped once for each 200 messages, so it meets them in bulk, about 50
            // from each attacker in a tick.
            if (i % 200 == 0) { h.Tick(); foreach (var x in attackers) x.Poll(); }
        }
        h.Run(0.2);
        var status = h.Server.Snapshot();
        // Shows that the bad input really reached the server's checks; a fuzz that was lost on the
        // way would pass the rest of the test without proving anything.
        Assert.True(status.MessagesDropped > 1000, $"dropped {status.MessagesDropped}");

        // the service still works for real clients
        var fresh = h.Client(" F ");
        Assert.True(fresh.IsConnected);
        // The victim has kept "R" alive, so this is the same room that the samples aimed at.
        fresh.JoinRoom("R");
        h.Run(0.1);
        Assert.True(fresh.InRoom);
        var calls = new List<string>();
        victim.RpcReceived += c => calls.Add(c.Method);
        fresh.RegisterSceneObject(100);
        victim.RegisterSceneObject(100);
        fresh.Rpc(100, "SendChatRemote", RpcTarget.All, " F ", "hi", 1, false);
        h.Run(0.1);
        Assert.Contains("SendChatRemote", calls);
    }

    [Fact]
    public void Impersonation_IsRefused_ObjectsOfOthersCannotBeClaimedStreamedOrDestroyed()
    {
        using var h = new Harness();
        var owner = h.InRoom(" O ");
        var obj = owner.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        h.Run(0.05);

        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Hello();
        Run(h, raw, 0.05);
        var w = new NetWriter();
        w.WriteByte((byte)MsgType.JoinRoom); w.WriteVarUInt(1); w.WriteString("R");
        raw.Send(w);
        Run(h, raw, 0.05);
        // Taken after the join, so that only the four forged messages below count towards the
        // difference.
        long before = h.Server.Snapshot().DroppedUnauthorized;

        var states = 0;
        var destroyed = 0;
        var masters = 0;
        owner.StateReceived += (_, _, _) => states++;
        owner.ObjectDestroyed += _ => destroyed++;
        owner.MasterClientSwitched += _ => masters++;
        // The raw client joined second and is actor 2, while the object belongs to actor 1, so
        // neither this State nor the Destroy after it may take effect.
        w.Reset(); w.WriteByte((byte)MsgType.State); w.WriteVarInt(obj.Id); w.WriteUInt32(0); w.WriteBlob([1]);
        raw.Send(w);
        w.Reset(); w.WriteByte((byte)MsgType.Destroy); w.WriteVarInt(obj.Id);
        raw.Send(w);
        w.Reset(); w.WriteByte((byte)MsgType.SetMaster); w.WriteVarInt(2);
        raw.Send(w);
        // an object id in the owner's range
        w.Reset(); w.WriteByte((byte)MsgType.Instantiate); w.WriteVarInt(1 << 16 | 77); w.WriteString("P"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity);
        raw.Send(w);
        // The forged Instantiate used 1 << 16 | 77, which is 65613 and lies in the range of actor
        // 1, so the server must refuse it from actor 2.
        Run(h, raw, 0.1);

        Assert.Equal(0, states);
        Assert.Equal(0, destroyed);
        Assert.Equal(0, masters);
        Assert.Single(owner.Objects);
        // One refusal for each of State, Destroy, SetMaster and Instantiate.
        Assert.Equal(before + 4, h.Server.Snapshot().DroppedUnauthorized);
    }

    [Fact]
    public void Rpc_SenderIsStampedByServer_NotTakenFromTheMessage()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        a.RegisterSceneObject(100);
        RpcCall? got = null;
        a.RpcReceived += c => got = c;
        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Hello();
        var w = new NetWriter();
        w.WriteByte((byte)MsgType.JoinRoom); w.WriteVarUInt(1); w.WriteString("R");
        raw.Send(w);
        Run(h, raw, 0.05);
        // The message carries the object id, a byte, the method, the argument count and the
        // arguments, but no sender. The 2 expected below can only come from what the server knows
        // of the connection.
        w.Reset(); w.WriteByte((byte)MsgType.Rpc); w.WriteVarInt(100); w.WriteByte(1); w.WriteString("KillPlayer"); w.WriteVarUInt(1); NetValue.FromInt(1).Write(w);
        raw.Send(w);
        Run(h, raw, 0.05);
        Assert.NotNull(got);
        Assert.Equal(2, got!.Sender!.ActorNumber);
    }

    [Fact]
    public void Oversized_And_BeforeHandshake_AreDroppedAndCounted()
    {
        using var h = new Harness();
        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Send((byte)MsgType.LeaveRoom); // before hello: the connection is closed
        Run(h, raw, 0.05);
        Assert.True(raw.Closed);
        Assert.Equal(RefuseReason.BadHandshake, (RefuseReason)raw.Farewell[1]);

        var raw2 = new RawClient(h);
        Run(h, raw2, 0.05);
        raw2.Hello();
        // One byte above the limit is the smallest message that must be dropped.
        raw2.Send(new byte[NetLimits.Default.MaxClientMessage + 1]);
        Run(h, raw2, 0.05);
        Assert.Equal(1, h.Server.Snapshot().DroppedOversized);
        // An oversized message costs only itself, whereas a message ahead of the handshake closed
        // the connection above.
        Assert.False(raw2.Closed);
    }

    [Fact]
    public void Flooding_IsRateLimited_AndPersistentGarbageDisconnects()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, MessagesPerSecond = 100, MessageBurst = 100, MaxViolations = 10 });
        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Hello();
        Run(h, raw, 0.05);
        var ping = new NetWriter();
        ping.WriteByte((byte)MsgType.Ping); ping.WriteDouble(0);
        for (int i = 0; i < 500; i++) raw.Send(ping);
        Run(h, raw, 0.05);
        // The bucket holds 100, so of 500 pings sent at once about 400 are dropped. The margin
        // covers the refill during the run, 0.05 s at 100 a second, which is 5 messages.
        Assert.InRange(h.Server.Snapshot().DroppedRateLimited, 390, 410);
        // Some 400 drops against a MaxViolations of 10 and still connected: exceeding the rate
        // does not count as a violation.
        Assert.False(raw.Closed);

        h.Run(2); // bucket refills
        // Sent with a full bucket, since messages dropped for their rate would not count as
        // garbage. Twenty is twice the allowed number of violations.
        for (int i = 0; i < 20; i++) raw.Send(0xEE);
        Run(h, raw, 0.05);
        Assert.True(raw.Closed);
        Assert.Equal(RefuseReason.Misbehaving, (RefuseReason)raw.Farewell[1]);
    }

    [Fact]
    public void SilentConnections_TimeOut()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, HandshakeTimeout = 2, IdleTimeout = 5 });
        var noHello = new RawClient(h);
        var quiet = new RawClient(h);
        // This run polls only noHello, so quiet is polled by hand before it greets.
        Run(h, noHello, 0.05);
        quiet.Poll();
        quiet.Hello();
        // Three seconds pass the handshake limit of 2 but not the idle limit of 5, so only noHello
        // may be closed.
        for (double t = 0; t < 3; t += 0.01) { h.Tick(); noHello.Poll(); quiet.Poll(); }
        Assert.True(noHello.Closed);
        Assert.Equal(RefuseReason.HandshakeTimeout, (RefuseReason)noHello.Farewell[1]);
        Assert.False(quiet.Closed);
        // Three more seconds bring the silence of quiet to about 6, beyond its limit of 5.
        for (double t = 0; t < 3; t += 0.01) { h.Tick(); quiet.Poll(); }
        Assert.True(quiet.Closed);
        Assert.Equal(RefuseReason.IdleTimeout, (RefuseReason)quiet.Farewell[1]);

        // a real client keeps itself alive with its pings
        var real = h.Client(" R ");
        h.Run(20);
        Assert.True(real.IsConnected);
    }

    [Fact]
    public void SeveralServersInOneProcess_ShareNothing()
    {
        using var h1 = new Harness();
        using var h2 = new Harness();
        // Both harnesses use the room name "R", so room state shared between servers would let the
        // join on h2 succeed.
        h1.InRoom(" A ", "R");
        var b = h2.Client(" B ");
        RoomError? err = null;
        b.JoinRoomFailed += e => err = e;
        b.JoinRoom("R");
        h2.Run(0.1);
        Assert.Equal(RoomError.NotFound, err);
        Assert.Equal(1, h1.Server.Snapshot().Rooms);
        Assert.Equal(0, h2.Server.Snapshot().Rooms);
    }
}
