using System.Numerics;
using System.Reflection;
using Skirmish.Net;

namespace Skirmish.Platform;

/// <summary>Marks a component method as a remote-call handler reachable by its name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute { }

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

    /// <summary>Sends a remote call to this object on all members (run here at once) or on the others.</summary>
    public bool RPC(string method, RpcTarget target, params object?[] args)
    {
        if (session == null || netObject == null) return false;
        return session.Client.Rpc(netObject.Id, method, target, args);
    }

    /// <summary>Registers a handler for a remote call; it gets the raw arguments and the sender.</summary>
    public void RegisterRpc(string method, Action<object?[], RpcInfo> handler) => _handlers[method] = handler;

    public void RegisterRpc(string method, Action<RpcInfo> handler) =>
        _handlers[method] = (args, info) => { if (args.Length == 0) handler(info); else Mismatch(method, args); };

    public void RegisterRpc<T1>(string method, Action<T1, RpcInfo> handler) =>
        _handlers[method] = (args, info) =>
        {
            if (args.Length == 1 && Arg<T1>(args[0], out var a)) handler(a, info); else Mismatch(method, args);
        };

    public void RegisterRpc<T1, T2>(string method, Action<T1, T2, RpcInfo> handler) =>
        _handlers[method] = (args, info) =>
        {
            if (args.Length == 2 && Arg<T1>(args[0], out var a) && Arg<T2>(args[1], out var b)) handler(a, b, info); else Mismatch(method, args);
        };

    public void RegisterRpc<T1, T2, T3, T4, T5>(string method, Action<T1, T2, T3, T4, T5, RpcInfo> handler) =>
        _handlers[method] = (args, info) =>
        {
            if (args.Length == 5 && Arg<T1>(args[0], out var a) && Arg<T2>(args[1], out var b) && Arg<T3>(args[2], out var c)
                && Arg<T4>(args[3], out var d) && Arg<T5>(args[4], out var e)) handler(a, b, c, d, e, info);
            else Mismatch(method, args);
        };

    public void RegisterRpc<T1, T2, T3, T4>(string method, Action<T1, T2, T3, T4, RpcInfo> handler) =>
        _handlers[method] = (args, info) =>
        {
            if (args.Length == 4 && Arg<T1>(args[0], out var a) && Arg<T2>(args[1], out var b) && Arg<T3>(args[2], out var c)
                && Arg<T4>(args[3], out var d)) handler(a, b, c, d, info);
            else Mismatch(method, args);
        };

    public void RegisterRpc<T1, T2, T3>(string method, Action<T1, T2, T3, RpcInfo> handler) =>
        _handlers[method] = (args, info) =>
        {
            if (args.Length == 3 && Arg<T1>(args[0], out var a) && Arg<T2>(args[1], out var b) && Arg<T3>(args[2], out var c)) handler(a, b, c, info);
            else Mismatch(method, args);
        };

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
            h = FindAttributed(method);
            if (h == null)
            {
                unhandledCalls++;
                game.Log.Warning($"Remote call '{method}' has no handler on '{name}'.");
                return;
            }
            _handlers[method] = h;
        }
        h(args, info);
    }

    /// <summary>Looks for a [RemoteCall] method of that name on the object's components; a last RpcInfo parameter gets the sender.</summary>
    private Action<object?[], RpcInfo>? FindAttributed(string method)
    {
        foreach (var c in gameObject.components)
        {
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (m == null || m.GetCustomAttribute<RemoteCallAttribute>() == null) continue;
                var ps = m.GetParameters();
                var wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
                var n = wantsInfo ? ps.Length - 1 : ps.Length;
                var target = c;
                return (args, info) =>
                {
                    if (args.Length != n) { Mismatch(method, args); return; }
                    var call = new object?[ps.Length];
                    for (var i = 0; i < n; i++)
                    {
                        if (!ArgOf(ps[i].ParameterType, args[i], out call[i])) { Mismatch(method, args); return; }
                    }
                    if (wantsInfo) call[^1] = info;
                    if (target.isDestroyed) return;
                    m.Invoke(target, call);
                };
            }
        }
        return null;
    }

    private void Mismatch(string method, object?[] args)
    {
        unhandledCalls++;
        game.Log.Warning($"Remote call '{method}' on '{name}' has arguments of the wrong kind ({args.Length}); dropped.");
    }

    private static bool Arg<T>(object? v, out T value)
    {
        if (ArgOf(typeof(T), v, out var o)) { value = (T)o!; return true; }
        value = default!;
        return false;
    }

    private static bool ArgOf(Type t, object? v, out object? value)
    {
        value = v;
        if (v == null) return !t.IsValueType || Nullable.GetUnderlyingType(t) != null;
        if (t.IsInstanceOfType(v)) return true;
        // the wire keeps exact types; only widening that loses nothing is allowed
        if (t == typeof(double) && v is float f) { value = (double)f; return true; }
        if (t == typeof(object)) return true;
        return false;
    }

    protected override void OnDestroy() => session?.Unbind(this);

    internal static Vector3 Pos(NetworkObject o) => o.Position;
}
