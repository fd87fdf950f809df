namespace Skirmish.Net;

/// <summary>Bounds applied to everything read from the wire. Both ends use the same defaults.</summary>
public sealed record NetLimits
{
    public static NetLimits Default { get; } = new();

    public int MaxStringBytes { get; init; } = 1024;
    public int MaxNameBytes { get; init; } = 64;
    public int MaxIntArrayCount { get; init; } = 256;
    public int MaxTableEntries { get; init; } = 64;
    public int MaxRoomPropertyEntries { get; init; } = 128;
    public int MaxRpcArgs { get; init; } = 16;
    public int MaxStatePayload { get; init; } = 512;
    /// <summary>Largest message a client may send to the server.</summary>
    public int MaxClientMessage { get; init; } = 16 * 1024;
    /// <summary>Largest message the server sends (room snapshots, room lists).</summary>
    public int MaxServerMessage { get; init; } = 1024 * 1024;
    public int MaxLobbyRooms { get; init; } = 200;
    public int MaxPlayersPerRoom { get; init; } = 64;
    public int MaxObjectsPerPlayer { get; init; } = 256;
}
