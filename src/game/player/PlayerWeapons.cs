using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The weapon inventory of one player: the records of the six kinds, which of each the player owns, and the weapon in
/// hand. On the local player it turns the shared input flags into fire, reload and aim on that weapon, drives the
/// aimed field of view and sways the weapons. On a remote copy it is disabled and only follows the owner: the weapon
/// index of the state stream picks the third-person weapon, and the owner's shots are repeated on it.
/// </summary>
public partial class PlayerWeapons : Component
{
    // ---- set in the scene ----
    public Transform? playerCamera;
    /// <summary>Impact effect names of shots on concrete, metal and bodies.</summary>
    public string? concreteParticles = WeaponEffects.Concrete, metalParticles = WeaponEffects.Metal, bloodParticles = WeaponEffects.Blood;
    public AudioSource? firstPersonAudioSource, thirdPersonAudioSource;
    public List<WeaponSet> primaryWeapons = new(), secondaryWeapons = new(), specialWeapons = new(), Grenade = new(), Flash = new(), C4 = new();

    // ---- state ----
    public readonly List<WeaponSet> totalWeapons = new();
    public int selectedPrimary, selectedSecondary, selectedSpecial, selectedGrenade, selectedFlash, selectedC4;
    public Vector3 defaultSwayPosition;
    public float bobbingSpeed = 0.0135f;
    public float bobbingAmount = 0.0175f;
    public float timer;
    public float currentBobbingSpeed;
    public Transform? firstPersonWeapons;
    public FPSWeapon? currentSelectedWeapon;
    public int globalWeaponIndex = -1;
    public bool isFiring;
    public SoldierAnimation? soldierAnimation;
    public PlayerNetwork? playerNetwork;
    public FPSController? fpsController;
    public Camera? mainPlayerCamera;
    public bool isAimed;
    public bool MeC4;
    public int previousWeaponIndex;

    private GameSettings S => GameSettings.Of(game);

    /// <summary>The record of the weapon in hand, null without one.</summary>
    public WeaponSet? heldRecord => currentSelectedWeapon?.wSettings;
    public FireType? heldFireType => heldRecord?.fireType;
    /// <summary>Name of the weapon in hand ("AK47", …), "" without one.</summary>
    public string heldWeaponName => currentSelectedWeapon?.weaponName is { Length: > 0 } n ? n : currentSelectedWeapon?.gameObject.name ?? "";
    /// <summary>The player owns a primary weapon, which then takes slot 1.</summary>
    public bool ownsPrimary => selectedPrimary >= WeaponTable.FirstPurchasablePrimary;
    public int highestSlot => ownsPrimary ? 3 : 2;

    public void Bind(PlayerNetwork entity, SoldierAnimation? body, FPSController? movement)
    {
        playerNetwork = entity;
        soldierAnimation = body;
        fpsController = movement;
    }

    public void QuickSetup(bool isLocal)
    {
        firstPersonWeapons = firstPersonAudioSource?.transform;
        totalWeapons.Clear();
        PrepareWepaons(primaryWeapons);
        PrepareWepaons(secondaryWeapons);
        PrepareWepaons(specialWeapons);
        PrepareWepaons(Grenade);
        PrepareWepaons(Flash);
        PrepareWepaons(C4);
        MeC4 = false;
        if (!isLocal) return;
        if (firstPersonWeapons != null) defaultSwayPosition = firstPersonWeapons.localPosition;
        mainPlayerCamera = playerCamera?.gameObject.GetComponent<Camera>();
        if (mainPlayerCamera != null) mainPlayerCamera.fieldOfView = S.defaultFOV;
    }

    public void PrepareWepaons(List<WeaponSet> list)
    {
        foreach (var w in list)
        {
            if (w.firstPersonWeapon is { } fp)
            {
                fp.playerWeapons = this;
                fp.wSettings = w;
                fp.audioSource = firstPersonAudioSource;
                fp.playerNetwork = playerNetwork;
                fp.isThirdPerson = false;
                fp.gameObject.SetActive(false);
            }
            if (w.thirdPersonWeapon is { } tp)
            {
                tp.playerWeapons = this;
                tp.wSettings = w;
                tp.audioSource = thirdPersonAudioSource;
                tp.soldierAnimation = soldierAnimation;
                tp.playerNetwork = playerNetwork;
                tp.isThirdPerson = true;
                tp.gameObject.SetActive(false);
            }
            totalWeapons.Add(w);
        }
    }

    public void SwitchWeapon(FPSWeapon? weapon, bool firstPerson)
    {
        if (weapon == null || weapon == currentSelectedWeapon) return;
        currentSelectedWeapon?.gameObject.SetActive(false);
        isAimed = false;
        currentSelectedWeapon = weapon;
        weapon.gameObject.SetActive(true);
        weapon.Deploy();
        if (!firstPerson) return;
        for (var i = 0; i < totalWeapons.Count; i++)
            if (totalWeapons[i].firstPersonWeapon == weapon)
            {
                globalWeaponIndex = i;
                weapon.weaponIndex = i;
            }
    }

