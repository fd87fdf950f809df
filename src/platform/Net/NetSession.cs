using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Platform;

/// <summary>
/// The room-service connection of one game: polls the client once per frame (so every handler runs on the
/// game thread), keeps networked objects and their engine objects together, routes remote calls and the
/// state stream.
/// </summary>
public sealed class NetSession : IDisposable
{
    private readonly GameInstance _game;
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly NetWriter _stateWriter = new(256);

    /// <summary>Gives <paramref name="game"/> its room-service connection: polled at every frame start from now on.</summary>
    public static NetSession Attach(GameInstance game, RoomClient client)
    {
        if (game.Net != null) throw new InvalidOperationException("This game already has a room-service connection.");
        return new NetSession(game, client);
    }

    private NetSession(GameInstance game, RoomClient client)
    {
        _game = game;
        Client = client;
        game.Net = this;
        game.Loop.FrameStart += Poll;
        client.ObjectCreated += OnObjectCreated;
        client.ObjectDestroyed += OnObjectDestroyed;
        client.RpcReceived += OnRpc;
        client.StateReceived += OnState;
        client.StateSendTick += OnSendTick;
        client.LeftRoom += () => _views.Clear();
        client.HandlerFailed += (kind, e) =>
            game.Log.Limited("handler " + kind + e.GetType().Name, LogLevel.Error, $"A {kind} message could not be handled: {e.GetType().Name}: {e.Message}");
        client.WriteRefused += (target, key, error) =>
            game.Log.Limited("refused " + key + error, LogLevel.Warning,
                $"A change of '{key}' on {(target == 0 ? "the room" : "player " + target)} was refused: {error}.");
        client.RoomPropertiesChanged += p => RoomPropertiesChanged?.Invoke(p);
        client.PlayerPropertiesChanged += (pl, p) => PlayerPropertiesChanged?.Invoke(pl, p);
        client.PlayerEntered += p => PlayerEntered?.Invoke(p);
        client.PlayerLeft += p => PlayerLeft?.Invoke(p);
        client.MasterClientSwitched += p => MasterClientSwitched?.Invoke(p);
        client.LeftRoom += () => LeftRoom?.Invoke();
        client.Disconnected += r => Disconnected?.Invoke(r);
        game.Scenes.sceneLoaded += OnSceneLoaded;
    }

    public static NetSession? Of(GameInstance game) => game.Net;

    public RoomClient Client { get; }
    /// <summary>Seconds on the network clock, the same on every member.</summary>
    public double time => Client.Time;
    public bool isMasterClient => Client.IsMasterClient;
    public Player player => Client.LocalPlayer;
    public IReadOnlyList<Player> playerList => Client.PlayerList;
    public Room? room => Client.CurrentRoom;
    public int ping => Math.Max(0, Client.Ping);
    public bool inRoom => Client.InRoom;
    public bool isConnected => Client.IsConnected;
    /// <summary>Why the server last refused or dropped this client.</summary>
    public RefuseReason lastRefuseReason => Client.LastRefuseReason;
    /// <summary>While false, incoming room messages wait (a level is loading).</summary>
    public bool isMessageQueueRunning { get => Client.IsMessageQueueRunning; set => Client.IsMessageQueueRunning = value; }
    /// <summary>State-stream updates per second (default 20).</summary>
    public double sendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public int objectCount => _views.Count;
    /// <summary>Objects announced by the room whose template this game does not know.</summary>
    public int unknownTemplates { get; private set; }
    public int droppedStates { get; private set; }

    // ---- the room's notifications, all raised while the frame polls (on the game thread) ----

    /// <summary>Some room properties changed (only the changed keys are given; read the room for the rest).</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;
    /// <summary>Some properties of a player changed (only the changed keys).</summary>
    public event Action<Player, PropertyTable>? PlayerPropertiesChanged;
    public event Action<Player>? PlayerEntered;
    public event Action<Player>? PlayerLeft;
    public event Action<Player>? MasterClientSwitched;
    public event Action? LeftRoom;
    /// <summary>The connection to the room server was lost.</summary>
    public event Action<RefuseReason>? Disconnected;

    /// <summary>The room's properties (an empty table outside a room).</summary>
    public PropertyTable roomProperties => Client.CurrentRoom?.CustomProperties ?? new PropertyTable();

    /// <summary>Merges the given keys into the room's properties on every member.</summary>
    /// <summary>A room property as it will be once this client's own writes are through (see <see cref="RoomClient.LatestValue"/>).</summary>
    public T Latest<T>(NetProperty<T> property, T fallback = default!)
    {
        var table = new PropertyTable();
        var v = Client.LatestValue(0, property.Key);
        if (!v.IsNull) table[property.Key] = v;
        return property.Get(table, fallback);
    }

    /// <summary>A player property as it will be once this client's own writes are through.</summary>
    public T Latest<T>(Player player, NetProperty<T> property, T fallback = default!)
    {
        var table = new PropertyTable();
        var v = Client.LatestValue(player.ActorNumber, property.Key);
        if (!v.IsNull) table[property.Key] = v;
        return property.Get(table, fallback);
    }

    public bool SetRoomProperties(PropertyTable changes) => changes.Count > 0 && (Client.CurrentRoom?.SetCustomProperties(changes) ?? false);

