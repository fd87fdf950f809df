using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

public sealed partial class BotBrain
{
    // ---- buying ----

    private bool _boughtThisLife;

    /// <summary>Once a life, in the purchase window, through the buy menu as a player uses it.</summary>
    private void Shop(RoomController rc, PlayerNetwork me)
    {
        if (_boughtThisLife || Time.time - _lifeStarted < 0.4f) return;
        if (rc.bm is not BuyMenu menu)
        {
            _boughtThisLife = true;
            return;
        }
        if (rc.timeToPurchase <= 0)
        {
            _boughtThisLife = true;
            return;
        }
        _boughtThisLife = true;
        if (!rc.showBuyMenu) rc.OpenBuyMenu();
        if (!rc.showBuyMenu) return;
        var pick = ChoosePurchase(menu, skill, _rng);
        if (pick is var (type, index) && menu.Buy(type, index))
        {
            purchases++;
            lastBought = (type == BuyMenu.TypePrimary ? menu.primaryWeaponsTmp : menu.secondaryWeaponsTmp)[index].weaponName;
        }
        // a weapon closes the menu: open it again for a grenade, now and then, with the money left
        if (!rc.showBuyMenu) rc.OpenBuyMenu();
        if (rc.showBuyMenu && _rng.value < GrenadeChance(skill) && menu.CanBuy(BuyMenu.TypeGrenade, WeaponTable.GrenadeIndex)
            && menu.Buy(BuyMenu.TypeGrenade, WeaponTable.GrenadeIndex))
            purchases++;
        if (!rc.showBuyMenu) rc.OpenBuyMenu();
        if (rc.showBuyMenu && _rng.value < FlashChance(skill) && menu.CanBuy(BuyMenu.TypeFlash, WeaponTable.FlashIndex)
            && menu.Buy(BuyMenu.TypeFlash, WeaponTable.FlashIndex))
            purchases++;
        if (rc.showBuyMenu) rc.OpenBuyMenu();
    }

    private static float GrenadeChance(BotSkill skill) => skill switch { BotSkill.Easy => 0.2f, BotSkill.Hard => 0.8f, _ => 0.5f };

    /// <summary>
    /// What to buy with the money there is: the best primary it can afford (a rifle over a machine pistol; the
    /// heavy sniper only at the hard level now and then), else a better pistol; null when nothing fits.
    /// </summary>
    public static (int type, int index)? ChoosePurchase(BuyMenu menu, BotSkill skill, GameRandom rng)
    {
        (int type, int index)? best = null;
        var bestScore = 0f;
        var inv = menu.rc?.ourPlayer?.playerWeapons;
        if (inv is { ownsPrimary: true }) return null;
        for (var i = 0; i < menu.primaryWeaponsTmp.Count; i++)
        {
            if (!menu.CanBuy(BuyMenu.TypePrimary, i)) continue;
            var rec = menu.primaryWeaponsTmp[i];
            float score = menu.PriceOf(rec);
            switch (rec.fireType)
            {
                case PlayerWeapons.FireType.SniperRifle or PlayerWeapons.FireType.SniperRifleAuto:
                    if (skill != BotSkill.Hard || rng.value > 0.25f) continue;
                    break;
                case PlayerWeapons.FireType.Shotgun: score *= 0.5f; break;
                case PlayerWeapons.FireType.m246: score *= 0.6f; break;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = (BuyMenu.TypePrimary, i);
            }
        }
        if (best != null) return best;
        for (var i = 0; i < menu.secondaryWeaponsTmp.Count; i++)
        {
            if (!menu.CanBuy(BuyMenu.TypeSecondary, i)) continue;
            float score = menu.PriceOf(menu.secondaryWeaponsTmp[i]);
            // keep something for the next round: a pistol only from well-filled pockets
            if (menu.rc != null && menu.rc.GetCash() - score < 1000) continue;
            if (score > bestScore)
            {
                bestScore = score;
                best = (BuyMenu.TypeSecondary, i);
            }
        }
        return best;
    }

    // ---- seeing ----

    public const float SightInterval = 0.1f;
    /// <summary>While the white of a flash is stronger than this, the bot sees nothing.</summary>
    public const float BlindedAbove = 0.35f;

    // where the enemies in sight stood at the last look (for a grenade at a group)
    private readonly Vector3[] _seen = new Vector3[8];
    private int _seenCount;

