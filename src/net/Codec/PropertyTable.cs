/*
 * Keeps a dictionary of typed values together with a running bound on its encoded size, so a size
 * limit can be checked without encoding anything. Changes go through Set, Remove or Clear, which
 * keep the dictionary and the size in step. A table serves both as full state and as an update:
 * Merge applies an update to the state and returns another update holding just the differences.
 * Write and Read carry either kind over the wire.
 */
using System.Collections;
using System.Numerics;

namespace Skirmish.Net;

/// <summary>String key to typed value. A null value in an update removes the key.</summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, NetValue>>
{
    /// <summary>
    /// Keys compare ordinally, so "Team" and "team" are two entries.
    /// </summary>
    private readonly Dictionary<string, NetValue> _map;
    /// <summary>
    /// Starts at 1 for the entry count of an empty table. From 128 entries the count takes more
    /// bytes, which the five allowed per key length in EntrySize cover, as short keys use one.
    /// </summary>
    private int _size = 1;

    public PropertyTable() => _map = new(StringComparer.Ordinal);
    public PropertyTable(PropertyTable other) { _map = new(other._map, StringComparer.Ordinal); _size = other._size; }

    public int Count => _map.Count;
    public IEnumerable<string> Keys => _map.Keys;
    /// <summary>An upper bound of the bytes <see cref="Write"/> takes, kept up to date as the table changes.</summary>
    public int EncodedSize => _size;

    public NetValue this[string key]
    {
        // A missing key reads as Null, just like a stored null; ContainsKey tells them apart.
        get => _map.TryGetValue(key, out var v) ? v : NetValue.Null;
        set => Set(key, value);
    }

    /// <summary>
    /// Stores a null value as an entry instead of removing the key, which is how an update comes to
    /// carry a removal. The old entry's size must come off before the new one is added, or
    /// overwriting a key would count it twice.
    /// </summary>
    private void Set(string key, NetValue value)
    {
        if (_map.TryGetValue(key, out var old)) _size -= EntrySize(key, old);
        _map[key] = value;
        _size += EntrySize(key, value);
    }

    /// <summary>Bytes one entry takes on the wire, at most.</summary>
    public static int EntrySize(string key, NetValue v) => 5 + System.Text.Encoding.UTF8.GetByteCount(key) + v.EncodedSize;

    /// <summary>Collection-initialiser support: <c>new PropertyTable { { "Team", 1 } }</c>.</summary>
    public void Add(string key, NetValue value) => Set(key, value);
    public bool ContainsKey(string key) => _map.ContainsKey(key);
    public bool Remove(string key)
    {
        if (!_map.Remove(key, out var old)) return false;
        _size -= EntrySize(key, old);
        return true;
    }
    public void Clear() { _map.Clear(); _size = 1; }
    public bool TryGetValue(string key, out NetValue value) => _map.TryGetValue(key, out value);

    /// <summary>
    /// The out value is assigned first because a missing key skips the second call. False means
    /// either no such key or a value that does not yield the requested type.
    /// </summary>
    public bool TryGetInt(string key, out int v) { v = 0; return _map.TryGetValue(key, out var x) && x.TryGetInt(out v); }
    public bool TryGetFloat(string key, out float v) { v = 0; return _map.TryGetValue(key, out var x) && x.TryGetFloat(out v); }
    public bool TryGetDouble(string key, out double v) { v = 0; return _map.TryGetValue(key, out var x) && x.TryGetDouble(out v); }
    public bool TryGetBool(string key, out bool v) { v = false; return _map.TryGetValue(key, out var x) && x.TryGetBool(out v); }
    public bool TryGetString(string key, out string v) { v = ""; return _map.TryGetValue(key, out var x) && x.TryGetString(out v); }
    public bool TryGetIntArray(string key, out int[] v) { v = []; return _map.TryGetValue(key, out var x) && x.TryGetIntArray(out v); }
    public bool TryGetVector3(string key, out Vector3 v) { v = default; return _map.TryGetValue(key, out var x) && x.TryGetVector3(out v); }
    public bool TryGetPlayer(string key, out PlayerRef v) { v = default; return _map.TryGetValue(key, out var x) && x.TryGetPlayer(out v); }

    /// <summary>
    /// The fallback covers a missing key and a value of an unsuitable type alike.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => TryGetInt(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0) => TryGetFloat(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => TryGetString(key, out var v) ? v : fallback;

    /// <summary>Merges <paramref name="update"/> key by key; returns the keys whose value actually changed.</summary>
    public PropertyTable Merge(PropertyTable update)
    {
        // Merging {A:1, B:null, C:3} into {A:1, B:2} leaves {A:1, C:3} and returns {B:null, C:3}.
        // Removals stay in the result as nulls, so merging it into another copy of the old state
        // repeats the change.
        var changed = new PropertyTable();
        foreach (var (k, v) in update._map)
        {
            if (v.IsNull)
            {
                // Removing an absent key is not a change and goes unreported.
                if (Remove(k)) changed.Set(k, v);
            }
            else if (!_map.TryGetValue(k, out var old) || old != v)
            {
                Set(k, v);
                changed.Set(k, v);
            }
        }
        return changed;
    }

    public void Write(NetWriter w)
    {
        // The count goes first because Read uses it to know how many key and value pairs follow.
        w.WriteVarUInt((uint)_map.Count);
        foreach (var (k, v) in _map)
        {
            w.WriteString(k);
            v.Write(w);
        }
    }

    /// <summary>The encoded size of this table after <paramref name="update"/> were merged into it, at most.</summary>
    public int SizeAfterMerge(PropertyTable update)
    {
        int size = _size;
        foreach (var (k, v) in update._map)
        {
            // The old entry comes off whether it is replaced or removed, and only a non-null value
            // adds a new one. From 30, replacing an entry of 12 with one of 20 gives 38; a null
            // gives 18. Neither table is modified.
            if (_map.TryGetValue(k, out var old)) size -= EntrySize(k, old);
            if (!v.IsNull) size += EntrySize(k, v);
        }
        return size;
    }

    public static PropertyTable Read(ref NetReader r, NetLimits limits, int maxEntries)
    {
        var t = new PropertyTable();
        int n = r.ReadCount(maxEntries);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string k = r.ReadString(limits.MaxNameBytes);
            var v = NetValue.Read(ref r, limits);
            // A repeated key overwrites the earlier one, and Set keeps the size right.
            if (!r.Failed) t.Set(k, v);
        }
        // A failure part way discards the entries already read. Callers must check the reader's
        // Failed flag to tell this from a table that was really empty.
        return r.Failed ? new PropertyTable() : t;
    }

    /// <summary>
    /// A foreach over the concrete type uses this struct enumerator without allocating; the
    /// interface versions box it.
    /// </summary>
    public Dictionary<string, NetValue>.Enumerator GetEnumerator() => _map.GetEnumerator();
    IEnumerator<KeyValuePair<string, NetValue>> IEnumerable<KeyValuePair<string, NetValue>>.GetEnumerator() => _map.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _map.GetEnumerator();

    public override string ToString() => "{" + string.Join(", ", _map.Select(kv => kv.Key + "=" + kv.Value)) + "}";
}
