/*
 * Carries one typed value between property tables or call arguments and the wire. A value is a
 * kind tag plus one of three slots (number, vector, reference), and the tag decides which slot is
 * meaningful. Factories and implicit conversions set tag and slot together, and the TryGet methods
 * hand the content back when the tag matches. Write emits the tag byte and then the payload; Read
 * and Skip must both follow that layout, so a change to one kind touches all three. Decoding
 * errors are not thrown but left in the reader's Failed flag for the caller to check.
 */
using System.Numerics;

namespace Skirmish.Net;

/// <summary>
/// These numbers are the tag bytes on the wire, so renumbering a member breaks peers built with the
/// old values. Null must stay 0 so that a default NetValue is Null.
/// </summary>
public enum NetValueKind : byte
{
    Null = 0,
    Int = 1,
    Float = 2,
    Double = 3,
    String = 4,
    Bool = 5,
    IntArray = 6,
    Vector3 = 7,
    Player = 8,
}

/// <summary>A player of the room named by actor number; 0 is "no player".</summary>
public readonly record struct PlayerRef(int ActorNumber)
{
    /// <summary>
    /// Equal to default(PlayerRef), so an unset field already means "no player".
    /// </summary>
    public static readonly PlayerRef None = new(0);
    public bool IsNone => ActorNumber == 0;
}