    public Player? GetPlayer(PlayerRef player) => Client.GetPlayer(player);
    public Player? GetPlayer(int actorNumber) => Client.GetPlayer(actorNumber);

    public bool LeaveRoom() => Client.LeaveRoom();

    public void Poll() => Client.Poll();

    public NetworkView? Find(int id) => _views.GetValueOrDefault(id);

    /// <summary>Creates an object from a template on every member, owned by this client.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        if (!_game.HasTemplate(template))
        {
            _game.Log.Error($"Template '{template}' does not exist.");
            return null;
        }
        var obj = Client.Instantiate(template, position, rotation);
        if (obj == null) return null;
        return Build(obj);
    }

    /// <summary>Destroys an object through the service (owner or master), and the local copy.</summary>
    public bool Destroy(GameObject? go)
    {
        var view = go?.GetComponent<NetworkView>();
        if (go == null || view?.netObject == null) return false;
        if (!view.isSceneView && !Client.Destroy(view.netObject)) return false;
        _views.Remove(view.viewID);
        _game.Destroy(go);
        return true;
    }

    internal void BindScene(NetworkView view, int id)
    {
        var obj = Client.RegisterSceneObject(id);
        if (_views.TryGetValue(id, out var old) && old != view) old.netObject = null;
        view.netObject = obj;
        view.session = this;
        obj.Tag = view;
        _views[id] = view;
    }

    internal void Unbind(NetworkView view)
    {
        if (view.netObject is not { } obj) return;
        if (_views.TryGetValue(obj.Id, out var v) && v == view)
        {
            _views.Remove(obj.Id);
            if (obj.IsSceneObject) Client.UnregisterSceneObject(obj.Id);
        }
    }

    /// <summary>
    /// While a template builds: true when the object is another member's copy, so the template can leave out what only
    /// its owner uses (a first-person view, for instance).
    /// </summary>
    public bool buildingOthersCopy { get; private set; }

    private GameObject? Build(NetworkObject obj)
    {
        try
        {
            buildingOthersCopy = !obj.IsMine;
            // the identity is known before the object's components wake
            return _game.Instantiate(obj.Template, obj.Position, obj.Rotation, null,
                go => Attach(go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>(), obj));
        }
        catch (Exception e)
        {
            _game.Log.Error($"Networked object '{obj.Template}' could not be built: {e.Message}");
            return null;
        }
        finally
        {
            buildingOthersCopy = false;
        }
    }

    private void Attach(NetworkView view, NetworkObject obj)
    {
        view.netObject = obj;
        view.session = this;
        obj.Tag = view;
        _views[obj.Id] = view;
    }

    /// <summary>
    /// A scene change takes the local copies of networked objects with it (those that arrived while the menu
    /// was up, for instance); the objects still exist in the room, so they are built again in the new scene.
    /// </summary>
    private void OnSceneLoaded(Scene scene)
    {
        if (!Client.InRoom) return;
        foreach (var obj in Client.Objects.ToArray())
            if (!_views.ContainsKey(obj.Id) && _game.HasTemplate(obj.Template)) Build(obj);
    }

    private void OnObjectCreated(NetworkObject obj)
    {
        if (_views.ContainsKey(obj.Id)) return;
        if (!_game.HasTemplate(obj.Template))
        {
            unknownTemplates++;
            _game.Log.Warning($"Room announced an object of unknown template '{obj.Template}'; ignored.");
            return;
        }
        Build(obj);
    }

    private void OnObjectDestroyed(NetworkObject obj)
    {
        if (!_views.Remove(obj.Id, out var view)) return;
        _game.Destroy(view.gameObject);
    }

    private void OnRpc(RpcCall call)
    {
        if (call.Target.Tag is not NetworkView view || view.isDestroyed)
        {
            if (!_views.TryGetValue(call.Target.Id, out view!)) return;
        }
        view.Dispatch(call.Method, call.Args, new RpcInfo(call.Sender, Client.Time));
    }

    private void OnState(NetworkObject target, double sentTime, ReadOnlySpan<byte> payload)
    {
        if (!_views.TryGetValue(target.Id, out var view) || view.isDestroyed) return;
        var reader = new NetReader(payload);
        foreach (var o in view.observers)
        {
            o.ReadState(ref reader, sentTime);
            if (reader.Failed) { droppedStates++; return; }
        }
    }

    private readonly List<NetworkView> _sending = new();

    private void OnSendTick()
    {
        _sending.Clear();
        _sending.AddRange(_views.Values);
        try
        {
            foreach (var view in _sending)
            {
                if (!view.isMine || view.isDestroyed || !view.gameObject.activeInHierarchy) continue;
                var obs = view.observers;
                if (obs.Count == 0) continue;
                _stateWriter.Reset();
                foreach (var o in obs) o.WriteState(_stateWriter);
                if (_stateWriter.Length > 0) Client.SendState(view.netObject!, _stateWriter.Span);
            }
        }
        finally
        {
            _sending.Clear();
        }
    }

    public void Dispose()
    {
        _game.Loop.FrameStart -= Poll;
        _game.Scenes.sceneLoaded -= OnSceneLoaded;
        if (_game.Net == this) _game.Net = null;
        Client.Dispose();
    }
}