    private static WeaponSet? At(List<WeaponSet> list, int i) => (uint)i < (uint)list.Count ? list[i] : null;

    public void GetWeaponToSelect(int slot)
    {
        WeaponSet? r;
        if (!ownsPrimary)
            r = slot switch { 1 => At(secondaryWeapons, selectedSecondary), 2 => At(specialWeapons, selectedSpecial), _ => null };
        else
            r = slot switch
            {
                1 => At(primaryWeapons, selectedPrimary),
                2 => At(secondaryWeapons, selectedSecondary),
                3 => At(specialWeapons, selectedSpecial),
                _ => null,
            };
        if (r != null) SwitchWeapon(r.firstPersonWeapon, true);
    }

    public void SwitchWeaponGrenade()
    {
        if (selectedGrenade > 0) SwitchWeapon(At(Grenade, selectedGrenade)?.firstPersonWeapon, true);
    }

    public void SwitchWeaponFlash()
    {
        if (selectedFlash > 0) SwitchWeapon(At(Flash, selectedFlash)?.firstPersonWeapon, true);
    }

    public void SwitchWeaponC4() => SwitchWeapon(At(C4, selectedC4)?.firstPersonWeapon, true);

    public void SwitchWeaponC4Show()
    {
        SwitchWeaponC4();
        S.ShowMessageBombMe = true;
    }

    /// <summary>The bomb left the planter's hands: its sound, and his gun back a quarter second later.</summary>
    public void BombPlanted()
    {
        isFiring = false;
        if (currentSelectedWeapon is { wSettings: { fireType: FireType.C4 } rec } w && rec.fireSound != null && w.audioSource != null)
        {
            w.audioSource.Stop();
            w.audioSource.clip = rec.fireSound;
            w.audioSource.Play();
        }
        Invoke(nameof(BombAfter), BombAfter, BombAfterPlant);
    }

    public const float BombAfterPlant = 0.25f;

    public void BombAfter()
    {
        var r = ownsPrimary ? At(primaryWeapons, selectedPrimary) : At(secondaryWeapons, selectedSecondary);
        SwitchWeapon(r?.firstPersonWeapon, true);
    }

    // ---- remote copies ----

    public void SwitchWeaponRemote()
    {
        // the index comes off the network: a value outside the records leaves the weapon in hand as it is
        if ((uint)globalWeaponIndex >= (uint)totalWeapons.Count) return;
        if (totalWeapons[globalWeaponIndex].thirdPersonWeapon is { } tp) SwitchWeapon(tp, false);
    }

    /// <summary>The shooter's radar marker, set whenever this copy fires.</summary>
    public TagFire? fireMarker;

    public void FireRemote()
    {
        currentSelectedWeapon?.Fire();
        fireMarker?.Fired(playerNetwork);
    }
    public void FireRemoteC4() => currentSelectedWeapon?.C4Fire();
    public void IdleRemoteC4() => currentSelectedWeapon?.C4idle();
    public void ReloadNetworkSync() => currentSelectedWeapon?.ReloadNetworkSync();

    // ---- the local player's frame ----

    protected override void Update()
    {
        var s = S;
        if (selectedGrenade == WeaponTable.GrenadeIndex && At(Grenade, WeaponTable.GrenadeIndex) is { } g) g.bulletsPerClip = 1;
        if (selectedFlash == WeaponTable.FlashIndex && At(Flash, WeaponTable.FlashIndex) is { } f) f.bulletsPerClip = 1;
        if (s.menuOpened)
        {
            isFiring = false;
            return;
        }
        if (s.switchWeaponIndex != previousWeaponIndex)
        {
            if (s.switchWeaponIndex > highestSlot || s.switchWeaponIndex <= 0) s.switchWeaponIndex = 1;
            previousWeaponIndex = s.switchWeaponIndex;
            GetWeaponToSelect(s.switchWeaponIndex);
        }
        if (playerNetwork is { playerTeam: GameSettings.TeamB } pn && s.currentGameMode == GameSettings.ModeNormal
            && (pn.MeName == s.C4Who || (fpsController?.C4XTG ?? false)) && !MeC4)
        {
            Invoke(nameof(SwitchWeaponC4Show), SwitchWeaponC4Show, 0.5f);
            MeC4 = true;
        }
        var w = currentSelectedWeapon;
        if (w == null || w.wSettings is not { } rec) return;

        if (s.mobileReloading)
        {
            if (!w.isReloading) w.ReloadRemote();
            s.mobileReloading = false;
        }
        Trigger(s, w, rec.fireType);
        Aim(s, w, rec);
    }

