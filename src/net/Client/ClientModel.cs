using System.Numerics;

namespace Skirmish.Net;

public enum ClientState : byte
{
    Disconnected,
    Connecting,
    Connected,
}

/// <summary>A member of the current room. The local player exists outside rooms too (actor number 0 there).</summary>
public sealed class Player : IPlayerReference
{
    internal Player(RoomClient client, int actor, string name, bool isLocal)
    {
        Client = client;
        ActorNumber = actor;
        NickName = name;
        IsLocal = isLocal;
    }

    internal RoomClient Client { get; }
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>The local copy; it changes only when the service reports a change.</summary>
    public PropertyTable CustomProperties { get; internal set; } = new();
    public bool IsMasterClient => Client.CurrentRoom is { } r && r.MasterClientId == ActorNumber && ActorNumber != 0;

    /// <summary>Merges <paramref name="props"/> into this player's properties on the service.</summary>
    public bool SetCustomProperties(PropertyTable props) => Client.SetPlayerProperties(this, props);

    public PlayerRef Ref => new(ActorNumber);
    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    internal Room(RoomClient client, string name) { Client = client; Name = name; }
    internal RoomClient Client { get; }
    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool CleanupCacheOnLeave { get; internal set; }
    public int MasterClientId { get; internal set; }
    public int PlayerCount => Client.PlayerList.Count;
    public PropertyTable CustomProperties { get; internal set; } = new();
    public string[] PropertiesListedInLobby { get; internal set; } = [];
    public bool SetCustomProperties(PropertyTable props) => Client.SetRoomProperties(props);
}

/// <summary>One row of the lobby's room list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, PropertyTable CustomProperties);

/// <summary>An object with a network identity: created through the service, or a fixed scene object registered locally.</summary>
public sealed class NetworkObject
{
    internal NetworkObject(RoomClient client, int id, int owner, string template, Vector3 position, Quaternion rotation, bool scene)
    {
        Client = client;
        Id = id;
        OwnerActor = owner;
        Template = template;
        Position = position;
        Rotation = rotation;
        IsSceneObject = scene;
    }

    internal RoomClient Client { get; }
    public int Id { get; }
    /// <summary>0 for scene objects and for objects whose owner left a room that keeps them.</summary>
    public int OwnerActor { get; internal set; }
    public string Template { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public bool IsSceneObject { get; }
    public bool IsMine => OwnerActor != 0 && OwnerActor == Client.LocalPlayer.ActorNumber;
    public Player? Owner => Client.GetPlayer(OwnerActor);
    /// <summary>Free for the glue layer (the engine object this stands for).</summary>
    public object? Tag { get; set; }
}

/// <summary>A remote call as it arrives: the sender is stamped by the server.</summary>
public sealed record RpcCall(NetworkObject Target, string Method, object?[] Args, Player? Sender);

public delegate void StateHandler(NetworkObject target, double sentTime, ReadOnlySpan<byte> payload);
