/*
 * Gives the tests a game with a fixed seed, a log that stays off the console and exceptions let
 * out of the loop, plus a component that logs its hooks in order and counts its updates. The
 * caller owns the game and must dispose it.
 */
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

internal static class CoreTestKit
{
    public static GameInstance NewGame()
    {
        var game = new GameInstance(new GameOptions { Seed = 1, Log = new Log { WriteToConsole = false } });
        game.Loop.throwExceptions = true;
        return game;
    }
}

/// <summary>A component that runs test code from its lifecycle hooks.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> events = new();
    public Action<Probe>? onUpdate;
    public int updates, fixedUpdates;

    protected override void Awake() => events.Add("Awake");
    protected override void OnEnable() => events.Add("OnEnable");
    protected override void Start() => events.Add("Start");
    protected override void OnDisable() => events.Add("OnDisable");
    protected override void OnDestroy() => events.Add("OnDestroy");

    protected internal override void Update()
    {
        // Counted before the callback runs, so an update that throws or destroys its object is
        // included.
        updates++;
        onUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        fixedUpdates++;
    }

    public int pings;
    public void Ping() => pings++;
}