    private PlayerNetwork? _target;
    private float _reactIn;
    private float _aimError;
    private Vector2 _errDir, _errGoal;
    private float _errRedraw;
    private float _sinceSeen = 99f;
    private Vector3 _lastSeenAt;
    private float _lastSeenTime = -99f;
    private Vector3? _heard;
    private float _heardTime = -99f;
    private int _hp = 100;
    private bool _aimHead;
    /// <summary>The target was in sight at the last look; out of it the bot aims where it saw him last.</summary>
    private bool _inSight;

    public static bool Enemies(GameSettings s, PlayerNetwork me, PlayerNetwork other) =>
        s.currentGameMode == GameSettings.ModeFreeForAll || (other.playerTeam != me.playerTeam && other.playerTeam is GameSettings.TeamA or GameSettings.TeamB);

    private float _lookIn;
    private float _lookDt;

    /// <summary>Sight is checked ten times a second (a look costs rays through the map); the target is followed every frame in between.</summary>
    private void Perceive(GameSettings s, RoomController rc, PlayerNetwork me, float dt)
    {
        _lookIn -= dt;
        _lookDt += dt;
        if (_lookIn > 0f)
        {
            if (_target != null && _inSight && !_target.isDestroyed && !_target.playerKilled)
            {
                _lastSeenAt = _target.transform.position;
                _reactIn -= dt;
            }
            return;
        }
        _lookIn = SightInterval;
        dt = _lookDt;
        _lookDt = 0f;
        _seenCount = 0;
        if (holdFire)
        {
            _target = null;
            return;
        }
        var eye = Eye(me);
        PlayerNetwork? best = null;
        // a flash on its own screen leaves it as blind as a player: shots can still be heard
        var blinded = me.GetComponent<FlashbangEffectScript>() is { enabled: true } fx && fx.imageAlphaValue > BlindedAbove;
        var bestD = float.PositiveInfinity;
        PlayerNetwork? loud = null;
        var loudD = 35f;
        foreach (var p in rc.otherPlayers)
        {
            if (p == null || p.isDestroyed || p.isGone || p.playerKilled || !Enemies(s, me, p)) continue;
            var d = Vector3.Distance(eye, p.transform.position);
            if (p.isFiringRemote && d < loudD)
            {
                loud = p;
                loudD = d;
            }
            // a target being fought stays in view a little wider than one first noticed
            if (blinded || !Sees(me, p, ReferenceEquals(p, _target) ? 25f : 0f)) continue;
            if (_seenCount < _seen.Length) _seen[_seenCount++] = p.transform.position;
            if (d < bestD)
            {
                best = p;
                bestD = d;
            }
        }
        if (loud != null)
        {
            _heard = loud.transform.position;
            _heardTime = Time.time;
        }
        // hit by someone unseen: look around for him where the shots came from, or behind
        if (me.owner?.HealthOf() is int hp)
        {
            if (hp < _hp && best == null && Time.time - _heardTime > 1f)
            {
                _heard = me.transform.position - me.transform.forward * 5f;
                _heardTime = Time.time;
            }
            _hp = hp;
        }

        _inSight = best != null;
        if (best == null)
        {
            _sinceSeen += dt;
            if (_target != null && (_sinceSeen > 0.6f || _target.playerKilled || _target.isDestroyed))
            {
                if (_target.playerKilled) kills++;
                _target = null;
            }
            return;
        }
        if (!ReferenceEquals(best, _target))
        {
            // a new face: a moment to react, then the aim starts far off and settles while tracking
            var fresh = _target == null || _sinceSeen > 1.5f;
            _target = best;
            if (fresh) _reactIn = profile.reaction + profile.reactionJitter * _rng.value;
            _aimError = profile.aimErrorStart;
            _aimHead = _rng.value < profile.headChance;
            _errDir = _errGoal = RandomDir();
            _crouchFight = _rng.value < profile.crouchChance;
        }
        _sinceSeen = 0f;
        _lastSeenAt = best.transform.position;
        _lastSeenTime = Time.time;
    }

