using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The numbers and checks of the bomb that need no scene: fuse, beeps, bars, blast radii, sites.</summary>
public static class BombRules
{
    public const float FuseSeconds = 45f;
    public const float PlantSeconds = 5f;
    /// <summary>Defuse progress per second: complete after about 7.92 s.</summary>
    public const float DefuseRate = 0.125f;
    public const float NearRadius = 15f, FarRadius = 30f;
    /// <summary>The planted bomb's network id on every member.</summary>
    public const int NetworkId = 166;
    /// <summary>Radius of the planted bomb's defuse zone; a defuse claimed from farther (plus slack) is refused.</summary>
    public const float DefuseZone = 1.5f, DefuseReachSlack = 2f;
    public const float PlantDelay = 0.05f;

    /// <summary>
    /// The beep phase to start at this fuse fraction (first matching row; neighbouring rows overlap by 0.01):
    /// its number, the seconds the light is off before the beep and on after it; phase 0 = no beep any more.
    /// </summary>
    public static (int phase, float off, float on) BeepPhase(float bombTime) => bombTime switch
    {
        > 0.55f => (1, 2f, 0.15f),
        > 0.31f and < 0.56f => (2, 1f, 0.15f),
        > 0.17f and < 0.32f => (3, 0.35f, 0.1f),
        > 0.1f and < 0.18f => (4, 0.225f, 0.1f),
        > 0.01f and < 0.11f => (5, 0.07f, 0.07f),
        _ => (0, 0f, 0f),
    };

    /// <summary>
    /// One frame of a held progress bar: releasing resets it, holding outside the place it needs pauses it.
    /// Returns the new value; complete once it exceeds 0.99.
    /// </summary>
    public static float Progress(float value, bool held, bool allowed, float perSecond, float dt)
    {
        if (!held) return 0f;
        if (!allowed || !float.IsFinite(dt) || dt <= 0f) return value;
        return Math.Min(1f, value + dt * perSecond);
    }

    public static bool Complete(float value) => value > 0.99f;

    /// <summary>Is this point inside a bomb site's trigger volume (sites A and B)? Checked by every member, not trusted from the planter.</summary>
    public static bool InsideSite(GameInstance game, Vector3 point) =>
        InsideTagged(game, Tags.SiteA, point) || InsideTagged(game, Tags.SiteB, point);

    private static bool InsideTagged(GameInstance game, string tag, Vector3 point)
    {
        foreach (var o in game.FindGameObjectsWithTag(tag))
            foreach (var c in o.GetComponents<Collider>())
                if (c.enabled && c.isTrigger && Grown(c.bounds, 0.5f).Contains(point)) return true;
        return false;
    }

    // a body standing in a site has its feet a little under the volume's floor and its head above its roof
    private static Bounds Grown(Bounds b, float by) => new(b.center, b.size + new Vector3(by * 2f));
}

/// <summary>
/// The planted bomb, one copy on every member with its own fuse. Only the master's copy sends what decides the
/// round (<see cref="Calls.Explode"/>, <see cref="Calls.Difuse2"/>); every copy refuses those calls from anyone else.
/// </summary>
public sealed class C4 : Component
{
    public float bombTime = 1f;
    public bool pip1 = true;
    public bool diffuse;
    public AudioClip? pip, explodeClip, bombpl, defusedClip;
    /// <summary>How far the blast is heard; the beeps carry only across the site.</summary>
    public const float BlastHeard = 150f, BeepHeard = 30f;
    public GameObject? fadeLight;
    public Light? c4point;
    public GameObject? C4Tp;
    /// <summary>The planter's id number (for the log and the kill feed; he may not decide the round).</summary>
    public int planterID;
    public int beepsPlayed { get; private set; }
    public int lastPhase { get; private set; }
    public bool exploded { get; private set; }
    public int refusedCalls { get; private set; }

    private NetworkView? _view;
    private bool _explodeSent, _difuseSent, _handedOver;

    private GameSettings S => GameSettings.Of(game);

