using System.Numerics;

namespace Skirmish.Platform;

/// <summary>Named factories that build an object tree (templates of players, effects, controllers).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<GameInstance, GameObject>> _factories = new(StringComparer.Ordinal);

    public void Register(string name, Func<GameInstance, GameObject> build) => _factories[name] = build;
    public bool Contains(string name) => _factories.ContainsKey(name);
    public IEnumerable<string> Names => _factories.Keys;

    internal Func<GameInstance, GameObject>? Get(string name) => _factories.GetValueOrDefault(name);
}
