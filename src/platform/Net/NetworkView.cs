using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Platform;

/// <summary>Who sent a remote call or a state update, stamped by the server.</summary>
public readonly record struct RpcInfo(Player? sender, double networkTime);

/// <summary>A component that writes and reads the object's part of the state stream.</summary>
public interface INetworkState
{
    /// <summary>Called on the owner at the send rate; write nothing to skip this update.</summary>
    void WriteState(NetWriter writer);
    /// <summary>Called on the other members with the update's network-clock send time.</summary>
    void ReadState(ref NetReader reader, double sentTime);
}

/// <summary>
/// The network identity of an object: its id, its owner, remote calls addressed to it and its state stream.
/// Objects created through the service get one from <see cref="NetSession"/>; a scene object takes a fixed id.
/// </summary>
public sealed class NetworkView : Component
{
    private readonly Dictionary<string, Action<object?[], RpcInfo>> _handlers = new(StringComparer.Ordinal);
    private readonly List<INetworkState> _observers = new();
    private bool _scanned;

    public int viewID => netObject?.Id ?? 0;
    public NetworkObject? netObject { get; internal set; }
    public NetSession? session { get; internal set; }
    /// <summary>True on the client that owns the object (always false for scene objects).</summary>
    public bool isMine => netObject?.IsMine ?? false;
    public Player? owner => netObject?.Owner;
    public bool isSceneView => netObject?.IsSceneObject ?? false;
    /// <summary>Remote calls that arrived with no handler on this object.</summary>
    public int unhandledCalls { get; private set; }

    /// <summary>Gives this scene object a fixed id on this client (the match controller's 100, the bomb's 166).</summary>
    public bool SetSceneId(int id)
    {
        var s = NetSession.Of(game);
        if (s == null) return false;
        s.BindScene(this, id);
        return true;
    }

    // ---- sending: through a declaration, so the arguments are checked by the compiler ----

    /// <summary>Sends a remote call to this object on all members (run here at once) or on the others.</summary>
    public bool RPC(RemoteCall call, RpcTarget target) => Send(call, target, []);
    public bool RPC<T1>(RemoteCall<T1> call, RpcTarget target, T1 a) => Send(call, target, [a]);
    public bool RPC<T1, T2>(RemoteCall<T1, T2> call, RpcTarget target, T1 a, T2 b) => Send(call, target, [a, b]);
    public bool RPC<T1, T2, T3>(RemoteCall<T1, T2, T3> call, RpcTarget target, T1 a, T2 b, T3 c) => Send(call, target, [a, b, c]);
    public bool RPC<T1, T2, T3, T4>(RemoteCall<T1, T2, T3, T4> call, RpcTarget target, T1 a, T2 b, T3 c, T4 d) =>
        Send(call, target, [a, b, c, d]);
    public bool RPC<T1, T2, T3, T4, T5>(RemoteCall<T1, T2, T3, T4, T5> call, RpcTarget target, T1 a, T2 b, T3 c, T4 d, T5 e) =>
        Send(call, target, [a, b, c, d, e]);

    private bool Send(RemoteCallDeclaration call, RpcTarget target, object?[] args)
    {
        if (session == null || netObject == null) return false;
        return session.Client.Rpc(netObject.Id, call.Name, target, args);
    }

    // ---- handling: one handler per call; a received call whose arguments differ from the declaration is dropped ----

    public void Handle(RemoteCall call, Action<RpcInfo> handler) =>
        _handlers[call.Name] = (args, info) => { if (args.Length == 0) handler(info); else Mismatch(call, args); };

    public void Handle(RemoteCall call, Action handler) => Handle(call, _ => handler());

    public void Handle<T1>(RemoteCall<T1> call, Action<T1, RpcInfo> handler) =>
        _handlers[call.Name] = (args, info) =>
        {
            if (args.Length == 1 && WireArg.TryGet<T1>(args[0], out var a)) handler(a, info);
            else Mismatch(call, args);
        };

    public void Handle<T1>(RemoteCall<T1> call, Action<T1> handler) => Handle(call, (a, _) => handler(a));

