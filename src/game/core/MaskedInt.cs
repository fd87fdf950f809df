using System.Numerics;

namespace Skirmish.Game;

/// <summary>
/// An int kept in memory only in masked form (money, prices, ammunition), so that a memory scanner
/// looking for the shown amount finds nothing. The mask comes from <see cref="GameSettings.cnst"/>.
/// The default value reads as 0 under any constant. Hold it in a field or array element: the mutating
/// operations change the variable they are called on.
/// </summary>
public struct MaskedInt : IEquatable<MaskedInt>
{
    private int _masked;

    internal readonly int masked => _masked;

    public static MaskedInt Of(GameSettings settings, int value)
    {
        var m = new MaskedInt();
        m.Set(settings, value);
        return m;
    }

    public readonly int Get(GameSettings settings) => Unmask(_masked, settings.cnst);

    public void Set(GameSettings settings, int value) => _masked = Mask(value, settings.cnst);

    /// <summary>Adds <paramref name="delta"/> (which may be negative) and returns the new plain value.</summary>
    public int Add(GameSettings settings, int delta)
    {
        var v = unchecked(Get(settings) + delta);
        Set(settings, v);
        return v;
    }

    /// <summary>Whether the plain value equals <paramref name="value"/>.</summary>
    public readonly bool Is(GameSettings settings, int value) => Get(settings) == value;

    /// <summary>Equal masked forms under one constant mean equal plain values.</summary>
    public readonly bool Equals(MaskedInt other) => _masked == other._masked;
    public override readonly bool Equals(object? obj) => obj is MaskedInt m && Equals(m);
    public override readonly int GetHashCode() => _masked.GetHashCode();
    public static bool operator ==(MaskedInt a, MaskedInt b) => a.Equals(b);
    public static bool operator !=(MaskedInt a, MaskedInt b) => !a.Equals(b);

    // the masked form is nobody's business outside this process
    public override readonly string ToString() => nameof(MaskedInt);

    // f(v) = rotl((v ^ c) * k, r) with an odd multiplier k, so every bit of the constant reaches every bit of
    // the result; storing f(v) - f(0) keeps default(MaskedInt) a plain zero.
    private static uint Multiplier(int c) => ((uint)c * 0x9E3779B9u) | 1u;

    private static int Rotation(int c) => (int)(((uint)c >> 7) % 31) + 1;

    private static uint F(int value, int c) => BitOperations.RotateLeft(unchecked((uint)(value ^ c) * Multiplier(c)), Rotation(c));

    private static int Mask(int value, int c) => unchecked((int)(F(value, c) - F(0, c)));

    private static int Unmask(int masked, int c)
    {
        var k = Multiplier(c);
        // inverse of an odd number modulo 2^32 by Newton's iteration (each step doubles the correct bits)
        var inv = k;
        for (var i = 0; i < 5; i++) inv = unchecked(inv * (2u - k * inv));
        var y = BitOperations.RotateRight(unchecked((uint)masked + F(0, c)), Rotation(c));
        return unchecked((int)(y * inv)) ^ c;
    }
}