    /// <summary>
    /// Places the bomb on this member (the plant's shot, repeated everywhere): refused when the planter may not plant
    /// here. Returns the bomb, or null.
    /// </summary>
    public static C4? Plant(GameInstance game, PlayerNetwork planter)
    {
        var s = GameSettings.Of(game);
        var at = planter.transform.position;
        if (planter.playerKilled || planter.playerTeam != GameSettings.TeamB || s.currentGameMode != GameSettings.ModeNormal
            || s.C4on || s.TimeOff || !BombRules.InsideSite(game, at))
        {
            game.Log.Limited("refused plant", LogLevel.Warning,
                $"Refused a bomb plant by '{planter.MeName}' at {at}: not a terrorist in a site of a live round.");
            return null;
        }
        if (game.Find(ObjectNames.PlantedBomb) is { } old) game.Destroy(old);
        var go = game.CreateObject(ObjectNames.PlantedBomb);
        go.transform.SetPositionAndRotation(at, planter.transform.rotation);
        go.tag = Tags.C4;
        go.AddComponent<SphereCollider>(c => { c.radius = BombRules.DefuseZone; c.isTrigger = true; });
        var model = game.CreateObject("Bomb", go.transform);
        model.transform.localPosition = new Vector3(0f, 0.08f, 0f);
        MeshRenderer.Add(model, Primitives.Box(new Vector3(0.26f, 0.09f, 0.17f)), new Material(new Color(0.36f, 0.3f, 0.22f)) { name = "Bomb" });
        RadarSystem.Marker(game, go.transform, Tags.RadarBombPlanted);
        go.AddComponent<NetworkView>();
        var bomb = go.AddComponent<C4>(b =>
        {
            b.planterID = planter.playerID;
            b.C4Tp = model;
        });
        return bomb;
    }

    protected override void Start()
    {
        var s = S;
        Level();
        _view = GetComponent<NetworkView>();
        _view?.SetSceneId(BombRules.NetworkId);
        _view?.Handle(Calls.Explode, OnExplode);
        _view?.Handle(Calls.Difuse2, OnDifuse2);
        s.C4on = true;
        s.C4Who = "";
        fadeLight = game.Find(ObjectNames.C4Point);
        c4point = fadeLight?.GetComponent<Light>();
        var sounds = BombSounds.Of(game);
        pip ??= sounds.beep;
        bombpl ??= sounds.armed;
        explodeClip ??= sounds.explosion;
        defusedClip ??= sounds.defused;
        WorldSound.PlayAt(game, bombpl, transform.position, 0.8f, 2f, BeepHeard);
        pip1 = true;
        if (fadeLight != null)
        {
            fadeLight.transform.position = transform.position + new Vector3(0f, 0.3f, 0f);
            fadeLight.SetActive(true);
        }
        C4Tp?.SetActive(true);
        diffuse = false;
        game.Log.Info($"Bomb planted by player {planterID} at {transform.position}.");
    }

    protected override void Update()
    {
        if (exploded) return;
        var s = S;
        bombTime -= Time.deltaTime / BombRules.FuseSeconds;
        if (pip1 && !diffuse)
        {
            var (phase, off, on) = BombRules.BeepPhase(bombTime);
            if (phase > 0)
            {
                pip1 = false;
                lastPhase = phase;
                StartRoutine(Beep(off, on));
            }
        }
        var net = game.Net;
        var master = net?.isMasterClient ?? false;
        if (master && bombTime < 0f && !_explodeSent && !diffuse)
        {
            _explodeSent = true;
            _view?.RPC(Calls.Explode, RpcTarget.All);
        }
        // a master whose call is lost (or who hangs) hands the role on, so another member ends the round
        if (master && bombTime < -0.05f && !_handedOver && !diffuse && net!.playerList.Count > 1)
        {
            _handedOver = true;
            game.Log.Warning("The bomb outlived its fuse on the master: handing the master role on.");
            net.Client.SetMasterClient(NextPlayer(net));
        }
        if (s.C4Diffuse && master && !_difuseSent)
        {
            _difuseSent = true;
            _view?.RPC(Calls.Difuse2, RpcTarget.All);
        }
        Level();
    }

