using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

// Grenades go as a player's do: the grenade or flash key takes it in hand, the fire button held pulls the pin, letting
// go throws it along the view. Where it will land the bot works out as a practised player knows his throws: by flying
// the same flight the grenade will fly, from the throw its hand would make.
public sealed partial class BotBrain
{
    private enum ThrowStage { None, Planning, Drawing, Pin, Thrown }

    private ThrowStage _throwStage;
    private float _throwClock;
    private int _throwKind;
    /// <summary>Explosive: the middle of the group; flash: where the enemy may stand.</summary>
    private Vector3 _throwAt;
    private float _throwYaw, _throwPitch;
    /// <summary>Where the grenade in hand is expected to go off, from the last check of the throw.</summary>
    private Vector3 _burstAt;

    public int grenadesThrown { get; private set; }
    public int flashesThrown { get; private set; }
    /// <summary>Where the last flash thrown was expected to burst.</summary>
    public Vector3 lastFlashBurst { get; private set; }
    /// <summary>Flash throws given up at the last check because they would have gone wrong (a mate in sight of it, too short).</summary>
    public int flashesHeld { get; private set; }

    // ---- the flash plan, worked out a few throws a frame while the bot stands ----
    private const int CandidatesPerFrame = 3;
    private readonly List<(float yaw, float pitch)> _candidates = new();
    private int _candidateAt;
    private float _bestScore;
    private (float yaw, float pitch) _best;
    private Vector3 _bestBurst;
    private float _flashLookIn;
    private bool _flashThisLife;
    private readonly List<Vector3> _flashTried = new();

    /// <summary>A flash goes off this far from where the bot wants it at most, or the bot keeps it.</summary>
    public const float FlashMiss = 7f;
    /// <summary>Nearer than this to the burst the bot would not get its back turned in time.</summary>
    public const float FlashTooClose = 5f;
    /// <summary>A push's target this far ahead along the way at most (walked distance), and this near at least.</summary>
    public const float FlashReachMax = 24f, FlashReachMin = 7f;

    private static float FlashChance(BotSkill skill) => skill switch { BotSkill.Easy => 0.25f, BotSkill.Hard => 0.85f, _ => 0.55f };
    private static float FlashUse(BotSkill skill) => skill switch { BotSkill.Easy => 0.4f, BotSkill.Hard => 1f, _ => 0.85f };

    private void ResetThrows()
    {
        _throwStage = ThrowStage.None;
        _flashTried.Clear();
        _flashThisLife = _rng.value < FlashUse(skill);
        _flashLookIn = 1.5f;
    }

    /// <summary>True while a throw is going on (it has the controls).</summary>
    private bool Throw(GameSettings s, RoomController rc, PlayerNetwork me, float dt, ref Intent input)
    {
        var inv = me.playerWeapons;
        if (inv == null) return false;
        if (_throwStage == ThrowStage.None && !StartThrow(s, rc, me, inv, dt)) return false;

        _throwClock += dt;
        input.moveWorld = Vector2.Zero;
        input.look = true;
        input.yaw = _throwYaw;
        input.pitch = _throwPitch;
        activity = _throwKind == GrenadeRules.KindFlash ? "flash" : "grenade";
        switch (_throwStage)
        {
            case ThrowStage.Planning:
                // a face round the corner ends the plan: the fight comes first
                if (_target != null && _inSight) return Stop();
                input.yaw = Yaw(me);
                input.pitch = 0f;
                PlanFlash(s, rc, me);
                return true;
            case ThrowStage.Drawing:
                if (_throwKind == GrenadeRules.KindFlash && _target != null && _inSight) return Stop();
                var wanted = _throwKind == GrenadeRules.KindFlash ? PlayerWeapons.FireType.FlashBang : PlayerWeapons.FireType.GRENADE_LAUNCHER;
                if (inv.heldFireType == wanted && _throwClock > 0.5f) Next(ThrowStage.Pin);
                else if (_throwClock > 1.5f) return Stop();
                return true;
            case ThrowStage.Pin:
                input.fire = true;
                if (_throwClock < 0.35f) return true;
                // let go only once the view is on the throw (a player lines it up before he lets go)
                var aimed = MathF.Abs(Mathf.DeltaAngle(Yaw(me), _throwYaw)) < 1.5f && MathF.Abs(Pitch(me) - _throwPitch) < 1.5f;
                if (!aimed && _throwClock < 2f) return true;
                input.fire = false;
                if (!CheckRelease(s, rc, me))
                {
                    if (_throwKind == GrenadeRules.KindFlash) flashesHeld++;
                    return Stop();
                }
                if (_throwKind == GrenadeRules.KindFlash)
                {
                    s.flashShoot = true;
                    flashesThrown++;
                    lastFlashBurst = _burstAt;
                }
                else
                {
                    s.grenadeShoot = true;
                    grenadesThrown++;
                }
                Next(ThrowStage.Thrown);
                return true;
            default:
                if (_throwKind == GrenadeRules.KindFlash)
                {
                    // the flash leaves the hand a quarter second after the release, along the view: then the back to it
                    // until it has gone off
                    if (_throwClock > 0.45f)
                    {
                        input.yaw = HeadingTo(Eye(me), _burstAt) + 180f;
                        input.pitch = 0f;
                    }
                    if (_throwClock > GrenadeRules.ThrowDelay + GrenadeRules.FlashFuse + 0.35f) return Stop();
                    return true;
                }
                // the hand goes back to the gun by itself
                if (_throwClock > 1f) return Stop();
                return true;
        }
    }

