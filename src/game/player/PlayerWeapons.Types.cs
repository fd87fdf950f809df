using Skirmish.Platform;

namespace Skirmish.Game;

public partial class PlayerWeapons
{
    /// <summary>Behaviour class of a weapon record; the numbers are the same on every client.</summary>
    public enum FireType
    {
        MachineGun = 0, Pistol = 1, Shotgun = 2, SniperRifle = 3, Knife = 4, GRENADE_LAUNCHER = 5,
        MachinePistol = 6, SniperRifleAuto = 7, Dual = 8, m246 = 9, C4 = 10, FlashBang = 11,
    }

    /// <summary>How a weapon aims: not at all, with the field of view (and the scope picture), or with iron sights.</summary>
    public enum AimType { None = 0, CameraOnly = 1, CameraAndIronsights = 2 }

    /// <summary>
    /// One weapon record: its first- and third-person weapon objects and every figure that makes it play the way it
    /// does. The defaults are those of a new record; the weapon table overrides them per weapon.
    /// </summary>
    public sealed class WeaponSet
    {
        public WeaponSet(FPSWeapon? firstPersonWeapon, FPSWeapon? thirdPersonWeapon = null)
        {
            this.firstPersonWeapon = firstPersonWeapon;
            this.thirdPersonWeapon = thirdPersonWeapon;
        }

        public FPSWeapon? firstPersonWeapon;
        public FPSWeapon? thirdPersonWeapon;
        public int weaponCost;
        public FireType fireType = FireType.MachineGun;
        public float timeToDeploy = 1f;
        public float reloadTime = 1f;
        public float fireRate = 0.05f;
        public float clipOutTime, clipInTime, clipPullTime;
        /// <summary>Magazine size as configured; after the first draw the rounds in the magazine (plain, for display).</summary>
        public int bulletsPerClip = 30;
        /// <summary>Reserve as configured; after the first draw the rounds in reserve (plain, for display).</summary>
        public int reserveBullets = 150;
        public int headDamage = 30, torsoDamage = 15, limbsDamage = 10;
        public AudioClip? fireSound, clipOut, clipIn, clipPull, takeInSound;
        public AimType aimType = AimType.None;
        public float aimFOV = 60f;
        public Transform? aimObject;
        public Texture? scopeTexture;
        public Texture? gunPreview;
        /// <summary>The current price, masked against memory editing.</summary>
        public MaskedInt obfuscatedPrice;
        public bool showThis = true;

        /// <summary>The figures of the weapon table this record was made from.</summary>
        public WeaponEntry? entry;

        /// <summary>The weapon's identity: the object name of its first-person weapon.</summary>
        public string weaponName => firstPersonWeapon?.gameObject.name ?? entry?.name ?? "";

        /// <summary>Damage of one hit on a body part (0 head, 1 torso, anything else a limb), before the shotgun's split.</summary>
        public int DamageFor(BodyPart bodyPart) => bodyPart switch { BodyPart.Head => headDamage, BodyPart.Torso => torsoDamage, _ => limbsDamage };
    }
}
