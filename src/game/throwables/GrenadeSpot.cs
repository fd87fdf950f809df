using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A grenade spot of the map: the local player walking within 2 of it takes its explosive grenade when he holds none.
/// Spots are this member's own: a grenade taken here is still there on the others.
/// </summary>
public class GrenadeSpot : Component
{
    public GrenadeOpen? go;
    public GameObject? sgr;
    public RoomController? rc;
    public Transform? thisT;
    public float distanceToBuyLimit = GrenadeRules.SpotReach;
    public float distance = -1f;
    public bool isInside;
    public AudioClip? pickUpSound;
    public int taken { get; private set; }

    protected override void Awake()
    {
        go ??= GetComponent<GrenadeOpen>();
        thisT ??= transform;
    }

    protected override void FixedUpdate()
    {
        rc ??= GameSettings.Of(game).rc;
        var me = rc?.ourPlayer;
        if (me != null && !me.isGone)
        {
            distance = System.Numerics.Vector3.Distance(thisT!.position, me.transform.position);
            if (distance > 0f && distance < distanceToBuyLimit)
            {
                if (!isInside)
                {
                    isInside = true;
                    if (rc != null) rc.eneteredGrenadeSpot = true;
                }
                PickUp(me);
                return;
            }
        }
        else distance = -1f;
        if (isInside)
        {
            isInside = false;
            if (rc != null) rc.eneteredGrenadeSpot = false;
        }
    }

    private void PickUp(PlayerNetwork me)
    {
        if (rc is not { eneteredGrenadeSpot: true } || go is not { upGrenade: true } || me.playerKilled) return;
        var inv = me.playerWeapons;
        // a player already holding the grenade leaves the spot full
        if (inv == null || inv.selectedGrenade == WeaponTable.GrenadeIndex) return;
        inv.selectedGrenade = WeaponTable.GrenadeIndex;
        if (inv.Grenade.Count > WeaponTable.GrenadeIndex && inv.Grenade[WeaponTable.GrenadeIndex] is { bulletsPerClip: 0 } record) record.bulletsPerClip = 1;
        if (rc.GetComponent<AudioSource>() is { } audio && pickUpSound != null)
        {
            audio.clip = pickUpSound;
            audio.Play();
        }
        go.upGrenade = false;
        sgr?.SetActive(false);
        taken++;
    }
}

/// <summary>A spot's refill: an emptied spot shows its grenade again 120 s later.</summary>
public class GrenadeOpen : Component
{
    public bool upGrenade = true;
    public GameObject? GrenadeDownMe;
    public float timeLeftShow = GrenadeRules.SpotRefillSeconds;

    protected override void FixedUpdate()
    {
        if (upGrenade) return;
        timeLeftShow -= Time.fixedDeltaTime;
        if (timeLeftShow >= 0f) return;
        upGrenade = true;
        GrenadeDownMe?.SetActive(true);
        timeLeftShow = GrenadeRules.SpotRefillSeconds;
    }
}