    private void Next(ThrowStage stage)
    {
        _throwStage = stage;
        _throwClock = 0f;
    }

    private bool Stop()
    {
        _throwStage = ThrowStage.None;
        return false;
    }

    private bool StartThrow(GameSettings s, RoomController rc, PlayerNetwork me, PlayerWeapons inv, float dt)
    {
        // an explosive at a group in a fight
        if (inv.selectedGrenade == WeaponTable.GrenadeIndex && _target != null && _reactIn <= 0f
            && GroupToThrowAt(me.transform.position) is { } group && _rng.value <= 0.02f && AimGrenade(s, me, group))
        {
            _throwKind = GrenadeRules.KindExplosive;
            _throwAt = group;
            Next(ThrowStage.Drawing);
            inv.SwitchWeaponGrenade();
            return true;
        }
        // a flash ahead of a push
        _flashLookIn -= dt;
        if (_flashLookIn > 0f || inv.selectedFlash != WeaponTable.FlashIndex || !_flashThisLife || _target != null) return false;
        // a throw is worked out standing on the ground, when the body can move
        if (Frozen(s) || me.fpsController is not { isGrounded: true }) return false;
        _flashLookIn = 0.25f;
        if (FlashTarget(s, rc, me) is not { } at) return false;
        _throwKind = GrenadeRules.KindFlash;
        _throwAt = at;
        // a long life tries many places: the oldest are forgotten
        if (_flashTried.Count >= 16) _flashTried.RemoveAt(0);
        _flashTried.Add(at);
        MakeCandidates(me, at);
        Next(ThrowStage.Planning);
        return true;
    }

    // ---- explosive ----

    /// <summary>Two or more enemies in sight close together, at a throw's distance: the middle of them, or null.</summary>
    private Vector3? GroupToThrowAt(Vector3 from)
    {
        for (var i = 0; i < _seenCount; i++)
        {
            var d = Vector3.Distance(from, _seen[i]);
            if (d is < 10f or > 28f) continue;
            for (var j = i + 1; j < _seenCount; j++)
                if (Vector3.Distance(_seen[i], _seen[j]) < 6f) return (_seen[i] + _seen[j]) * 0.5f;
        }
        return null;
    }

    /// <summary>
    /// The lob for a group: of a few heights, the one whose blast comes nearest the group; none when none lands within
    /// the killing radius, or (in "FREE FOR ALL", where nobody is spared) when the blast would reach the thrower.
    /// </summary>
    private bool AimGrenade(GameSettings s, PlayerNetwork me, Vector3 group)
    {
        var eye = Eye(me);
        var flat = Vector2.Distance(Flat(eye), Flat(group));
        var lob = PitchTo(eye, group) + 8f + flat * 0.45f;
        var yaw = HeadingTo(eye, group);
        var best = float.PositiveInfinity;
        // the arm throws as hard every time: a shorter throw is a higher one
        foreach (var p in (ReadOnlySpan<float>)[lob, lob - 8f, lob + 8f, 32f, 45f, 57f])
        {
            var pitch = Math.Clamp(p, -10f, 57f);
            if (!ThrowFor(me, GrenadeRules.KindExplosive, yaw, pitch, out var start, out var velocity)) return false;
            var blast = Burst(start, velocity, GrenadeRules.KindExplosive);
            if (!SparesSelf(s, me, blast)) continue;
            var miss = Vector3.Distance(blast, group);
            if (miss < best)
            {
                best = miss;
                _throwYaw = yaw;
                _throwPitch = pitch;
                _burstAt = blast;
            }
        }
        return best <= GrenadeRules.NearRadius;
    }

    private static bool SparesSelf(GameSettings s, PlayerNetwork me, Vector3 blast) =>
        s.currentGameMode != GameSettings.ModeFreeForAll
        || GrenadeRules.DistanceToBody(blast, me.transform.position) > GrenadeRules.FarRadius + 1f;

    // ---- flash ----

