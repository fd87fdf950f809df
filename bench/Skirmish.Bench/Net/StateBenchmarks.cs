/*
 * Looks at the packed player state from two sides: how fast it is written and read, and how many
 * bytes it takes on the wire. The benchmark class times the codec on a buffer allocated once, so
 * the allocation column shows the codec alone. StateSize.Run is a plain console report: it
 * round-trips one state, builds the client's message and the server's relay around it, and adds
 * the transport and IP headers to the relay's length.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skirmish.Net;

namespace Skirmish.Bench.Net;

/// <summary>Encode and decode of the packed player state.</summary>
[MemoryDiagnoser]
public class PlayerStateCodecBenchmarks
{
    private readonly byte[] _buf = new byte[PlayerState.Size];
    private PlayerState _s = new() { Position = new Vector3(12.3f, 1.5f, -40.25f), Yaw = 271.5f, Pitch = -12f, WeaponIndex = 7, IsFiring = true, MovementState = 2 };

    [Benchmark]
    public void Encode() => _s.Write(_buf);

    [Benchmark]
    public PlayerState Decode()
    {
        PlayerState.TryRead(_buf, out var s);
        return s;
    }
}

/// <summary>
/// Prints the sizes of one state update, from bare payload to bytes on the wire.
/// </summary>
internal static class StateSize
{
    // LiteNetLib: 1 header byte + 2 sequence + 1 channel for a sequenced packet; UDP 8; IPv4 20
    private const int LnlSequencedHeader = 4, Udp = 8, Ipv4 = 20;
    // when LiteNetLib merges small packets, each one costs a 2-byte length inside a shared datagram
    private const int MergedPerPacket = 2;

    public static int Run()
    {
        var s = new PlayerState { Position = new Vector3(1234.567f, 12.5f, -987.654f), Yaw = 123.4f, Pitch = -23.4f, WeaponIndex = 12, IsFiring = true, MovementState = 4 };
        var buf = new byte[PlayerState.Size];
        s.Write(buf);
        PlayerState.TryRead(buf, out var back);
        // Equals 327681. The id is written in a variable-length form, so a much smaller one could
        // make the message look cheaper than in play.
        int viewId = 5 << 16 | 1; // a typical player object id
        var w = new NetWriter();
        w.WriteByte((byte)MsgType.State);
        w.WriteVarInt(viewId);
        w.WriteUInt32(Wire.ToWireMs(1234.5));
        w.WriteBlob(buf);
        // Has to be read before Reset, because the same writer then builds the relay message.
        int up = w.Length;
        w.Reset();
        w.WriteByte((byte)MsgType.StateRelay);
        w.WriteVarInt(viewId);
        w.WriteUInt32(Wire.ToWireMs(1234.5));
        w.WriteBlob(buf);
        // The two messages differ only in the value of their type byte, so both counts come out
        // equal.
        int down = w.Length;

        Console.WriteLine($"state payload: {PlayerState.Size} bytes (position step 1/{1 / PlayerState.PositionStep:0} unit, range ±{PlayerState.PositionRange:0})");
        Console.WriteLine($"  in : pos {s.Position} yaw {s.Yaw} pitch {s.Pitch} weapon {s.WeaponIndex} fire {s.IsFiring} move {s.MovementState}");
        // Printed beside the input so that the rounding done by the packing can be seen.
        Console.WriteLine($"  out: pos {back.Position} yaw {back.Yaw:0.000} pitch {back.Pitch:0.000} weapon {back.WeaponIndex} fire {back.IsFiring} move {back.MovementState}");
        Console.WriteLine($"room message client->server: {up} bytes; server->client relay: {down} bytes");
        Console.WriteLine($"  + LiteNetLib sequenced header {LnlSequencedHeader} = {down + LnlSequencedHeader} bytes UDP payload alone");
        Console.WriteLine($"  on the wire alone (UDP {Udp} + IPv4 {Ipv4}): {down + LnlSequencedHeader + Udp + Ipv4} bytes");
        // For a relay of 30 bytes: 34 as UDP payload, 62 on the wire alone, or 36 when merged,
        // with 8 + 20 + 1 = 29 header bytes shared by the whole datagram.
        Console.WriteLine($"  merged with others in one datagram: {down + LnlSequencedHeader + MergedPerPacket} bytes each, plus one shared {Udp + Ipv4 + 1}-byte header");
        return 0;
    }
}
