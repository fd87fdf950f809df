/*
 * Appends numbers, strings, blobs and vectors to one growing byte array that is reused between
 * messages. Writes get their bytes from Reserve, directly or through one another, and it advances
 * the length before the value is stored. Span and Buffer expose the live storage, so use them
 * before the next write or Reset.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skirmish.Net;

/// <summary>Growable little-endian writer; reuse it with <see cref="Reset"/> to keep hot paths free of allocation.</summary>
public sealed class NetWriter
{
    private byte[] _buf;
    private int _len;

    /// <summary>
    /// The floor of 16 keeps growth working, since doubling a zero length would never reach the
    /// needed size.
    /// </summary>
    public NetWriter(int capacity = 256) => _buf = new byte[Math.Max(16, capacity)];

    public int Length => _len;
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    public byte[] Buffer => _buf;
    public void Reset() => _len = 0;
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Reserve(int n)
    {
        if (_len + n > _buf.Length)
        {
            int size = _buf.Length * 2;
            while (size < _len + n) size *= 2;
            // Resizing swaps in a new array, so a span or Buffer reference taken earlier no longer
            // sees later writes.
            Array.Resize(ref _buf, size);
        }
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void WriteByte(byte v) => Reserve(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v);

    public void WriteVarUInt(uint v)
    {
        // Emits seven bits per byte, lowest first, with the top bit meaning more follows: 300
        // becomes AC 02. A uint takes at most five bytes.
        while (v >= 0x80) { WriteByte((byte)(v | 0x80)); v >>= 7; }
        WriteByte((byte)v);
    }

    /// <summary>
    /// Zigzag folds the sign into the lowest bit so small negatives stay short: -1 becomes 1, 1
    /// becomes 2, -3 becomes 5.
    /// </summary>
    public void WriteVarInt(int v) => WriteVarUInt((uint)((v << 1) ^ (v >> 31)));

    public void WriteString(string v)
    {
        // The prefix counts UTF-8 bytes, not characters, and Reserve needs that same number.
        int n = Encoding.UTF8.GetByteCount(v);
        WriteVarUInt((uint)n);
        Encoding.UTF8.GetBytes(v, Reserve(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> v) => v.CopyTo(Reserve(v.Length));

    public void WriteBlob(ReadOnlySpan<byte> v)
    {
        WriteVarUInt((uint)v.Length);
        WriteBytes(v);
    }

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    public void WriteIntArray(int[] v)
    {
        WriteVarUInt((uint)v.Length);
        foreach (int x in v) WriteVarInt(x);
    }

    /// <summary>Overwrites bytes already written (used to patch headers).</summary>
    public void PatchByte(int at, byte v) => _buf[at] = v;
}