/// <summary>One typed value of a property table or remote-call argument. The kind is kept exactly: a float never reads as an int.</summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    /// <summary>
    /// Holds Int, Float, Double, Player and Bool (as 1 or 0). A double represents any int and any
    /// finite float exactly, so the casts back lose nothing.
    /// </summary>
    private readonly double _num;
    private readonly Vector3 _vec;
    /// <summary>
    /// The string or the int array itself. The array is not copied on the way in or out, so
    /// changing its elements changes each NetValue that shares it.
    /// </summary>
    private readonly object? _obj;

    public NetValueKind Kind { get; }

    private NetValue(NetValueKind kind, double num = 0, Vector3 vec = default, object? obj = null)
    {
        Kind = kind; _num = num; _vec = vec; _obj = obj;
    }

    /// <summary>
    /// Deliberately without an initialiser: the default struct has Kind 0, which is Null.
    /// </summary>
    public static readonly NetValue Null;
    public static NetValue FromInt(int v) => new(NetValueKind.Int, v);
    public static NetValue FromFloat(float v) => new(NetValueKind.Float, v);
    public static NetValue FromDouble(double v) => new(NetValueKind.Double, v);
    public static NetValue FromBool(bool v) => new(NetValueKind.Bool, v ? 1 : 0);
    /// <summary>
    /// Rejecting null here and in FromIntArray guarantees that a String or IntArray value has a
    /// reference in _obj; Equals, EncodedSize and Write cast it without checking.
    /// </summary>
    public static NetValue FromString(string v) => new(NetValueKind.String, obj: v ?? throw new ArgumentNullException(nameof(v)));
    public static NetValue FromIntArray(int[] v) => new(NetValueKind.IntArray, obj: v ?? throw new ArgumentNullException(nameof(v)));
    public static NetValue FromVector3(Vector3 v) => new(NetValueKind.Vector3, vec: v);
    public static NetValue FromPlayer(PlayerRef p) => new(NetValueKind.Player, p.ActorNumber);

    public static implicit operator NetValue(int v) => FromInt(v);
    public static implicit operator NetValue(float v) => FromFloat(v);
    public static implicit operator NetValue(double v) => FromDouble(v);
    public static implicit operator NetValue(bool v) => FromBool(v);
    public static implicit operator NetValue(string v) => FromString(v);
    public static implicit operator NetValue(int[] v) => FromIntArray(v);
    public static implicit operator NetValue(Vector3 v) => FromVector3(v);
    public static implicit operator NetValue(PlayerRef v) => FromPlayer(v);

    public bool IsNull => Kind == NetValueKind.Null;

    /// <summary>
    /// The getters do not convert between kinds: asking an Int 3 for a float returns false and 0.
    /// </summary>
    public bool TryGetInt(out int v) { v = Kind == NetValueKind.Int ? (int)_num : 0; return Kind == NetValueKind.Int; }
    public bool TryGetFloat(out float v) { v = Kind == NetValueKind.Float ? (float)_num : 0; return Kind == NetValueKind.Float; }
    public bool TryGetDouble(out double v) { v = Kind == NetValueKind.Double ? _num : 0; return Kind == NetValueKind.Double; }
    public bool TryGetBool(out bool v) { v = Kind == NetValueKind.Bool && _num != 0; return Kind == NetValueKind.Bool; }
    /// <summary>
    /// On a mismatch the out value is an empty string, not null; TryGetIntArray likewise gives an
    /// empty array.
    /// </summary>
    public bool TryGetString(out string v) { v = _obj as string ?? ""; return Kind == NetValueKind.String; }
    public bool TryGetIntArray(out int[] v) { v = _obj as int[] ?? []; return Kind == NetValueKind.IntArray; }
    /// <summary>
    /// Needs no kind test for the out value, since _vec stays zero in the other kinds.
    /// </summary>
    public bool TryGetVector3(out Vector3 v) { v = _vec; return Kind == NetValueKind.Vector3; }
    public bool TryGetPlayer(out PlayerRef v) { v = new PlayerRef(Kind == NetValueKind.Player ? (int)_num : 0); return Kind == NetValueKind.Player; }

    /// <summary>The value boxed as its own CLR type (int, float, double, string, bool, int[], Vector3, PlayerRef) or null.</summary>
    public object? ToObject() => Kind switch
    {
        NetValueKind.Int => (int)_num,
        NetValueKind.Float => (float)_num,
        NetValueKind.Double => _num,
        NetValueKind.Bool => _num != 0,
        NetValueKind.String or NetValueKind.IntArray => _obj,
        NetValueKind.Vector3 => _vec,
        NetValueKind.Player => new PlayerRef((int)_num),
        _ => null,
    };

    /// <summary>Wraps a CLR value of one of the wire types; false for anything else.</summary>
    public static bool TryFromObject(object? o, out NetValue v)
    {
        switch (o)
        {
            case null: v = Null; return true;
            case int i: v = i; return true;
            case float f: v = f; return true;
            case double d: v = d; return true;
            case bool b: v = b; return true;
            case string s: v = s; return true;
            case int[] a: v = a; return true;
            case Vector3 x: v = x; return true;
            case PlayerRef p: v = p; return true;
            // Keeps just the actor number as it is now, not a link to the player object.
            case IPlayerReference pr: v = new PlayerRef(pr.ActorNumber); return true;
            case NetValue nv: v = nv; return true;
            // Other types, long included, are refused rather than narrowed. The out value is then
            // Null, the same as for a null input, so the result must be checked.
            default: v = Null; return false;
        }
    }

    public bool Equals(NetValue other)
    {
        // Int 1 and Double 1.0 are therefore unequal, although both store 1 in _num.
        if (Kind != other.Kind) return false;
        return Kind switch
        {
            NetValueKind.Null => true,
            NetValueKind.String => (string)_obj! == (string)other._obj!,
            NetValueKind.IntArray => ((int[])_obj!).AsSpan().SequenceEqual((int[])other._obj!),
            NetValueKind.Vector3 => _vec.Equals(other._vec),
            // compare bits so NaN equals NaN and the table stays consistent
            _ => BitConverter.DoubleToInt64Bits(_num) == BitConverter.DoubleToInt64Bits(other._num),
        };
    }

    public override bool Equals(object? obj) => obj is NetValue v && Equals(v);
    /// <summary>
    /// Arrays add 0 instead of a reference hash, because two instances with equal elements compare
    /// equal and must hash alike. All int arrays thus collide and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, _num, _vec, _obj is string s ? s.GetHashCode() : 0);
    public static bool operator ==(NetValue a, NetValue b) => a.Equals(b);
    public static bool operator !=(NetValue a, NetValue b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        NetValueKind.Null => "null",
        NetValueKind.IntArray => "[" + string.Join(",", (int[])_obj!) + "]",
        NetValueKind.String => "\"" + _obj + "\"",
        _ => ToObject()?.ToString() ?? "null",
    };

    /// <summary>Bytes <see cref="Write"/> takes, at most.</summary>
    public int EncodedSize => Kind switch
    {
        NetValueKind.String => 6 + System.Text.Encoding.UTF8.GetByteCount((string)_obj!),
        NetValueKind.IntArray => 6 + 5 * ((int[])_obj!).Length,
        NetValueKind.Vector3 => 13,
        NetValueKind.Double => 9,
        _ => 6,
    };

    /// <summary>
    /// Applies no limits itself: a string or array beyond the receiver's NetLimits is written, but
    /// fails in Read there. Null is the tag byte alone.
    /// </summary>
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)Kind);
        switch (Kind)
        {
            case NetValueKind.Int: w.WriteVarInt((int)_num); break;
            case NetValueKind.Float: w.WriteFloat((float)_num); break;
            case NetValueKind.Double: w.WriteDouble(_num); break;
            case NetValueKind.Bool: w.WriteBool(_num != 0); break;
            case NetValueKind.String: w.WriteString((string)_obj!); break;
            case NetValueKind.IntArray: w.WriteIntArray((int[])_obj!); break;
            case NetValueKind.Vector3: w.WriteVector3(_vec); break;
            case NetValueKind.Player: w.WriteVarInt((int)_num); break;
        }
    }

    /// <summary>
    /// Takes the reader by ref so the caller's position advances. A failure returns Null, just like
    /// an encoded Null, so check r.Failed to tell them apart.
    /// </summary>
    public static NetValue Read(ref NetReader r, NetLimits limits)
    {
        var kind = (NetValueKind)r.ReadByte();
        // Each arm gets its kind from the implicit conversion of the read method's return type; a
        // ReadFloat result widened to double would become a Double.
        NetValue v = kind switch
        {
            NetValueKind.Null => Null,
            NetValueKind.Int => r.ReadVarInt(),
            NetValueKind.Float => r.ReadFloat(),
            NetValueKind.Double => r.ReadDouble(),
            NetValueKind.Bool => r.ReadBool(),
            NetValueKind.String => r.ReadString(limits.MaxStringBytes),
            NetValueKind.IntArray => r.ReadIntArray(limits.MaxIntArrayCount),
            NetValueKind.Vector3 => r.ReadVector3(),
            NetValueKind.Player => new PlayerRef(r.ReadVarInt()),
            _ => Invalid(ref r),
        };
        // A failed read yields 0 or an empty string, which must not pass for received data.
        return r.Failed ? Null : v;
    }

    /// <summary>Checks one encoded value without materialising it (the server relays call arguments untouched).</summary>
    public static void Skip(ref NetReader r, NetLimits limits)
    {
        // Must consume exactly the bytes Read would, or the values after this one are misread.
        switch ((NetValueKind)r.ReadByte())
        {
            case NetValueKind.Null: break;
            case NetValueKind.Int: case NetValueKind.Player: r.ReadVarInt(); break;
            case NetValueKind.Float: r.ReadBytes(4); break;
            case NetValueKind.Double: r.ReadBytes(8); break;
            // Goes through ReadBool rather than skipping a byte, so that a byte above 1 fails here
            // as it does in Read.
            case NetValueKind.Bool: r.ReadBool(); break;
            case NetValueKind.String: r.SkipString(limits.MaxStringBytes); break;
            case NetValueKind.IntArray:
                int n = r.ReadCount(limits.MaxIntArrayCount);
                // Varints differ in length, so they are walked one by one. With a count of 200 and
                // 3 bytes left, the loop ends by the fourth read.
                for (int i = 0; i < n && !r.Failed; i++) r.ReadVarInt();
                break;
            case NetValueKind.Vector3: r.ReadBytes(12); break;
            default: r.Fail(); break;
        }
    }

    /// <summary>
    /// An unknown tag has no known length, so nothing after it can be located; Fail moves to the
    /// end and later reads fail too.
    /// </summary>
    private static NetValue Invalid(ref NetReader r) { r.Fail(); return Null; }
}

/// <summary>Implemented by client-side player objects so they can be passed where a player value is expected.</summary>
public interface IPlayerReference
{
    int ActorNumber { get; }
}
