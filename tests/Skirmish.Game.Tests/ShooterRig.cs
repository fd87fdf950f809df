using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>
/// One shooter's inventory of the shipped table on a physics world with nothing but what a test puts there, its eye
/// at 1.7 looking along +Z, stepped by a manual clock at a chosen frame rate.
/// </summary>
internal sealed class ShooterRig : IDisposable
{
    public readonly GameInstance game = new(new GameOptions { Log = new Log { WriteToConsole = false } });
    public readonly PhysicsWorld physics;
    public readonly PlayerWeapons inv;
    public readonly Transform camera;
    public GameSettings S => GameSettings.Of(game);
    public WeaponEffects fx => WeaponEffects.Of(game);
    public FPSWeapon held => inv.currentSelectedWeapon!;

    public ShooterRig()
    {
        game.Loop.throwExceptions = true;
        physics = new PhysicsWorld(game);
        var root = game.CreateObject("Shooter");
        root.layer = FPSWeapon.ShotIgnoreLayer;
        var view = game.CreateObject("FirstPersonView", root.transform);
        view.transform.localPosition = new Vector3(0, 1.7f, 0);
        camera = game.CreateObject("PlayerCamera", view.transform).transform;
        camera.gameObject.AddComponent<Camera>();
        inv = WeaponRig.Build(game, root, camera, null);
        inv.QuickSetup(true);
        S.currentGameMode = GameSettings.ModeTdm;
    }

    public GameObject Box(string name, Vector3 at, Vector3 size, string tag = Tags.Untagged)
    {
        var go = game.CreateObject(name);
        go.tag = tag;
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = size);
        return go;
    }

    /// <summary>A wall across the line of fire at distance <paramref name="z"/>.</summary>
    public GameObject Wall(float z, string tag = Tags.Untagged, float thickness = 0.2f) =>
        Box("Wall" + z, new Vector3(0, 1.7f, z), new Vector3(6, 6, thickness), tag);

    public void Step(float seconds, float fps = 60f)
    {
        var dt = 1f / fps;
        var n = (int)MathF.Round(seconds * fps);
        for (var i = 0; i < n; i++) game.Loop.Step(dt);
    }

    /// <summary>Takes the weapon of that name in hand through the owned selections and the slot keys, and waits out its draw.</summary>
    public FPSWeapon Hold(string name, Action<PlayerWeapons.WeaponSet>? tune = null)
    {
        var table = WeaponTable.Of(game);
        var i = table.IndexOf(name);
        var rec = inv.totalWeapons[i];
        tune?.Invoke(rec);
        int slot;
        if (i < inv.primaryWeapons.Count) { inv.selectedPrimary = i; slot = 1; }
        else if (i < inv.primaryWeapons.Count + inv.secondaryWeapons.Count)
        {
            inv.selectedSecondary = i - inv.primaryWeapons.Count;
            slot = inv.ownsPrimary ? 2 : 1;
        }
        else slot = inv.ownsPrimary ? 3 : 2;
        // a different slot number first, so the change is seen even when the slot stays the same
        S.switchWeaponIndex = 99;
        Step(1 / 60f);
        S.switchWeaponIndex = slot;
        Step(1 / 60f);
        Assert.Equal(name, inv.heldWeaponName);
        Step(rec.timeToDeploy + 0.05f);
        return held;
    }

    public int RoundsFired(FPSWeapon w) => w.defaultBulletsPerClip - w.bulletsLeft;

    public void Dispose() => game.Dispose();
}