    private void Trigger(GameSettings s, FPSWeapon w, FireType t)
    {
        switch (t)
        {
            case FireType.MachineGun or FireType.Pistol or FireType.Shotgun or FireType.MachinePistol
                or FireType.SniperRifleAuto or FireType.Dual or FireType.m246:
                if (s.mobileFiring) w.Fire();
                else isFiring = false;
                break;
            case FireType.GRENADE_LAUNCHER:
                if (Throw(s, w, ref selectedGrenade, s.grenadeShoot)) s.grenadeShoot = false;
                break;
            case FireType.FlashBang:
                if (Throw(s, w, ref selectedFlash, s.flashShoot)) s.flashShoot = false;
                break;
            case FireType.C4:
                if (s.C4Fire)
                {
                    if (s.mobileFiring) w.Fire();
                    isFiring = false;
                    Invoke(nameof(BombAfter), BombAfter, 0.25f);
                }
                var inSite = fpsController?.C4tg ?? false;
                if (s.C4CreateUI && inSite && !s.AnimOn)
                {
                    s.AnimOn = true;
                    w.C4Fire2();
                }
                // the stop is told once when the motion ends (released, left the site, bar done), not every frame:
                // each would be a message to the whole room
                if (s.AnimOn && (!s.C4CreateUI || !inSite || s.C4idle))
                {
                    w.C4idle2();
                    s.AnimOn = false;
                }
                s.C4idle = false;
                break;
            default:
                if (s.mobileFiring)
                {
                    w.Fire();
                    s.mobileFiring = false;
                }
                isFiring = false;
                break;
        }
    }

    /// <summary>
    /// A grenade or flash in hand: the pin while the button is held, the throw on its release. The grenade is gone only
    /// when it was thrown: a release while it is still being drawn keeps it, and once thrown the hand waits for the gun
    /// (a second release there would throw a grenade nobody owns). True when the release was taken.
    /// </summary>
    private bool Throw(GameSettings s, FPSWeapon w, ref int selected, bool released)
    {
        if (selected <= 0) return released;
        if (s.mobileFiring) w.Fire2();
        if (!released) return false;
        var shots = w.shotsFired;
        w.Fire();
        isFiring = false;
        if (w.shotsFired == shots) return true;
        selected = 0;
        Invoke(nameof(BombAfter), BombAfter, GrenadeRules.ReturnToGunDelay);
        return true;
    }

    private void Aim(GameSettings s, FPSWeapon w, WeaponSet rec)
    {
        if (rec.aimType != AimType.None && s.mobileAiming)
        {
            isAimed = !isAimed;
            s.currentScopeTexture = isAimed && rec.aimType == AimType.CameraOnly && rec.scopeTexture != null ? rec.scopeTexture : null;
        }
        s.mobileAiming = false;
        // a reloading weapon is never aimed
        if (w.isReloading) isAimed = false;

        var k = Mathf.Clamp01(Time.deltaTime * 19f);
        var t = w.transform;
        if (isAimed)
        {
            if (mainPlayerCamera != null) mainPlayerCamera.fieldOfView = Mathf.Lerp(mainPlayerCamera.fieldOfView, rec.aimFOV, k);
            if (w.aimOffset != Vector3.Zero) t.localPosition = Vector3.Lerp(t.localPosition, w.aimOffset, k);
        }
        else
        {
            if (mainPlayerCamera != null) mainPlayerCamera.fieldOfView = Mathf.Lerp(mainPlayerCamera.fieldOfView, s.defaultFOV, k);
            if (w.aimOffset != Vector3.Zero) t.localPosition = Vector3.Lerp(t.localPosition, w.defaultPosition, k);
            s.currentScopeTexture = null;
        }
        s.currentFOV = isAimed ? rec.aimFOV : s.defaultFOV;
        // through the scope the glass shows the world, not the rifle held in front of it
        _viewModel ??= playerCamera?.Find(WeaponRig.ViewModelCamera)?.gameObject.GetComponent<Camera>();
        if (_viewModel != null) _viewModel.enabled = s.currentScopeTexture == null;
    }

    private Camera? _viewModel;

    protected override void FixedUpdate() => DoWeaponBobbing();

    public void DoWeaponBobbing()
    {
        if (firstPersonWeapons == null) return;
        var f = fpsController;
        if (f == null || !f.isMoving || !f.isGrounded)
        {
            timer = 0f;
            firstPersonWeapons.localPosition = Vector3.Lerp(firstPersonWeapons.localPosition, defaultSwayPosition, Mathf.Clamp01(Time.fixedDeltaTime * 5f));
            return;
        }
        currentBobbingSpeed = bobbingSpeed * f.speed;
        var sn = MathF.Sin(timer);
        timer += currentBobbingSpeed;
        if (timer > MathF.PI * 2f) timer -= MathF.PI * 2f;
        if (sn == 0f) return;
        var d = defaultSwayPosition;
        firstPersonWeapons.localPosition = new Vector3(d.X, d.Y, d.Z - sn * bobbingAmount);
    }

    protected override void OnDisable()
    {
        isFiring = false;
        if (isAimed)
        {
            isAimed = false;
            var s = S;
            s.currentFOV = s.defaultFOV;
            s.currentScopeTexture = null;
        }
    }
}
