using System.Numerics;

namespace Skirmish.Net;

internal enum MsgType : byte
{
    // client to server
    Hello = 1,
    SetName = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinOrCreate = 5,
    JoinRandom = 6,
    LeaveRoom = 7,
    SetRoomProps = 8,
    SetPlayerProps = 9,
    SetMaster = 10,
    Ping = 11,
    Instantiate = 12,
    Destroy = 13,
    Rpc = 14,
    State = 15,
    RequestRoomList = 16,
    SetRoomFlags = 17,
    /// <summary>The client came here by a redirect: its request is not to be balanced to another server again.</summary>
    Redirected = 18,

    // server to client
    Welcome = 64,
    Refused = 65,
    RoomList = 66,
    Joined = 67,
    CreateFailed = 68,
    JoinFailed = 69,
    Left = 70,
    PlayerEntered = 71,
    PlayerLeft = 72,
    RoomProps = 73,
    PlayerProps = 74,
    MasterSwitched = 75,
    Pong = 76,
    ObjectCreated = 77,
    ObjectDestroyed = 78,
    RpcRelay = 79,
    StateRelay = 80,
    RoomFlags = 81,
    /// <summary>The room of a request lives on another server of the deployment: go there and ask again.</summary>
    Redirect = 82,
    /// <summary>A property write the server turned down, and why.</summary>
    WriteRefused = 83,
}

/// <summary>Why a room request failed.</summary>
public enum RoomError : byte
{
    None = 0,
    NameTaken = 1,
    NotFound = 2,
    Full = 3,
    Closed = 4,
    NoMatch = 5,
    AlreadyInRoom = 6,
    InvalidRequest = 7,
    TooManyRooms = 8,
    NotConnected = 9,
    /// <summary>The server holding the room could not be reached.</summary>
    Unavailable = 10,
    /// <summary>The room's state would grow past what a joining member can be sent.</summary>
    RoomStateFull = 11,
    /// <summary>The room's rules keep this property to the master.</summary>
    NotAllowed = 12,
    /// <summary>Asked faster than the server answers.</summary>
    TooFast = 13,
}

/// <summary>Why the server turned a connection away.</summary>
public enum RefuseReason : byte
{
    None = 0,
    VersionMismatch = 1,
    ServerFull = 2,
    BadHandshake = 3,
    HandshakeTimeout = 4,
    IdleTimeout = 5,
    Misbehaving = 6,
    ServerStopping = 7,
    /// <summary>Kept sending far over the rate limit.</summary>
    Flooding = 8,
    /// <summary>Read so slowly that what was queued for it passed the limit.</summary>
    SlowReader = 9,
    /// <summary>Too many connections from the same address.</summary>
    TooManyFromAddress = 10,
    /// <summary>The connection request did not carry the server's answer to its address challenge.</summary>
    NoChallenge = 11,
}

public enum RpcTarget : byte
{
    /// <summary>Every member, the sender included (it runs on the sender at once).</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
}

/// <summary>Options a room is created with.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means the server's own maximum.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Remove a leaving player's networked objects.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of the room properties shown in the lobby's room list, in order.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
    /// <summary>Who may write which property; null lets every member write everything.</summary>
    public PropertyRules? Rules { get; set; }

    internal void Write(NetWriter w)
    {
        w.WriteVarUInt((uint)Math.Max(0, MaxPlayers));
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteBool(CleanupCacheOnLeave);
        CustomRoomProperties.Write(w);
        w.WriteVarUInt((uint)CustomRoomPropertiesForLobby.Length);
        foreach (var k in CustomRoomPropertiesForLobby) w.WriteString(k);
        w.WriteBool(Rules != null);
        Rules?.Write(w);
    }

    internal static RoomOptions Read(ref NetReader r, NetLimits l)
    {
        var o = new RoomOptions
        {
            MaxPlayers = r.ReadCount(l.MaxPlayersPerRoom),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            CleanupCacheOnLeave = r.ReadBool(),
            CustomRoomProperties = PropertyTable.Read(ref r, l, l.MaxRoomPropertyEntries),
        };
        int n = r.ReadCount(l.MaxTableEntries);
        var keys = new string[n];
        for (int i = 0; i < n; i++) keys[i] = r.ReadString(l.MaxNameBytes);
        o.CustomRoomPropertiesForLobby = keys;
        if (r.ReadBool()) o.Rules = PropertyRules.Read(ref r, l);
        return o;
    }
}

internal static class Wire
{
    public static void Begin(NetWriter w, MsgType t)
    {
        w.Reset();
        w.WriteByte((byte)t);
    }

    public static void WriteObject(NetWriter w, int id, int owner, string template, Vector3 pos, Quaternion rot)
    {
        w.WriteVarInt(id);
        w.WriteVarInt(owner);
        w.WriteString(template);
        w.WriteVector3(pos);
        w.WriteQuaternion(rot);
    }

    /// <summary>Network-clock seconds as wrapping milliseconds, 4 bytes on the wire.</summary>
    public static uint ToWireMs(double seconds) => (uint)(long)Math.Floor(seconds * 1000.0);

    /// <summary>Undoes <see cref="ToWireMs"/> by taking the time nearest to <paramref name="reference"/>.</summary>
    public static double FromWireMs(uint ms, double reference)
    {
        long refMs = (long)Math.Floor(reference * 1000.0);
        int delta = unchecked((int)(ms - (uint)refMs));
        return (refMs + delta) / 1000.0;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
