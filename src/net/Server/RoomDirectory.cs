namespace Skirmish.Net;

/// <summary>
/// The room directory several servers of one deployment share: who is up, where each room lives, and the lobby
/// rows of every room. A server without one is alone. The server calls it only from its own thread, and no call
/// may block: anything that needs the store answers later through a task the server checks on each poll.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>The latest known state of this server's rooms and load; rooms absent from <paramref name="removed"/> and <paramref name="changed"/> are as they were.</summary>
    void Publish(DirectoryLoad load, IReadOnlyList<DirectoryRoom> changed, IReadOnlyList<string> removed);

    /// <summary>The other servers and their rooms as last read; replaced whole, never changed in place.</summary>
    DirectoryView View { get; }

    /// <summary>
    /// Reserves a room name for this server across the deployment. Refused only when another live server holds it;
    /// while the store cannot be reached every server is alone and the name is granted.
    /// </summary>
    Task<NameClaim> ReserveName(string name);

    /// <summary>The live server of another room server that holds this room, or null when none does.</summary>
    Task<DirectoryServer?> Locate(string name);
}

/// <summary>What a server reports of itself with each heartbeat.</summary>
public readonly record struct DirectoryLoad(int Connections, int Players, int Rooms);

/// <summary>A server of the deployment as the directory knows it.</summary>
public sealed record DirectoryServer(string Id, string Address, string Version, int Connections, int Players, int Rooms);

/// <summary>A room's lobby row as the directory stores it.</summary>
public sealed record DirectoryRoom(string Name, int Players, int MaxPlayers, bool IsOpen, bool IsVisible, PropertyTable LobbyProperties)
{
    /// <summary>The stored form; the name is the field it is stored under, not part of the bytes.</summary>
    public byte[] Encode()
    {
        var w = new NetWriter(64);
        w.WriteVarUInt((uint)Math.Max(0, Players));
        w.WriteVarUInt((uint)Math.Max(0, MaxPlayers));
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        LobbyProperties.Write(w);
        return w.ToArray();
    }

    /// <summary>Reads a stored row; null when the bytes are not one (the store is outside input too).</summary>
    public static DirectoryRoom? Decode(string name, ReadOnlySpan<byte> data, NetLimits? limits = null)
    {
        var l = limits ?? NetLimits.Default;
        if (name.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(name) > l.MaxNameBytes) return null;
        var r = new NetReader(data);
        int players = r.ReadCount(l.MaxPlayersPerRoom);
        int max = r.ReadCount(l.MaxPlayersPerRoom);
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        var props = PropertyTable.Read(ref r, l, l.MaxTableEntries);
        if (r.Failed || !r.AtEnd) return null;
        return new DirectoryRoom(name, players, max, open, visible, props);
    }
}

/// <summary>A room of another server.</summary>
public sealed record RemoteRoom(DirectoryServer Server, DirectoryRoom Room);

/// <summary>The answer to a name reservation: granted, or held by <see cref="Owner"/>.</summary>
public readonly record struct NameClaim(bool Granted, DirectoryServer? Owner)
{
    public static NameClaim Grant => new(true, null);
}

/// <summary>The other servers of the deployment and their rooms, as one consistent read.</summary>
public sealed class DirectoryView
{
    public static DirectoryView Empty { get; } = new(0, false, [], []);

    public DirectoryView(long version, bool online, IReadOnlyList<DirectoryServer> servers, IReadOnlyList<RemoteRoom> rooms)
    {
        Version = version;
        Online = online;
        Servers = servers;
        Rooms = rooms;
    }

    /// <summary>Changes whenever the content does, so a server knows when to push the lobby again.</summary>
    public long Version { get; }
    /// <summary>False while the store cannot be reached: the lobby then holds this server's rooms only.</summary>
    public bool Online { get; }
    /// <summary>The other live servers of this server's version.</summary>
    public IReadOnlyList<DirectoryServer> Servers { get; }
    /// <summary>Their rooms, in a stable order.</summary>
    public IReadOnlyList<RemoteRoom> Rooms { get; }
}
