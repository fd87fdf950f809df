namespace Skirmish.Net;

/// <summary>
/// Who may write which property of a room, handed to the server when the room is created so that it can enforce
/// the game's ownership without knowing the game. With rules, a member writes his own player properties except the
/// master-kept ones; other members' properties and the master-kept room properties are the master's alone.
/// </summary>
public sealed class PropertyRules
{
    /// <summary>Room properties only the master writes.</summary>
    public string[] MasterRoomKeys { get; init; } = [];
    /// <summary>Player properties only the master writes, even on a member's own player.</summary>
    public string[] MasterPlayerKeys { get; init; } = [];
    /// <summary>When set, room properties not named in <see cref="MasterRoomKeys"/> are the master's too.</summary>
    public bool RoomIsMasters { get; init; }

    public const int MaxKeys = 64;

    /// <summary>True when <paramref name="writer"/> may write <paramref name="key"/> of the room.</summary>
    public bool MayWriteRoom(string key, bool writerIsMaster) =>
        writerIsMaster || (!RoomIsMasters && Array.IndexOf(MasterRoomKeys, key) < 0);

    /// <summary>
    /// True when a member may write <paramref name="key"/> of the target player. His own master-kept numbers he
    /// may lower (reset his score, mark himself dead on joining) but never raise.
    /// </summary>
    public bool MayWritePlayer(string key, NetValue value, NetValue current, bool writerIsMaster, bool ownPlayer)
    {
        if (writerIsMaster) return true;
        if (!ownPlayer) return false;
        if (Array.IndexOf(MasterPlayerKeys, key) < 0) return true;
        if (!value.TryGetInt(out int v)) return false;
        return current.TryGetInt(out int now) ? v <= now : v <= 0;
    }

    /// <summary>The first key of <paramref name="update"/> the writer may not write, or null.</summary>
    public string? FirstRefusedRoomKey(PropertyTable update, bool writerIsMaster)
    {
        if (writerIsMaster) return null;
        foreach (var (k, _) in update) if (!MayWriteRoom(k, false)) return k;
        return null;
    }

    public string? FirstRefusedPlayerKey(PropertyTable update, PropertyTable target, bool writerIsMaster, bool ownPlayer)
    {
        if (writerIsMaster) return null;
        foreach (var (k, v) in update) if (!MayWritePlayer(k, v, target[k], false, ownPlayer)) return k;
        return null;
    }

    internal void Write(NetWriter w)
    {
        w.WriteBool(RoomIsMasters);
        WriteKeys(w, MasterRoomKeys);
        WriteKeys(w, MasterPlayerKeys);
    }

    private static void WriteKeys(NetWriter w, string[] keys)
    {
        w.WriteVarUInt((uint)keys.Length);
        foreach (var k in keys) w.WriteString(k);
    }

    internal static PropertyRules Read(ref NetReader r, NetLimits l)
    {
        bool all = r.ReadBool();
        var room = ReadKeys(ref r, l);
        var player = ReadKeys(ref r, l);
        return new PropertyRules { RoomIsMasters = all, MasterRoomKeys = room, MasterPlayerKeys = player };
    }

    private static string[] ReadKeys(ref NetReader r, NetLimits l)
    {
        int n = r.ReadCount(MaxKeys);
        var keys = new string[n];
        for (int i = 0; i < n; i++) keys[i] = r.ReadString(l.MaxNameBytes);
        return keys;
    }
}
