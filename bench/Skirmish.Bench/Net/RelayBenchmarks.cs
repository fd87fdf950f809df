/*
 * Measures what it costs the server to fan one message out to a room, with no network and no real
 * clients. Setup plays sixteen connections by hand: each signs in, joins the same room and creates
 * one object, through the same handler interface a transport would call. It then encodes one state
 * message and one RPC, and the two benchmarks feed those same bytes in again and again as
 * connection 1. Setup has to run first, since the messages name an object that exists only after
 * its loop.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skirmish.Net;

namespace Skirmish.Bench.Net;

/// <summary>A transport that only counts what the server sends.</summary>
internal sealed class CountingTransport : IServerTransport
{
    public long Sent, Bytes;
    /// <summary>
    /// Nothing ever arrives through the transport; incoming messages are handed directly to the
    /// server's handler.
    /// </summary>
    public int Receive(IServerTransportHandler handler) => 0;
    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel) { Sent++; Bytes += data.Length; }
    public void Disconnect(int connection, ReadOnlySpan<byte> farewell = default) { }
    public void Flush() { }
    public void WaitForData(int timeoutMs) { }
    public string Endpoint => "counting";
    public void Dispose() { }
}

/// <summary>
/// The server's relay path for one state update in a room of 16: decode, owner check, re-stamp, 15 sends.
/// The transport is a counter, so this is the server's own cost per message, and its allocation.
/// </summary>
[MemoryDiagnoser]
public class RelayPathBenchmarks
{
    private RoomServer _server = null!;
    private IServerTransportHandler _handler = null!;
    private byte[] _state = [];
    private byte[] _rpc = [];

    [GlobalSetup]
    public void Setup()
    {
        var clock = new ManualClock(10);
        // The manual clock is not advanced after this, so an allowance that refills with time
        // would run dry under repeated calls; limits of 1e18 keep the rate checks from ending the
        // relay.
        _server = new RoomServer(new CountingTransport(), clock, new RoomServerOptions
        {
            Version = "bench", MessagesPerSecond = 1e18, MessageBurst = 1e18, BytesPerSecond = 1e18, ByteBurst = 1e18,
        });
        _handler = _server;
        var w = new NetWriter();
        for (int c = 1; c <= 16; c++)
        {
            _handler.OnConnected(c);
            // The order matters: hello, then join, then instantiate. The version string has to
            // equal the one in the options above.
            w.Reset(); w.WriteByte((byte)MsgType.Hello); w.WriteString("bench"); w.WriteString("p" + c); w.WriteDouble(0);
            _handler.OnData(c, w.Span, Channel.Reliable);
            w.Reset(); w.WriteByte((byte)MsgType.JoinOrCreate); w.WriteVarUInt(1); w.WriteString("R"); new RoomOptions { MaxPlayers = 16 }.Write(w);
            _handler.OnData(c, w.Span, Channel.Reliable);
            // The shift binds before the or, so connection 1 creates object 65537 and connection
            // 16 creates 1048577.
            w.Reset(); w.WriteByte((byte)MsgType.Instantiate); w.WriteVarInt(c << 16 | 1); w.WriteString("Player"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity);
            _handler.OnData(c, w.Span, Channel.Reliable);
        }
        var payload = new byte[PlayerState.Size];
        new PlayerState { Position = new Vector3(1, 2, 3), Yaw = 90, WeaponIndex = 3 }.Write(payload);
        // Names the object connection 1 created in the loop, so the benchmark must send it as
        // connection 1 to be its owner.
        w.Reset(); w.WriteByte((byte)MsgType.State); w.WriteVarInt(1 << 16 | 1); w.WriteUInt32(Wire.ToWireMs(10)); w.WriteBlob(payload);
        _state = w.ToArray();
        w.Reset(); w.WriteByte((byte)MsgType.Rpc); w.WriteVarInt(1 << 16 | 1); w.WriteByte(1); w.WriteString("FireRemoteRPC"); w.WriteVarUInt(0);
        _rpc = w.ToArray();
        _server.Snapshot();
    }

    /// <summary>One state update in, fifteen relays out.</summary>
    [Benchmark]
    public void RelayState() => _handler.OnData(1, _state, Channel.Unreliable);

    [Benchmark]
    public void RelayRpc() => _handler.OnData(2 - 1, _rpc, Channel.Reliable);
}
