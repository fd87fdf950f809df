/*
 * Replaces the physics world with simple arithmetic, so movement tests get exact heights. The body
 * answers the controller's move, ground and ceiling queries from a height function, a fixed normal
 * and an optional ceiling, which a test may change between steps. The rig puts that body and the
 * controller on one player, and its Step advances the game clock by hand.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>A character body on flat ground (height by position), with an optional ceiling: the world of movement tests.</summary>
internal sealed class FlatFloorBody : Component, ICharacterBody
{
    public Func<Vector3, float> groundAt = _ => 0f;
    public float? ceiling;
    public Vector3 groundNormal = Vector3.UnitY;
    public float height { get; set; } = 2f;
    public float radius { get; set; } = 0.5f;
    public float slopeLimit { get; set; } = 45f;
    public Vector3 center { get; set; } = new(0, 1, 0);
    public Vector3 velocity { get; private set; }

    public bool Move(Vector3 motion)
    {
        var from = transform.position;
        var p = from + motion;
        var grounded = false;
        var g = groundAt(p);
        // Touching the ground exactly counts as grounded, and a body below it is lifted to the
        // surface.
        if (p.Y <= g)
        {
            p.Y = g;
            grounded = true;
        }
        // The head is kept under the ceiling, but the ground wins when both cannot hold: with
        // ground 0, ceiling 1.6 and height 2 the feet stay at 0, not -0.4.
        if (ceiling is { } c && p.Y + height > c) p.Y = MathF.Max(g, c - height);
        transform.position = p;
        var dt = game.Time.deltaTime;
        // Taken from the distance really covered after clamping, not the motion asked for. A zero
        // time slice gives zero velocity instead of a division by zero.
        velocity = dt > 0 ? (p - from) / dt : Vector3.Zero;
        return grounded;
    }

    public bool GroundBelow(Vector3 origin, float distance, out Vector3 normal)
    {
        normal = groundNormal;
        // The small margin keeps rounding from losing ground exactly at the limit. The normal is
        // filled in even when the answer is false.
        return origin.Y - groundAt(origin) <= distance + 1e-4f;
    }

    public bool SphereUp(Vector3 origin, float sphereRadius, float distance, int layerMask, out Vector3 hitPoint)
    {
        hitPoint = default;
        // The top of the sphere reaches its radius beyond the travelled distance, so both are
        // added. The layer mask plays no part here.
        if (ceiling is not { } c || c - origin.Y > distance + sphereRadius) return false;
        hitPoint = new Vector3(origin.X, c, origin.Z);
        return true;
    }
}

/// <summary>One game with a player body on a flat floor, stepped by a manual clock.</summary>
internal sealed class MovementRig : IDisposable
{
    public readonly GameInstance game = new(new GameOptions { Log = new Log { WriteToConsole = false } });
    public readonly FPSController fps;
    public readonly FlatFloorBody body;
    public readonly Transform view;
    public readonly Transform camera;
    public GameSettings S => GameSettings.Of(game);

    /// <param name="beforeController">Called on the player object before the movement controller is added (components update in the order they were added).</param>
    public MovementRig(Vector3 start, Action<FlatFloorBody>? floor = null, Action<GameObject>? beforeController = null)
    {
        S.currentGameMode = GameSettings.ModeTdm;
        var player = game.CreateObject("Player");
        player.transform.position = start;
        // The floor callback runs while the body is being added, so the ground is set up before
        // the first step.
        body = player.AddComponent<FlatFloorBody>(b => floor?.Invoke(b));
        view = game.CreateObject("FirstPersonView", player.transform).transform;
        view.localPosition = new Vector3(0, 1.7f, 0);
        camera = game.CreateObject("Camera", view).transform;
        beforeController?.Invoke(player);
        fps = player.AddComponent<FPSController>(f =>
        {
            f.firstPersonView = view;
            f.playerCamera = camera;
        });
    }

    public Vector3 position => fps.transform.position;

    public void Step(float seconds, float dt = 0.01f)
    {
        var n = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < n; i++) game.Loop.Step(dt);
    }

    public void Dispose() => game.Dispose();
}
