/*
 * Gives the physics tests a world to run in, helpers that place boxes, balls and movers in it, and
 * a component that records contact events. The constructor creates the game first and the
 * PhysicsWorld on top of it; tests then add objects, call Step to advance the game's loop and
 * dispose the game at the end.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Platform.Tests;

/// <summary>A headless game with a physics world, stepped by a manual clock.</summary>
internal sealed class PhysicsTestWorld : IDisposable
{
    public PhysicsTestWorld()
    {
        game = new GameInstance(new GameOptions { Seed = 1, Log = new Log { WriteToConsole = false } });
        game.Loop.throwExceptions = true;
        physics = new PhysicsWorld(game);
    }

    public GameInstance game { get; }
    public PhysicsWorld physics { get; }

    public void Step(int frames = 1)
    {
        // A fixed time step keeps runs repeatable; PhysicsMoverTests scales its moves by the same
        // 0.02.
        for (var i = 0; i < frames; i++) game.Loop.Step(0.02f);
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null, bool trigger = false)
    {
        var go = game.CreateObject(name);
        go.layer = layer;
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = trigger; });
    }

    /// <summary>
    /// The slab is 1 thick, so its centre lies 0.5 below the requested top.
    /// </summary>
    public BoxCollider Floor(float top = 0f, float size = 100f) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size));

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = game.CreateObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>(s => s.radius = radius);
        return go.AddComponent<Rigidbody>(r => r.mass = mass);
    }

    public CharacterMover Mover(Vector3 feet, float height = 2f, float radius = 0.5f, int layer = 0)
    {
        var go = game.CreateObject("Player");
        go.layer = layer;
        go.transform.position = feet;
        return go.AddComponent<CharacterMover>(m =>
        {
            m.height = height;
            m.radius = radius;
            // Half the height above the origin puts the capsule's lower end at the object's
            // position, which is why callers can pass and read feet.
            m.center = new Vector3(0, height * 0.5f, 0);
        });
    }

    public void Dispose() => game.Dispose();
}

/// <summary>Records the trigger and collision notifications its object receives.</summary>
internal sealed class PhysicsProbe : Component
{
    public readonly List<string> log = new();
    public readonly List<Collision> collisions = new();

    protected internal override void OnTriggerEnter(object other) => log.Add("enter " + ((Collider)other).name);
    protected internal override void OnTriggerExit(object other) => log.Add("exit " + ((Collider)other).name);
    /// <summary>
    /// Counted apart from the log, which holds enter, exit and collide entries in the order they
    /// came.
    /// </summary>
    public int stays;
    protected internal override void OnTriggerStay(object other) => stays++;
    protected internal override void OnCollisionEnter(object collision)
    {
        var c = (Collision)collision;
        collisions.Add(c);
        log.Add("collide " + c.collider.name);
    }
}
