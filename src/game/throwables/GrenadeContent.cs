using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The thrown grenade, the thrown flash grenade and the grenade spot, built in code; and the throw that makes a grenade on a member.</summary>
public static class GrenadeContent
{
    public static void Register(GameInstance game)
    {
        if (!game.HasTemplate(TemplateNames.Grenade)) game.Templates.Register(TemplateNames.Grenade, BuildGrenade);
        if (!game.HasTemplate(TemplateNames.Flash)) game.Templates.Register(TemplateNames.Flash, BuildFlash);
        if (!game.HasTemplate(TemplateNames.GrenadeSpot)) game.Templates.Register(TemplateNames.GrenadeSpot, BuildSpot);
    }

    /// <summary>
    /// Makes the grenade of a checked throw on this member: named for the thrower's team (the team rule reads the
    /// name), its killer the thrower, flown from the throw's values. Null when the template is missing.
    /// </summary>
    public static ThrownGrenade? Throw(GameInstance game, int kind, PlayerNetwork thrower, Vector3 start, Vector3 velocity, double startTime)
    {
        var template = kind == GrenadeRules.KindFlash ? TemplateNames.Flash : TemplateNames.Grenade;
        if (!game.HasTemplate(template)) return null;
        var facing = new Vector3(velocity.X, 0f, velocity.Z);
        var rotation = facing.LengthSquared() > 1e-6f ? Mathf.LookRotation(facing) : Quaternion.Identity;
        var go = game.Instantiate(template, start, rotation);
        go.name = kind == GrenadeRules.KindFlash ? TemplateNames.Flash + "(Clone)" : GrenadeRules.NameFor(thrower.playerTeam);
        var g = go.GetComponent<ThrownGrenade>();
        g?.Launch(start, velocity, startTime, thrower.playerID);
        return g;
    }

    private static GameObject BuildGrenade(GameInstance game)
    {
        var root = game.CreateObject(TemplateNames.Grenade);
        var (model, _) = WeaponModels.Build(game, WeaponModels.For(WeaponModelKind.Grenade), root.transform, 0);
        root.AddComponent<Grenade>(g => g.GrenadeTp = model);
        return root;
    }

    private static GameObject BuildFlash(GameInstance game)
    {
        var root = game.CreateObject(TemplateNames.Flash);
        var (model, second) = WeaponModels.Build(game, WeaponModels.For(WeaponModelKind.Flash), root.transform, 0);
        root.AddComponent<FlashBang>(f =>
        {
            f.FlashTP = model;
            f.FlashDw = second;
        });
        return root;
    }

    /// <summary>A grenade spot: a grenade lying on a small crate, taken by walking over it, back 120 s later.</summary>
    private static GameObject BuildSpot(GameInstance game)
    {
        var root = game.CreateObject(TemplateNames.GrenadeSpot);
        var shown = game.CreateObject("Grenade", root.transform);
        shown.transform.localPosition = new Vector3(0f, 0.32f, 0f);
        WeaponModels.Build(game, WeaponModels.For(WeaponModelKind.Grenade), shown.transform, 0);
        var crate = game.CreateObject("Crate", root.transform);
        crate.transform.localPosition = new Vector3(0f, 0.12f, 0f);
        MeshRenderer.Add(crate, SpotArt.Of(game).crate, SpotArt.Of(game).wood);
        var open = root.AddComponent<GrenadeOpen>(o => o.GrenadeDownMe = shown);
        root.AddComponent<GrenadeSpot>(s =>
        {
            s.go = open;
            s.sgr = shown;
            s.pickUpSound = GrenadeSounds.Of(game).pickUp;
        });
        return root;
    }

    private sealed class SpotArt
    {
        public Mesh crate = null!;
        public Material wood = null!;

        public static SpotArt Of(GameInstance game) => game.GetOrAdd(() => new SpotArt
        {
            crate = Primitives.Box(new Vector3(0.5f, 0.24f, 0.36f)),
            wood = new Material(new Color(0.42f, 0.33f, 0.2f)) { name = "Grenade crate" },
        });
    }
}