    /// <summary>
    /// Where a flash would help the push the bot is on: the site it attacks (terrorists) or the planted bomb it goes
    /// to defuse (counter-terrorists), once near; else, on the way to an objective or an enemy last seen, the first
    /// point of its way round a corner. Null when it is not pushing, or it tried that place already.
    /// </summary>
    private Vector3? FlashTarget(GameSettings s, RoomController rc, PlayerNetwork me)
    {
        var g = graph;
        if (g == null || _pathAt >= _path.Count) return null;
        var pushing = s.currentGameMode == GameSettings.ModeNormal
            ? me.playerTeam == GameSettings.TeamB && _goalWhy.StartsWith("site", StringComparison.Ordinal) && !s.C4on
              || me.playerTeam == GameSettings.TeamA && _goalWhy == "defuse"
            : _goalWhy is "last seen" or "heard";
        if (!pushing) return null;
        var eye = Eye(me);
        var at = me.transform.position;
        Vector3? target = null;
        var goalFlat = Vector2.Distance(Flat(at), Flat(_goal));
        var outside = !(_goalWhy.StartsWith("site", StringComparison.Ordinal) && InsideSite(at));
        if (outside && goalFlat is >= FlashReachMin and <= FlashReachMax) target = _goal + new Vector3(0f, 1.4f, 0f);
        else
        {
            // the way ahead: the first point out of sight is round the corner
            var walked = 0f;
            var prev = at;
            for (var i = _pathAt; i < _path.Count && walked < FlashReachMax; i++)
            {
                var p = g[_path[i]];
                walked += Vector3.Distance(prev, p);
                prev = p;
                var head = p + new Vector3(0f, 1.4f, 0f);
                if (walked < FlashReachMin || LineClear(eye, head)) continue;
                target = head;
                break;
            }
        }
        if (target is not { } t) return null;
        foreach (var tried in _flashTried)
            if (Vector3.Distance(tried, t) < 5f) return null;
        return t;
    }

    private bool InsideSite(Vector3 at)
    {
        foreach (var tag in (ReadOnlySpan<string>)[Tags.SiteA, Tags.SiteB])
            if (SiteBounds(tag) is { } box && box.Contains(at + new Vector3(0f, 0.5f, 0f))) return true;
        return false;
    }

    private bool LineClear(Vector3 from, Vector3 to) => !GrenadeWorld.Of(game).Blocked(from, to, Layers.FlashGrenade);

    /// <summary>Throws to try: straight at the place when it is in sight, else at it and at the corner the way turns round.</summary>
    private void MakeCandidates(PlayerNetwork me, Vector3 target)
    {
        _candidates.Clear();
        _candidateAt = 0;
        _bestScore = float.PositiveInfinity;
        var eye = Eye(me);
        var toward = HeadingTo(eye, target);
        if (LineClear(eye, target))
        {
            foreach (var pitch in (ReadOnlySpan<float>)[-4f, 4f, 12f, 20f, 30f, 42f, 55f]) _candidates.Add((toward, pitch));
            return;
        }
        var corner = toward;
        var g = graph!;
        for (var i = _pathAt; i < _path.Count; i++)
        {
            var p = g[_path[i]] + new Vector3(0f, 1.4f, 0f);
            if (!LineClear(eye, p)) break;
            corner = HeadingTo(eye, p);
        }
        foreach (var yaw in (ReadOnlySpan<float>)[toward, corner, toward - 15f, toward + 15f, corner - 12f, corner + 12f])
            foreach (var pitch in (ReadOnlySpan<float>)[4f, 15f, 28f, 42f, 55f])
                _candidates.Add((yaw, pitch));
    }

    private void PlanFlash(GameSettings s, RoomController rc, PlayerNetwork me)
    {
        for (var n = 0; n < CandidatesPerFrame && _candidateAt < _candidates.Count; n++)
        {
            var (yaw, pitch) = _candidates[_candidateAt++];
            if (!ThrowFor(me, GrenadeRules.KindFlash, yaw, pitch, out var start, out var velocity)) break;
            var burst = Burst(start, velocity, GrenadeRules.KindFlash);
            var score = FlashScore(s, rc, me, burst);
            if (score < _bestScore)
            {
                _bestScore = score;
                _best = (yaw, pitch);
                _bestBurst = burst;
            }
        }
        if (_candidateAt < _candidates.Count) return;
        if (_bestScore > FlashMiss)
        {
            Stop();
            return;
        }
        (_throwYaw, _throwPitch) = _best;
        _burstAt = _bestBurst;
        Next(ThrowStage.Drawing);
        me.playerWeapons?.SwitchWeaponFlash();
    }

