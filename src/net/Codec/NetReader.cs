using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skirmish.Net;

/// <summary>
/// Reader over untrusted bytes. It never throws: a read past the end or over a bound sets <see cref="Failed"/>
/// and returns a default, so a decoder checks once at the end.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public NetReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; Failed = false; }

    public bool Failed { get; private set; }
    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;
    public ReadOnlySpan<byte> Rest => _data[_pos..];
    /// <summary>The bytes read since position <paramref name="from"/>.</summary>
    public ReadOnlySpan<byte> Since(int from) => _data[from.._pos];
    public void Fail() { Failed = true; _pos = _data.Length; }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Failed || n < 0 || n > _data.Length - _pos) { Fail(); return default; }
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte ReadByte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Fail();
        return b == 1;
    }

    public int ReadInt32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }
    public uint ReadUInt32() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s); }
    public ushort ReadUInt16() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public float ReadFloat() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadSingleLittleEndian(s); }
    public double ReadDouble() { var s = Take(8); return s.IsEmpty ? 0 : BinaryPrimitives.ReadDoubleLittleEndian(s); }

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (Failed) return 0;
            if (shift == 28 && b > 0x0F) { Fail(); return 0; }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        Fail();
        return 0;
    }

    public int ReadVarInt()
    {
        uint u = ReadVarUInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>Reads a count and fails if it is above <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        uint n = ReadVarUInt();
        if (n > (uint)max) { Fail(); return 0; }
        return (int)n;
    }

    public string ReadString(int maxBytes)
    {
        var bytes = ReadBlob(maxBytes);
        if (Failed) return "";
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { Fail(); return ""; }
    }

    /// <summary>Skips a string after checking its bounds and encoding, without allocating it.</summary>
    public void SkipString(int maxBytes)
    {
        var bytes = ReadBlob(maxBytes);
        if (!Failed && !System.Text.Unicode.Utf8.IsValid(bytes)) Fail();
    }

    public ReadOnlySpan<byte> ReadBlob(int maxBytes)
    {
        int n = ReadCount(maxBytes);
        return Take(n);
    }

    public ReadOnlySpan<byte> ReadBytes(int n) => Take(n);

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public int[] ReadIntArray(int maxCount)
    {
        int n = ReadCount(maxCount);
        if (Failed) return [];
        // each element takes at least one byte: refuse counts the message cannot hold before allocating
        if (n > Remaining) { Fail(); return []; }
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = ReadVarInt();
        return Failed ? [] : a;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
