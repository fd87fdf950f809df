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

    /// <summary>
    /// Takes <paramref name="cost"/> if anything is left, running into debt when it is more: a large reply is
    /// allowed once and then paid off at <paramref name="rate"/>.
    /// </summary>
    public bool Charge(double now, double cost, double rate, double burst)
    {
        if (!_started) { _started = true; _tokens = burst; _last = now; }
        _tokens = Math.Min(burst, _tokens + (now - _last) * rate);
        _last = now;
        if (_tokens <= 0) return false;
        _tokens -= cost;
        return true;
    }
}

/// <summary>A count that drains at a steady rate: misbehaviour spread thinly over hours never adds up.</summary>
internal struct DecayingCount
{
    private double _value;
    private double _last;

    public double Add(double now, double amount, double decayPerSecond)
    {
        _value = Math.Max(0, _value - (now - _last) * decayPerSecond) + amount;
        _last = now;
        return _value;
    }
}

internal sealed class ServerConnection
{
    public ServerConnection(int id, double now) { Id = id; ConnectedAt = now; LastReceived = now; }
    public readonly int Id;
    public ConnState State;
    /// <summary>The name the client asked for.</summary>
    public string Name = "";
    /// <summary>The name shown in the current room: <see cref="Name"/>, numbered when another member has it.</summary>
    public string RoomName = "";
    public ServerRoom? Room;
    public int Actor;
    public PropertyTable Props = new();
    public readonly double ConnectedAt;
    public double LastReceived;
    public TokenBucket Messages;
    public TokenBucket Bytes;
    /// <summary>Bytes of large replies (room lists, join snapshots) sent on this connection's request.</summary>
    public TokenBucket Replies;
    public DecayingCount Violations;
    public DecayingCount RateLimited;
    public int ObjectCount;
    /// <summary>A room request waits on the shared directory.</summary>
    public bool DirectoryPending;
    /// <summary>Came by a redirect: not balanced to another server again.</summary>
    public bool Redirected;
    /// <summary>Questions to the shared directory: each costs the store a round trip, so they have a rate of their own.</summary>
    public TokenBucket DirectoryAsks;
    public bool InLobby => State == ConnState.Ready && Room == null;
}

internal sealed class ServerObject
{
    /// <summary>Bytes an object's entry takes in a join snapshot, at most.</summary>
    public static int EntrySize(string template) => 58 + System.Text.Encoding.UTF8.GetByteCount(template);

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
        Rules = options.Rules;
    }

    public readonly string Name;
    public readonly int MaxPlayers;
    public bool IsOpen;
    public bool IsVisible;
    public readonly bool Cleanup;
    public readonly PropertyRules? Rules;
    public readonly PropertyTable Props;
    public readonly string[] LobbyKeys;
    public readonly List<ServerConnection> Members = new();
    public readonly Dictionary<int, ServerObject> Objects = new();
    public int Master;
    public int NextActor = 1;
    /// <summary>Actor numbers of members who left, with the time they left: not reused until their traffic has drained.</summary>
    public readonly Dictionary<int, double> Departed = new();
    /// <summary>Bytes of the objects' entries in a join snapshot.</summary>
    public int ObjectBytes;

    public bool IsFull => Members.Count >= MaxPlayers;

    /// <summary>The encoded size of everything a joining member is sent, at most.</summary>
    public int StateBytes
    {
        get
        {
            int n = 64 + Props.EncodedSize + ObjectBytes;
            foreach (var k in LobbyKeys) n += 5 + System.Text.Encoding.UTF8.GetByteCount(k);
            foreach (var m in Members) n += 10 + System.Text.Encoding.UTF8.GetByteCount(m.RoomName) + m.Props.EncodedSize;
            return n;
        }
    }

    /// <summary>
    /// The next free actor number: counting up, wrapping at the end of the range, and skipping members and the
    /// recently departed, whose objects and calls may still be on their way. 0 when none is free.
    /// </summary>
    public int AllocateActor(double now, double reuseDelay)
    {
        for (int tries = 0; tries < RoomServer.MaxActor; tries++)
        {
            int a = NextActor;
            NextActor = NextActor >= RoomServer.MaxActor ? 1 : NextActor + 1;
            if (Member(a) != null) continue;
            if (Departed.TryGetValue(a, out double left))
            {
                if (now - left < reuseDelay) continue;
                Departed.Remove(a);
            }
            return a;
        }
        return 0;
    }

    public void NoteDeparture(int actor, double now, double reuseDelay)
    {
        // the table stays small: drop what has drained whenever it grows
        if (Departed.Count >= 1024)
        {
            List<int>? old = null;
            foreach (var (a, t) in Departed) if (now - t >= reuseDelay) (old ??= new()).Add(a);
            if (old != null) foreach (var a in old) Departed.Remove(a);
        }
        Departed[actor] = now;
    }

    public ServerConnection? Member(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public bool IsLobbyKey(string key) => Array.IndexOf(LobbyKeys, key) >= 0;
}
