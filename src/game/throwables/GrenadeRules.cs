using System.Numerics;

namespace Skirmish.Game;

/// <summary>The numbers and checks of thrown grenades that need no scene: fuses, radii, the team rule, the flash's sight test, throw checks.</summary>
public static class GrenadeRules
{
    public const int KindExplosive = 0, KindFlash = 1;

    /// <summary>Seconds from the throw to the blast (the model goes with it) and to the flash's burst.</summary>
    public const float GrenadeFuse = 2.7f, FlashFuse = 2.25f;
    /// <summary>A thrown grenade leaves the hand this long after the throw request; the gun is back after <see cref="ReturnToGunDelay"/>.</summary>
    public const float ThrowDelay = 0.25f, ReturnToGunDelay = 0.75f;
    public const float NearRadius = 6f, FarRadius = 12f, FlashRadius = 25f;
    /// <summary>The grenade object stays this long after its blast or burst.</summary>
    public const float GrenadeRemoval = 1.68f, FlashRemoval = 1.1f, EffectRemoval = 0.75f;
    /// <summary>A player facing a flash closer than this angle to his view is blinded.</summary>
    public const float FlashFacingDegrees = 110f;

    /// <summary>Grenade spots: how near the player takes one, and how long an emptied spot takes to fill again.</summary>
    public const float SpotReach = 2f, SpotRefillSeconds = 120f;

    // ---- what a member accepts of another's throw ----
    /// <summary>How far the start point may lie from the thrower's eye as this member sees him (his copy lags the stream).</summary>
    public const float StartReach = 4.5f;
    /// <summary>How much older than now, and newer, a throw's start time may be.</summary>
    public const double MaxStartAge = 1.5, MaxStartAhead = 0.25;
    /// <summary>The fastest honest throw: the strongest throw forces plus what the thrower's own run could add.</summary>
    public const float MaxThrowSpeed = 25f;
    /// <summary>Two throws of one kind by one thrower are at least this far apart on the network clock (buy or pick up, draw, pull the pin).</summary>
    public const double MinThrowInterval = 1.0;

    /// <summary>
    /// The team rule: in "FREE FOR ALL" every player is hit; in the team modes a grenade named "Grenade1(Clone)" spares
    /// team 1 and "Grenade2(Clone)" team 2, the thrower included; any other name hits everybody.
    /// </summary>
    public static bool Hits(string? mode, string grenadeName, int victimTeam)
    {
        if (mode == GameSettings.ModeFreeForAll) return true;
        if (mode != GameSettings.ModeTdm && mode != GameSettings.ModeNormal) return true;
        if (grenadeName == NameFor(GameSettings.TeamA)) return victimTeam != GameSettings.TeamA;
        if (grenadeName == NameFor(GameSettings.TeamB)) return victimTeam != GameSettings.TeamB;
        return true;
    }

    /// <summary>The name a thrown explosive grenade of this team carries on every member.</summary>
    public static string NameFor(int team) => team switch
    {
        GameSettings.TeamA => "Grenade1(Clone)",
        GameSettings.TeamB => "Grenade2(Clone)",
        _ => TemplateNames.Grenade + team + "(Clone)",
    };

    /// <summary>
    /// How far a point is from a standing body (a capsule over the feet, as the player's mover): 0 inside it. An
    /// explosion "within 6" reaches a body whose nearest part is within 6.
    /// </summary>
    public static float DistanceToBody(Vector3 point, Vector3 feet, float height = PlayerTemplate.Height, float radius = PlayerTemplate.Radius)
    {
        var low = feet + new Vector3(0f, radius, 0f);
        var high = feet + new Vector3(0f, Math.Max(radius, height - radius), 0f);
        var y = Math.Clamp(point.Y, low.Y, high.Y);
        var axis = new Vector3(feet.X, y, feet.Z);
        return Math.Max(0f, Vector3.Distance(point, axis) - radius);
    }

    /// <summary>The four points a flash's sight lines start from: the flash itself and three around it, half a unit up.</summary>
    public static Vector3 FlashPoint(Vector3 flash, int i) => i switch
    {
        1 => flash + new Vector3(0.75f, 0.5f, 0f),
        2 => flash + new Vector3(-0.75f, 0.5f, 0f),
        3 => flash + new Vector3(0f, 0.5f, -0.75f),
        _ => flash,
    };

    public const int FlashSightLines = 4;

    /// <summary>Does a player looking along <paramref name="forward"/> from <paramref name="eye"/> face the flash (angle below 110°)?</summary>
    public static bool Faces(Vector3 forward, Vector3 eye, Vector3 flash)
    {
        var to = flash - eye;
        if (to.LengthSquared() < 1e-8f) return true;
        if (forward.LengthSquared() < 1e-8f) return false;
        var cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(to));
        var angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        return angle < FlashFacingDegrees;
    }

    /// <summary>
    /// Why a throw another member reports cannot be honest, or null: an unknown kind, numbers that are not finite, a
    /// start point far from the thrower, a throw faster than any arm, a start time far from now.
    /// </summary>
    public static string? CheckThrow(int kind, Vector3 start, Vector3 velocity, double startTime, double now, Vector3 throwerEye)
    {
        if (kind is not (KindExplosive or KindFlash)) return "kind";
        if (!Finite(start) || !Finite(velocity) || !double.IsFinite(startTime)) return "not finite";
        if (Vector3.Distance(start, throwerEye) > StartReach) return "start far from the thrower";
        if (velocity.Length() > MaxThrowSpeed) return "too fast";
        if (startTime < now - MaxStartAge || startTime > now + MaxStartAhead) return "start time";
        return null;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Each thrower's last throw of each kind on the network clock: throws closer together than any honest pair are refused.</summary>
public sealed class ThrowPace
{
    private readonly Dictionary<(int thrower, int kind), double> _last = new();

    public bool Take(int thrower, int kind, double startTime)
    {
        if (_last.TryGetValue((thrower, kind), out var last) && Math.Abs(startTime - last) < GrenadeRules.MinThrowInterval) return false;
        if (_last.Count > 256) _last.Clear();
        _last[(thrower, kind)] = startTime;
        return true;
    }
}
