using System.Numerics;

namespace Skirmish.Net;

/// <summary>
/// The five values of a player's state stream packed into <see cref="Size"/> bytes: position in 1/512 unit
/// steps (24 bits per axis, ±16384 units), yaw and pitch in 16 bits each, the weapon index, the fire flag and
/// the movement state (0 walk … 4 ladder).
/// </summary>
public struct PlayerState : IEquatable<PlayerState>
{
    public const int Size = 15;
    public const float PositionStep = 1f / 512f;
    public const float PositionRange = (1 << 23) * PositionStep;

    public Vector3 Position;
    /// <summary>Degrees about the up axis, 0 looking along +Z, 90 along +X.</summary>
    public float Yaw;
    /// <summary>Degrees, positive looking up, within ±90.</summary>
    public float Pitch;
    /// <summary>-1 for none, otherwise 0..254.</summary>
    public int WeaponIndex;
    public bool IsFiring;
    public byte MovementState;

    public void Write(Span<byte> dst)
    {
        if (dst.Length < Size) throw new ArgumentException("Buffer too small.", nameof(dst));
        WriteAxis(dst, 0, Position.X);
        WriteAxis(dst, 3, Position.Y);
        WriteAxis(dst, 6, Position.Z);
        float yaw = Yaw % 360f;
        if (yaw < 0) yaw += 360f;
        ushort y = (ushort)((int)MathF.Round(yaw / 360f * 65536f) & 0xFFFF);
        short p = (short)Math.Clamp((int)MathF.Round(Pitch / 90f * 32767f), -32767, 32767);
        dst[9] = (byte)y; dst[10] = (byte)(y >> 8);
        dst[11] = (byte)p; dst[12] = (byte)((ushort)p >> 8);
        dst[13] = (byte)(WeaponIndex < 0 ? 255 : Math.Min(WeaponIndex, 254));
        dst[14] = (byte)((IsFiring ? 1 : 0) | (Math.Min(MovementState, (byte)7) << 1));
    }

    public static bool TryRead(ReadOnlySpan<byte> src, out PlayerState s)
    {
        s = default;
        if (src.Length != Size) return false;
        byte flags = src[14];
        if (flags >> 4 != 0) return false;
        s.Position = new Vector3(ReadAxis(src, 0), ReadAxis(src, 3), ReadAxis(src, 6));
        s.Yaw = (ushort)(src[9] | src[10] << 8) / 65536f * 360f;
        s.Pitch = (short)(src[11] | src[12] << 8) / 32767f * 90f;
        s.WeaponIndex = src[13] == 255 ? -1 : src[13];
        s.IsFiring = (flags & 1) != 0;
        s.MovementState = (byte)(flags >> 1);
        return true;
    }

    private static void WriteAxis(Span<byte> dst, int at, float v)
    {
        int q = float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v / PositionStep), -(1 << 23), (1 << 23) - 1) : 0;
        dst[at] = (byte)q; dst[at + 1] = (byte)(q >> 8); dst[at + 2] = (byte)(q >> 16);
    }

    private static float ReadAxis(ReadOnlySpan<byte> src, int at)
    {
        int q = src[at] | src[at + 1] << 8 | src[at + 2] << 16;
        q = q << 8 >> 8; // sign-extend 24 bits
        return q * PositionStep;
    }

    /// <summary>Unit look direction of a yaw and pitch.</summary>
    public static Vector3 Forward(float yawDeg, float pitchDeg)
    {
        float y = yawDeg * MathF.PI / 180f, p = pitchDeg * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>Yaw and pitch that look from <paramref name="eye"/> toward <paramref name="aimPoint"/>.</summary>
    public static (float Yaw, float Pitch) AnglesTo(Vector3 eye, Vector3 aimPoint)
    {
        var d = aimPoint - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return (yaw < 0 ? yaw + 360f : yaw, pitch);
    }

    /// <summary>The aim point the stream stands for: the eye plus the look direction times <paramref name="distance"/>.</summary>
    public readonly Vector3 AimPoint(Vector3 eye, float distance = 100f) => eye + Forward(Yaw, Pitch) * distance;

    public readonly bool Equals(PlayerState o) => Position == o.Position && Yaw == o.Yaw && Pitch == o.Pitch &&
        WeaponIndex == o.WeaponIndex && IsFiring == o.IsFiring && MovementState == o.MovementState;
    public override readonly bool Equals(object? obj) => obj is PlayerState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Yaw, Pitch, WeaponIndex, IsFiring, MovementState);
    public static bool operator ==(PlayerState a, PlayerState b) => a.Equals(b);
    public static bool operator !=(PlayerState a, PlayerState b) => !a.Equals(b);
}
