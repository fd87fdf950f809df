using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// What thrown grenades ask of the world, made once per game so a flight step, a blast or a burst allocates nothing:
/// rays against the static map (per grenade layer, honouring the layer switches) and the players of the match.
/// </summary>
public sealed class GrenadeWorld
{
    private readonly GameInstance _game;
    private readonly GrenadeFlight.Cast _grenadeCast, _flashCast;
    private readonly List<PlayerNetwork> _players = new();

    private GrenadeWorld(GameInstance game)
    {
        _game = game;
        _grenadeCast = (Vector3 o, Vector3 d, float max, out Vector3 p, out Vector3 n) => CastStatic(Layers.Grenade, o, d, max, out p, out n);
        _flashCast = (Vector3 o, Vector3 d, float max, out Vector3 p, out Vector3 n) => CastStatic(Layers.FlashGrenade, o, d, max, out p, out n);
    }

    public static GrenadeWorld Of(GameInstance game) => game.GetOrAdd(static g => new GrenadeWorld(g));

    public GrenadeFlight.Cast CastFor(int layer) => layer == Layers.FlashGrenade ? _flashCast : _grenadeCast;

    private bool CastStatic(int layer, Vector3 origin, Vector3 dir, float max, out Vector3 point, out Vector3 normal)
    {
        var physics = PhysicsWorld.For(_game);
        var mask = physics.CollidingMask(layer) & Platform.Layers.DefaultRaycastLayers;
        if (physics.RaycastStatic(origin, dir, out var hit, max, mask))
        {
            point = hit.point;
            normal = hit.normal;
            return true;
        }
        point = normal = default;
        return false;
    }

    /// <summary>Does the map's static geometry stand between two points (for a grenade of this layer)?</summary>
    public bool Blocked(Vector3 from, Vector3 to, int layer)
    {
        var d = to - from;
        var length = d.Length();
        if (length < 1e-5f) return false;
        return CastStatic(layer, from, d / length, length, out _, out _);
    }

    /// <summary>The living players of the match this member knows (its own and the copies), reused between calls.</summary>
    public List<PlayerNetwork> Players()
    {
        _players.Clear();
        if (GameSettings.Of(_game).rc is { } rc)
        {
            if (rc.ourPlayer is { isGone: false, playerKilled: false } me) _players.Add(me);
            foreach (var p in rc.otherPlayers)
                if (!p.isGone && !p.playerKilled && p != rc.ourPlayer) _players.Add(p);
            return _players;
        }
        _game.FindObjectsOfType(_players);
        _players.RemoveAll(p => p.isGone || p.playerKilled);
        return _players;
    }

    /// <summary>Where a player sees from and where he looks.</summary>
    public (Vector3 eye, Vector3 forward) EyeOf(PlayerNetwork p)
    {
        var cam = p.playerWeapons?.playerCamera ?? p.playerCamera;
        if (cam != null && !cam.gameObject.isDestroyed) return (cam.position, cam.forward);
        return (p.transform.position + new Vector3(0f, PlayerTemplate.EyeHeight, 0f), p.transform.forward);
    }
}
