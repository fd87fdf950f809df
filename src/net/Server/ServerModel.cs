using System.Numerics;

namespace Skirmish.Net;

internal enum ConnState : byte { Handshake, Ready }

internal struct TokenBucket
{
    private double _tokens;
    private double _last;
    private bool _started;

    public bool Take(double now, double cost, double rate, double burst)
    {
        if (!_started) { _started = true; _tokens = burst; _last = now; }
        _tokens = Math.Min(burst, _tokens + (now - _last) * rate);
        _last = now;
        if (_tokens < cost) return false;
        _tokens -= cost;
        return true;
    }
}

internal sealed class ServerConnection
{
    public ServerConnection(int id, double now) { Id = id; ConnectedAt = now; LastReceived = now; }
    public readonly int Id;
    public ConnState State;
    public string Name = "";
    public ServerRoom? Room;
    public int Actor;
    public PropertyTable Props = new();
    public readonly double ConnectedAt;
    public double LastReceived;
    public TokenBucket Messages;
    public TokenBucket Bytes;
    public int Violations;
    public int ObjectCount;
    /// <summary>A room request waits on the shared directory.</summary>
    public bool DirectoryPending;
    /// <summary>Came by a redirect: not balanced to another server again.</summary>
    public bool Redirected;
    public bool InLobby => State == ConnState.Ready && Room == null;
}

internal sealed class ServerObject
{
    public int Id;
    public int Owner;
    public string Template = "";
    public Vector3 Position;
    public Quaternion Rotation;
}

internal sealed class ServerRoom
{
    public ServerRoom(string name, RoomOptions options, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        Cleanup = options.CleanupCacheOnLeave;
        Props = new PropertyTable(options.CustomRoomProperties);
        LobbyKeys = options.CustomRoomPropertiesForLobby;
    }

    public readonly string Name;
    public readonly int MaxPlayers;
    public bool IsOpen;
    public bool IsVisible;
    public readonly bool Cleanup;
    public readonly PropertyTable Props;
    public readonly string[] LobbyKeys;
    public readonly List<ServerConnection> Members = new();
    public readonly Dictionary<int, ServerObject> Objects = new();
    public int Master;
    public int NextActor = 1;

    public bool IsFull => Members.Count >= MaxPlayers || NextActor > RoomServer.MaxActor;

    public ServerConnection? Member(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public bool IsLobbyKey(string key) => Array.IndexOf(LobbyKeys, key) >= 0;
}