    /// <summary>Is that body on this bot's screen: within its view range and cone, and not behind the map?</summary>
    public bool Sees(PlayerNetwork me, PlayerNetwork other, float widerBy = 0f)
    {
        var eye = Eye(me);
        var at = other.transform.position;
        if (Vector3.Distance(eye, at) > profile.viewRange) return false;
        var camFwd = Camera(me)?.forward ?? me.transform.forward;
        if (!InCone(camFwd, at + new Vector3(0f, 1.2f, 0f) - eye, profile.viewHalfAngle + widerBy)) return false;
        return CanSee(game, eye, other);
    }

    private Vector2 RandomDir()
    {
        var a = _rng.Range(0f, MathF.PI * 2f);
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    public static bool InCone(Vector3 forward, Vector3 to, float halfAngle)
    {
        var len = to.Length();
        if (len < 1e-3f) return true;
        var f = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return Vector3.Dot(f, to / len) >= MathF.Cos(halfAngle * Mathf.Deg2Rad);
    }

    /// <summary>Head or chest of the body in plain sight from the eye: the map blocks the view, bodies do not count.</summary>
    public static bool CanSee(GameInstance game, Vector3 eye, PlayerNetwork other)
    {
        var world = game.Physics as PhysicsWorld;
        if (world == null) return true;
        var at = other.transform.position;
        return Clear(world, eye, at + new Vector3(0f, 1.55f, 0f), other.transform) || Clear(world, eye, at + new Vector3(0f, 1.0f, 0f), other.transform);
    }

    private static bool Clear(PhysicsWorld world, Vector3 from, Vector3 to, Transform target)
    {
        if (!world.Linecast(from, to, out RaycastHit hit)) return true;
        return hit.collider.transform.IsChildOf(target);
    }

    // ---- fighting ----

    private float _burstClock;
    private bool _burstOn;
    private float _strafeClock;
    private float _strafeSide = 1f;
    private bool _crouchFight;

    private void Fight(PlayerNetwork me, float dt, ref Intent input)
    {
        var t = _target!;
        var eye = Eye(me);
        var aimAt = (_inSight ? t.transform.position : _lastSeenAt) + new Vector3(0f, _aimHead ? 1.62f : 1.2f, 0f);
        // the error shrinks while tracking, and wanders rather than jumps
        _aimError = MathF.Max(profile.aimErrorMin, _aimError * MathF.Pow(0.5f, dt / profile.aimSettleHalfLife));
        _errRedraw -= dt;
        if (_errRedraw <= 0f)
        {
            _errRedraw = _rng.Range(0.25f, 0.5f);
            _errGoal = RandomDir();
        }
        _errDir = Vector2.Lerp(_errDir, _errGoal, MathF.Min(1f, dt * 4f));
        input.look = true;
        input.yaw = HeadingTo(eye, aimAt) + _errDir.X * _aimError;
        input.pitch = PitchTo(eye, aimAt) + _errDir.Y * _aimError;

        var dist = Vector3.Distance(eye, aimAt);
        var fwd = Camera(me)?.forward ?? me.transform.forward;
        var off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(aimAt - eye)), -1f, 1f)) * Mathf.Rad2Deg;
        var cone = MathF.Atan2(0.45f, dist) * Mathf.Rad2Deg + _aimError * 1.2f;
        var rec = me.playerWeapons?.heldRecord;
        var ft = rec?.fireType;
        var inReach = ft != PlayerWeapons.FireType.Knife ? dist < MaxFireRange(ft) : dist < 2.5f;
        var canShoot = ft is not (PlayerWeapons.FireType.C4 or PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang);
        if (off < cone && inReach && canShoot)
        {
            var auto = ft is { } f && FPSWeapon.IsAutomatic(f);
            // farther off, shorter bursts: the spread grows with every shot
            var burst = auto ? profile.burst * (dist > 30f ? 0.6f : 1f) : 0.04f;
            var pause = auto ? profile.burstPause : MathF.Max(profile.burstPause, 0.25f);
            _burstClock -= dt;
            if (_burstClock <= 0f)
            {
                _burstOn = !_burstOn;
                _burstClock = _burstOn ? burst : pause * _rng.Range(0.8f, 1.3f);
            }
            input.fire = _burstOn;
        }
        else _burstOn = false;

        // the knife has to get there; anything else fights where it stands when near, sideways when it can
        if (_holding) { }
        else if (dist > CloseFight && ft != PlayerWeapons.FireType.Knife) { }
        else if (ft == PlayerWeapons.FireType.Knife)
        {
            var d = Flat(t.transform.position - me.transform.position);
            if (d.LengthSquared() > 1f) input.moveWorld = Vector2.Normalize(d);
        }
        else if (profile.strafes && !_crouchFight)
        {
            _strafeClock -= dt;
            if (_strafeClock <= 0f)
            {
                _strafeClock = _rng.Range(0.4f, 1.1f);
                _strafeSide = _rng.value < 0.5f ? -1f : 1f;
            }
            var to = Flat(t.transform.position - me.transform.position);
            if (to.LengthSquared() > 1e-4f)
            {
                to = Vector2.Normalize(to);
                input.moveWorld = new Vector2(to.Y, -to.X) * (_strafeSide * 0.8f);
            }
        }
        input.crouch = _crouchFight;
        activity = "fight";
    }

    /// <summary>Nearer than this a bot stops to fight; farther it keeps going its way, shooting.</summary>
    public const float CloseFight = 28f;

    private static float MaxFireRange(PlayerWeapons.FireType? t) => t switch
    {
        PlayerWeapons.FireType.SniperRifle or PlayerWeapons.FireType.SniperRifleAuto => 150f,
        PlayerWeapons.FireType.MachineGun or PlayerWeapons.FireType.m246 => 80f,
        PlayerWeapons.FireType.Shotgun => 20f,
        _ => 45f,
    };

    // ---- weapons ----

    private int _wantSlot = 1;
    private bool _slotNudged;

    private void Weapons(GameSettings s, PlayerNetwork me, ref Intent input)
    {
        var inv = me.playerWeapons;
        var w = inv?.currentSelectedWeapon;
        if (inv == null || w == null || w.wSettings is not { } held) return;
        var primary = inv.ownsPrimary && (uint)inv.selectedPrimary < (uint)inv.primaryWeapons.Count ? inv.primaryWeapons[inv.selectedPrimary] : null;
        var pistol = (uint)inv.selectedSecondary < (uint)inv.secondaryWeapons.Count ? inv.secondaryWeapons[inv.selectedSecondary] : null;
        var fighting = _target != null;
        var clip = w.bulletsLeft;
        var reserve = w.reserveBulletsLeft;
        var gun = held.fireType is not (PlayerWeapons.FireType.Knife or PlayerWeapons.FireType.C4 or PlayerWeapons.FireType.GRENADE_LAUNCHER or PlayerWeapons.FireType.FlashBang);

        var want = _wantSlot;
        var pistolSlot = inv.ownsPrimary ? 2 : 1;
        var knifeSlot = inv.ownsPrimary ? 3 : 2;
        if (!gun) want = inv.ownsPrimary ? 1 : pistolSlot;
        else if (ReferenceEquals(held, primary) && clip == 0 && fighting && Ammo(pistol) > 0) want = pistolSlot;
        else if (!ReferenceEquals(held, primary) && primary != null && !fighting && Ammo(primary) > 0) want = 1;
        if (gun && clip == 0 && reserve == 0 && Ammo(primary) <= 0 && Ammo(pistol) <= 0) want = knifeSlot;
        _wantSlot = want;

        var heldSlot = ReferenceEquals(held, primary) ? 1 : ReferenceEquals(held, pistol) ? pistolSlot : held.fireType == PlayerWeapons.FireType.Knife ? knifeSlot : -1;
        if (heldSlot != want)
        {
            // the slot number only switches when it changes: a hand that holds something else (the bomb) is nudged
            if (s.switchWeaponIndex != want) s.switchWeaponIndex = want;
            else if (!_slotNudged)
            {
                s.switchWeaponIndex = want == 1 ? inv.highestSlot : 1;
                _slotNudged = true;
                return;
            }
            _slotNudged = false;
            return;
        }
        _slotNudged = false;
        if (!gun || w.isReloading || reserve <= 0) return;
        // empty: reload at once; low: reload once out of sight
        if (clip == 0 && !(fighting && want != heldSlot)) input.reload = true;
        else if (!fighting && _sinceSeen > 1.5f && clip < w.defaultBulletsPerClip / 2) input.reload = true;
        if (input.reload) input.fire = false;
    }

    private static int Ammo(PlayerWeapons.WeaponSet? r) =>
        r?.firstPersonWeapon is { } w ? w.bulletsLeft + w.reserveBulletsLeft : 0;
}
