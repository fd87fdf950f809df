using System.Numerics;
using System.Runtime.CompilerServices;
using Skirmish.Net;

namespace Skirmish.Platform;

/// <summary>
/// A room or player property declared once with its key and value type. Reads take the value only when it is
/// stored as exactly that type (a float is never read as an int); an enum travels as its int.
/// </summary>
public sealed class NetProperty<T>
{
    public NetProperty(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A property needs a key.", nameof(key));
        if (!PropertyCodec<T>.Supported)
            throw new ArgumentException($"Property '{key}' has the type {typeof(T).Name}, which the wire cannot carry.");
        Key = key;
    }

    /// <summary>The key on the wire.</summary>
    public string Key { get; }

    public bool TryGet(PropertyTable? table, out T value)
    {
        if (table != null && table.TryGetValue(Key, out var v) && PropertyCodec<T>.TryRead(v, out value)) return true;
        value = default!;
        return false;
    }

    public T Get(PropertyTable? table, T fallback) => TryGet(table, out var v) ? v : fallback;

    /// <summary>True when <paramref name="table"/> holds this key (a change set naming it, for instance).</summary>
    public bool In(PropertyTable? table) => table != null && table.ContainsKey(Key);

    public NetValue ToValue(T value) => PropertyCodec<T>.Write(value);

    public override string ToString() => Key;
}

/// <summary>Typed access to property tables through declarations.</summary>
public static class NetPropertyExtensions
{
    /// <summary>Collection-initialiser support: <c>new PropertyTable { { RoomKeys.GameStatus, status } }</c>.</summary>
    public static void Add<T>(this PropertyTable table, NetProperty<T> property, T value) => table[property.Key] = property.ToValue(value);

    public static PropertyTable Set<T>(this PropertyTable table, NetProperty<T> property, T value)
    {
        table[property.Key] = property.ToValue(value);
        return table;
    }

    /// <summary>The value, or the type's default when it is absent or of another type.</summary>
    public static T Get<T>(this PropertyTable? table, NetProperty<T> property) => property.Get(table, default!);

    public static T Get<T>(this PropertyTable? table, NetProperty<T> property, T fallback) => property.Get(table, fallback);

    public static bool TryGet<T>(this PropertyTable? table, NetProperty<T> property, out T value) => property.TryGet(table, out value);

    public static T Get<T>(this Player? player, NetProperty<T> property, T fallback) => property.Get(player?.CustomProperties, fallback);

    public static T Get<T>(this Player? player, NetProperty<T> property) => property.Get(player?.CustomProperties, default!);

    public static bool TryGet<T>(this Player? player, NetProperty<T> property, out T value) => property.TryGet(player?.CustomProperties, out value);

    /// <summary>Writes one player property (a table with only that key).</summary>
    public static bool Set<T>(this Player player, NetProperty<T> property, T value) =>
        player.SetCustomProperties(new PropertyTable { { property, value } });
}

internal static class PropertyCodec<T>
{
    private static readonly bool IsEnum = typeof(T).IsEnum && Enum.GetUnderlyingType(typeof(T)) == typeof(int);
    public static readonly bool Supported = IsEnum || WireArg.Carries(typeof(T));



    // the type tests fold away per T, so no read or write boxes a value
    public static bool TryRead(NetValue v, out T value)
    {
        value = default!;
        if (typeof(T) == typeof(int) || IsEnum) return v.TryGetInt(out var i) && Take(ref i, out value);
        if (typeof(T) == typeof(float)) return v.TryGetFloat(out var f) && Take(ref f, out value);
        if (typeof(T) == typeof(double)) return v.TryGetDouble(out var d) && Take(ref d, out value);
        if (typeof(T) == typeof(bool)) return v.TryGetBool(out var b) && Take(ref b, out value);
        if (typeof(T) == typeof(string)) return v.TryGetString(out var s) && Take(ref s, out value);
        if (typeof(T) == typeof(int[])) return v.TryGetIntArray(out var a) && Take(ref a, out value);
        if (typeof(T) == typeof(Vector3)) return v.TryGetVector3(out var x) && Take(ref x, out value);
        if (typeof(T) == typeof(PlayerRef)) return v.TryGetPlayer(out var p) && Take(ref p, out value);
        return false;
    }

    private static bool Take<TFrom>(ref TFrom from, out T value)
    {
        value = Unsafe.As<TFrom, T>(ref from);
        return true;
    }

    public static NetValue Write(T value)
    {
        if (typeof(T) == typeof(int) || IsEnum) return NetValue.FromInt(Unsafe.As<T, int>(ref value));
        if (typeof(T) == typeof(float)) return NetValue.FromFloat(Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(double)) return NetValue.FromDouble(Unsafe.As<T, double>(ref value));
        if (typeof(T) == typeof(bool)) return NetValue.FromBool(Unsafe.As<T, bool>(ref value));
        if (typeof(T) == typeof(Vector3)) return NetValue.FromVector3(Unsafe.As<T, Vector3>(ref value));
        if (typeof(T) == typeof(PlayerRef)) return NetValue.FromPlayer(Unsafe.As<T, PlayerRef>(ref value));
        if (value is null) return NetValue.Null;
        if (typeof(T) == typeof(string)) return NetValue.FromString(Unsafe.As<T, string>(ref value));
        if (typeof(T) == typeof(int[])) return NetValue.FromIntArray(Unsafe.As<T, int[]>(ref value));
        return NetValue.Null;
    }
}
