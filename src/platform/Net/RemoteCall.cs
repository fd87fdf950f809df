using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Platform;

/// <summary>
/// A remote call declared once with its name and argument types. Senders and handlers both go through the
/// declaration (<see cref="NetworkView.RPC(RemoteCall, RpcTarget)"/>, <see cref="NetworkView.Handle(RemoteCall, Action{RpcInfo})"/>),
/// so the compiler checks that both ends agree on the arguments.
/// </summary>
public abstract class RemoteCallDeclaration
{
    private protected RemoteCallDeclaration(string name, params Type[] argTypes)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A remote call needs a name.", nameof(name));
        foreach (var t in argTypes)
            if (!WireArg.Carries(t))
                throw new ArgumentException($"Remote call '{name}' has an argument of type {t.Name}, which the wire cannot carry.");
        Name = name;
        ArgTypes = argTypes;
    }

    /// <summary>The name on the wire.</summary>
    public string Name { get; }
    public IReadOnlyList<Type> ArgTypes { get; }

    public override string ToString() => Name + "(" + string.Join(", ", ArgTypes.Select(t => t.Name)) + ")";
}

public sealed class RemoteCall(string name) : RemoteCallDeclaration(name);

public sealed class RemoteCall<T1>(string name) : RemoteCallDeclaration(name, typeof(T1));

public sealed class RemoteCall<T1, T2>(string name) : RemoteCallDeclaration(name, typeof(T1), typeof(T2));

public sealed class RemoteCall<T1, T2, T3>(string name) : RemoteCallDeclaration(name, typeof(T1), typeof(T2), typeof(T3));

public sealed class RemoteCall<T1, T2, T3, T4>(string name)
    : RemoteCallDeclaration(name, typeof(T1), typeof(T2), typeof(T3), typeof(T4));

public sealed class RemoteCall<T1, T2, T3, T4, T5>(string name)
    : RemoteCallDeclaration(name, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5));

/// <summary>The CLR types a call argument may have, and the checked unboxing of a received one.</summary>
internal static class WireArg
{
    public static bool Carries(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(string)
        || t == typeof(int[]) || t == typeof(Vector3) || t == typeof(PlayerRef);

    /// <summary>The received value as <typeparamref name="T"/>; false when it arrived as another type or as null.</summary>
    public static bool TryGet<T>(object? v, out T value)
    {
        switch (v)
        {
            case T t:
                value = t;
                return true;
            // the wire keeps exact types; only a widening that loses nothing is taken
            case float f when typeof(T) == typeof(double):
                value = (T)(object)(double)f;
                return true;
            default:
                value = default!;
                return false;
        }
    }
}