    private static Player NextPlayer(NetSession net)
    {
        var list = net.playerList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActorNumber == net.player.ActorNumber) return list[(i + 1) % list.Count];
        return list[0];
    }

    private System.Collections.IEnumerator Beep(float off, float on)
    {
        if (c4point != null) c4point.intensity -= 1f;
        yield return new WaitForSeconds(off);
        beepsPlayed++;
        WorldSound.PlayAt(game, pip, transform.position, 0.7f, 2f, BeepHeard);
        if (c4point != null) c4point.intensity += 1f;
        yield return new WaitForSeconds(on);
        pip1 = true;
    }

    // the bomb lies flat whatever it was planted with: only the yaw is kept
    private void Level()
    {
        var yaw = Mathf.ToEuler(transform.rotation).Y;
        transform.rotation = Mathf.Euler(0f, yaw, 0f);
    }

    // What decides the round comes only from the current master (the bomb has no owner of its own; a scene object's
    // owner, were it ever given one, may send as well). Anyone else is refused and logged.
    private bool FromDecider(RpcInfo info, RemoteCallDeclaration call)
    {
        if (info.sender is { IsMasterClient: true }) return true;
        if (info.sender != null && _view?.owner is { } o && o.ActorNumber == info.sender.ActorNumber) return true;
        refusedCalls++;
        game.Log.Limited("refused " + call.Name, LogLevel.Warning, $"Refused '{call.Name}' on the bomb from {info.sender?.ToString() ?? "nobody"}.");
        return false;
    }

    private void OnExplode(RpcInfo info)
    {
        if (FromDecider(info, Calls.Explode)) Explode();
    }

    private void OnDifuse2(RpcInfo info)
    {
        if (FromDecider(info, Calls.Difuse2)) Difuse2();
    }

    /// <summary>The fuse ran out: area damage, the round for team 2.</summary>
    public void Explode()
    {
        if (exploded || diffuse) return;
        exploded = true;
        var at = transform.position;
        WorldSound.PlayAt(game, explodeClip, at, 1f, 10f, BlastHeard);
        BombEffects.Of(game).Explosion(at);
        // two rings, by body position: within the near ring a body takes both hits
        foreach (var p in game.FindObjectsOfType<PlayerNetwork>())
        {
            if (p.isGone || p.playerKilled) continue;
            var d = Vector3.Distance(p.transform.position, at);
            if (d <= BombRules.NearRadius) AreaOfEffectDamage(p);
        }
        foreach (var p in game.FindObjectsOfType<PlayerNetwork>())
        {
            if (p.isGone || p.playerKilled) continue;
            var d = Vector3.Distance(p.transform.position, at);
            if (d <= BombRules.FarRadius) AreaOfEffectLongDamage(p);
        }
        var s = S;
        s.WinTeam = WinTeams.Terorist;
        Hide();
        s.C4on = false;
        game.Log.Info("The bomb exploded.");
        Destroy(gameObject, 2f);
    }

    public static void AreaOfEffectDamage(PlayerNetwork players) => players.C4Dmg();
    public static void AreaOfEffectLongDamage(PlayerNetwork Longplayers) => Longplayers.C4DmgLong();

    /// <summary>The bomb was defused: the round for team 1.</summary>
    public void Difuse2()
    {
        if (exploded || diffuse) return;
        var s = S;
        s.WinTeam = WinTeams.Counter;
        Hide();
        s.C4on = false;
        s.Diffuse = true;
        s.C4Diffuse = false;
        diffuse = true;
        WorldSound.PlayAt(game, defusedClip, transform.position, 0.9f, 2f, BeepHeard);
        game.Log.Info("The bomb was defused.");
        Destroy(gameObject, 0.25f);
    }

    private void Hide()
    {
        C4Tp?.SetActive(false);
        fadeLight?.SetActive(false);
    }
}