    /// <summary>How far a burst is from the place it is meant for; infinite when it is no use or would blind a mate.</summary>
    private float FlashScore(GameSettings s, RoomController rc, PlayerNetwork me, Vector3 burst)
    {
        if (Vector3.Distance(burst, Eye(me)) < FlashTooClose) return float.PositiveInfinity;
        // the place must see the burst, or nobody standing there is blinded
        if (!LineClear(burst, _throwAt)) return float.PositiveInfinity;
        if (!SparesMates(s, rc, me, burst)) return float.PositiveInfinity;
        // whoever holds the place looks out towards where the attack comes from: a burst on this side of it is in his
        // face, one past it behind his back
        var eye = Eye(me);
        var toMe = Flat(eye - _throwAt);
        var front = toMe.LengthSquared() > 1e-4f ? Vector2.Normalize(toMe) * FlashShort : Vector2.Zero;
        var aim = _throwAt + new Vector3(front.X, 0f, front.Y);
        var beyond = MathF.Max(0f, Vector2.Distance(Flat(eye), Flat(burst)) - Vector2.Distance(Flat(eye), Flat(_throwAt)));
        // high in the air is as good as in the face, as long as the place sees it (a thrown-up flash clears the walls)
        var tooHigh = MathF.Max(0f, burst.Y - _throwAt.Y - 7f);
        return Vector2.Distance(Flat(burst), Flat(aim)) + beyond + tooHigh;
    }

    /// <summary>How far short of the place, on the thrower's side, a flash is best burst.</summary>
    public const float FlashShort = 2.5f;

    /// <summary>
    /// No team mate in sight of the burst who faces it, or stands near enough to turn into it. In "FREE FOR ALL"
    /// there are no mates.
    /// </summary>
    private bool SparesMates(GameSettings s, RoomController rc, PlayerNetwork me, Vector3 burst)
    {
        if (s.currentGameMode == GameSettings.ModeFreeForAll) return true;
        var world = GrenadeWorld.Of(game);
        foreach (var p in rc.otherPlayers)
        {
            if (p == null || p.isGone || p.playerKilled || Enemies(s, me, p)) continue;
            var (eye, forward) = world.EyeOf(p);
            var d = Vector3.Distance(eye, burst);
            if (d > GrenadeRules.FlashRadius + 2f) continue;
            var seen = false;
            for (var i = 0; i < GrenadeRules.FlashSightLines && !seen; i++)
                seen = !world.Blocked(GrenadeRules.FlashPoint(burst, i), eye, Layers.FlashGrenade);
            if (seen && (GrenadeRules.Faces(forward, eye, burst) || d < 10f)) return false;
        }
        return true;
    }

    /// <summary>At the release, the throw as the hand in it will make it: still worth it, still safe for the mates?</summary>
    private bool CheckRelease(GameSettings s, RoomController rc, PlayerNetwork me)
    {
        var w = ThrowWeapon(me, _throwKind);
        if (w == null) return false;
        var (start, velocity) = w.ThrowValues();
        _burstAt = Burst(start, velocity, _throwKind);
        if (_throwKind == GrenadeRules.KindExplosive) return SparesSelf(s, me, _burstAt);
        return FlashScore(s, rc, me, _burstAt) <= FlashMiss;
    }

    // ---- the flight a throw will make ----

    private static FPSWeapon? ThrowWeapon(PlayerNetwork me, int kind)
    {
        var inv = me.playerWeapons;
        if (inv == null) return null;
        var (list, index) = kind == GrenadeRules.KindFlash ? (inv.Flash, WeaponTable.FlashIndex) : (inv.Grenade, WeaponTable.GrenadeIndex);
        return (uint)index < (uint)list.Count ? list[index].firstPersonWeapon : null;
    }

    /// <summary>Start and velocity of a throw made with the view turned to <paramref name="yaw"/> and <paramref name="pitch"/>.</summary>
    private static bool ThrowFor(PlayerNetwork me, int kind, float yaw, float pitch, out Vector3 start, out Vector3 velocity)
    {
        start = velocity = default;
        var w = ThrowWeapon(me, kind);
        if (w == null) return false;
        var (s0, v0) = w.ThrowValues();
        // the throw turns with the view: the hand's throw now, turned from the view now to the view wanted
        var turn = Mathf.Euler(-pitch, yaw, 0f) * Quaternion.Conjugate(Mathf.Euler(-Pitch(me), Yaw(me), 0f));
        var eye = Eye(me);
        start = eye + Vector3.Transform(s0 - eye, turn);
        velocity = Vector3.Transform(v0, turn);
        return GrenadeRules.Finite(start) && GrenadeRules.Finite(velocity);
    }

    private Vector3 Burst(Vector3 start, Vector3 velocity, int kind)
    {
        var flash = kind == GrenadeRules.KindFlash;
        var flight = new GrenadeFlight(start, velocity, 0);
        flight.AdvanceTo(GrenadeFlight.StepsFor(flash ? GrenadeRules.FlashFuse : GrenadeRules.GrenadeFuse),
            GrenadeWorld.Of(game).CastFor(flash ? Layers.FlashGrenade : Layers.Grenade));
        return flight.position;
    }
}