    public void Handle<T1, T2>(RemoteCall<T1, T2> call, Action<T1, T2, RpcInfo> handler) =>
        _handlers[call.Name] = (args, info) =>
        {
            if (args.Length == 2 && WireArg.TryGet<T1>(args[0], out var a) && WireArg.TryGet<T2>(args[1], out var b)) handler(a, b, info);
            else Mismatch(call, args);
        };

    public void Handle<T1, T2>(RemoteCall<T1, T2> call, Action<T1, T2> handler) => Handle(call, (a, b, _) => handler(a, b));

    public void Handle<T1, T2, T3>(RemoteCall<T1, T2, T3> call, Action<T1, T2, T3, RpcInfo> handler) =>
        _handlers[call.Name] = (args, info) =>
        {
            if (args.Length == 3 && WireArg.TryGet<T1>(args[0], out var a) && WireArg.TryGet<T2>(args[1], out var b)
                && WireArg.TryGet<T3>(args[2], out var c)) handler(a, b, c, info);
            else Mismatch(call, args);
        };

    public void Handle<T1, T2, T3>(RemoteCall<T1, T2, T3> call, Action<T1, T2, T3> handler) =>
        Handle(call, (a, b, c, _) => handler(a, b, c));

    public void Handle<T1, T2, T3, T4>(RemoteCall<T1, T2, T3, T4> call, Action<T1, T2, T3, T4, RpcInfo> handler) =>
        _handlers[call.Name] = (args, info) =>
        {
            if (args.Length == 4 && WireArg.TryGet<T1>(args[0], out var a) && WireArg.TryGet<T2>(args[1], out var b)
                && WireArg.TryGet<T3>(args[2], out var c) && WireArg.TryGet<T4>(args[3], out var d)) handler(a, b, c, d, info);
            else Mismatch(call, args);
        };

    public void Handle<T1, T2, T3, T4>(RemoteCall<T1, T2, T3, T4> call, Action<T1, T2, T3, T4> handler) =>
        Handle(call, (a, b, c, d, _) => handler(a, b, c, d));

    public void Handle<T1, T2, T3, T4, T5>(RemoteCall<T1, T2, T3, T4, T5> call, Action<T1, T2, T3, T4, T5, RpcInfo> handler) =>
        _handlers[call.Name] = (args, info) =>
        {
            if (args.Length == 5 && WireArg.TryGet<T1>(args[0], out var a) && WireArg.TryGet<T2>(args[1], out var b)
                && WireArg.TryGet<T3>(args[2], out var c) && WireArg.TryGet<T4>(args[3], out var d)
                && WireArg.TryGet<T5>(args[4], out var e)) handler(a, b, c, d, e, info);
            else Mismatch(call, args);
        };

    public void Handle<T1, T2, T3, T4, T5>(RemoteCall<T1, T2, T3, T4, T5> call, Action<T1, T2, T3, T4, T5> handler) =>
        Handle(call, (a, b, c, d, e, _) => handler(a, b, c, d, e));

    /// <summary>Adds a state writer/reader; components of the object that implement <see cref="INetworkState"/> are found on their own.</summary>
    public void Observe(INetworkState observer)
    {
        if (!_observers.Contains(observer)) _observers.Add(observer);
    }

    internal ListView<INetworkState> observers
    {
        get
        {
            if (!_scanned)
            {
                _scanned = true;
                foreach (var s in gameObject.GetComponentsInChildren<INetworkState>(true))
                    if (!_observers.Contains(s)) _observers.Add(s);
            }
            return new(_observers);
        }
    }

    internal void Dispatch(string method, object?[] args, RpcInfo info)
    {
        if (!_handlers.TryGetValue(method, out var h))
        {
            unhandledCalls++;
            game.Log.Limited("no handler " + method, LogLevel.Warning, $"Remote call '{method}' has no handler on '{name}'.");
            return;
        }
        h(args, info);
    }

    private void Mismatch(RemoteCallDeclaration call, object?[] args)
    {
        unhandledCalls++;
        game.Log.Limited("bad arguments " + call.Name, LogLevel.Warning, $"Remote call '{call.Name}' on '{name}' has arguments of the wrong kind ({args.Length}, expected {call.ArgTypes.Count}); dropped.");
    }

    protected override void OnDestroy() => session?.Unbind(this);

    internal static Vector3 Pos(NetworkObject o) => o.Position;
}
