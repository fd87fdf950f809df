namespace Skirmish.Net;

public sealed record RoomServerOptions
{
    /// <summary>The version string clients must give when they connect; any other is refused.</summary>
    public required string Version { get; init; }
    public NetLimits Limits { get; init; } = NetLimits.Default;
    public double HandshakeTimeout { get; init; } = 5;
    /// <summary>A connection that sends nothing for this long is closed (clients ping every couple of seconds).</summary>
    public double IdleTimeout { get; init; } = 30;
    public int MaxRooms { get; init; } = 10000;
    public int MaxConnections { get; init; } = 8192;
    /// <summary>Per-connection message rate (sustained, per second) and burst.</summary>
    public double MessagesPerSecond { get; init; } = 400;
    public double MessageBurst { get; init; } = 800;
    public double BytesPerSecond { get; init; } = 256 * 1024;
    public double ByteBurst { get; init; } = 512 * 1024;
    /// <summary>
    /// Malformed or forbidden messages a connection may have to its name before it is closed; the count decays by
    /// <see cref="ViolationDecayPerSecond"/>, so a few honest races on a long game never add up.
    /// </summary>
    public int MaxViolations { get; init; } = 64;
    public double ViolationDecayPerSecond { get; init; } = 1;
    /// <summary>
    /// Messages dropped for the rate limit a connection may pile up before it is closed; the count decays at
    /// <see cref="MessagesPerSecond"/>, so only a sender that keeps far over the limit gets there.
    /// </summary>
    public double MaxRateLimited { get; init; } = 2000;
    /// <summary>Bytes the server may hold queued for one connection; a reader slower than that is closed.</summary>
    public int MaxQueuedBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>The encoded size of a room's whole state (properties, members, objects) at most.</summary>
    public int MaxRoomStateBytes { get; init; } = 256 * 1024;
    /// <summary>A master silent this long, while others still talk, hands the role to the next member.</summary>
    public double MasterSilence { get; init; } = 4;
    /// <summary>A departed member's actor number is not handed out again for this long (its traffic may still be in flight).</summary>
    public double ActorReuseDelay { get; init; } = 30;
    /// <summary>Connections one address may hold (the transport tells the address).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;
    /// <summary>Shortest time between two room-list pushes to the lobby.</summary>
    public double LobbyUpdateInterval { get; init; } = 0.25;
    /// <summary>Bytes a second of room-list pushes to each lobby member at most: a long list is pushed less often.</summary>
    public double LobbyBytesPerSecond { get; init; } = 32 * 1024;
    /// <summary>The directory shared with the other servers of a deployment; null for a server that is alone.</summary>
    public IRoomDirectory? Directory { get; init; }
    /// <summary>Longest wait on the directory for one room request before it fails.</summary>
    public double DirectoryTimeout { get; init; } = 5;
}

/// <summary>A point-in-time view of a server, safe to read from any thread.</summary>
public sealed record ServerStatus
{
    public int Connections { get; init; }
    public int Rooms { get; init; }
    public int Players { get; init; }
    public long MessagesReceived { get; init; }
    public long MessagesRelayed { get; init; }
    public long MessagesDropped { get; init; }
    public double ReceivedPerSecond { get; init; }
    public double RelayedPerSecond { get; init; }
    public long DroppedMalformed { get; init; }
    public long DroppedOversized { get; init; }
    public long DroppedUnknown { get; init; }
    public long DroppedRateLimited { get; init; }
    public long DroppedUnauthorized { get; init; }
    public long Disconnected { get; init; }
    public double Time { get; init; }
}
