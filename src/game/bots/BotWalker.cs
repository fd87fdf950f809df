using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A scripted player for load runs and tests: once a match is set up it picks a team (the given one, or the
/// smaller), waits for its body and drives it with a <see cref="BotScript"/> through the same shared input values
/// the keyboard and the touch controls set. Lives across scene loads; a new body (after a respawn) starts the
/// script over.
/// </summary>
public sealed class BotWalker : Component, IBotBody
{
    /// <summary>1 or 2; 0 takes the team with fewer players (team 1 on a tie).</summary>
    public int team;
    public BotScript script = BotScript.Parse(BotScript.DefaultText);
    /// <summary>Seconds after the match set-up before choosing, so the team lists hold everybody already in.</summary>
    public float chooseDelay = 1f;
    /// <summary>Seconds between progress lines in the log; 0 = none.</summary>
    public float reportEvery = 10f;

    public BotPilot? pilot { get; private set; }
    public PlayerNetwork? body { get; private set; }
    /// <summary>The team chosen in the current match, 0 before.</summary>
    public int chosenTeam { get; private set; }

    private RoomController? _room;
    private float _roomSeen;
    private Action? _hook;
    private float _nextReport;

    /// <summary>Starts a bot on <paramref name="game"/> that outlives scene loads.</summary>
    public static BotWalker Start(GameInstance game, BotScript script, int team = 0, string? weapon = null)
    {
        var go = game.CreateObject("BotWalker");
        game.DontDestroyOnLoad(go);
        return go.AddComponent<BotWalker>(b =>
        {
            b.script = script;
            b.team = team;
            b.weapon = weapon;
        });
    }

    private GameSettings S => GameSettings.Of(game);

    protected override void OnEnable() => game.Loop.FrameStart += _hook ??= Drive;

    protected override void OnDisable()
    {
        if (_hook != null) game.Loop.FrameStart -= _hook;
    }

    /// <summary>The smaller team, team 1 on a tie.</summary>
    public static int SmallerTeam(int inA, int inB) => inB < inA ? GameSettings.TeamB : GameSettings.TeamA;

    /// <summary>Once a frame, after the network messages and the keyboard, before every update reads the input.</summary>
    private void Drive()
    {
        if (isDestroyed || !isActiveAndEnabled) return;
        var s = S;
        var rc = s.rc;
        if (rc == null || rc.isDestroyed || !rc.doneSetup)
        {
            _room = null;
            return;
        }
        if (!ReferenceEquals(rc, _room))
        {
            _room = rc;
            _roomSeen = Time.time;
            chosenTeam = 0;
            body = null;
        }
        if (rc.meTeam == 0 && Time.time - _roomSeen >= chooseDelay)
        {
            chosenTeam = team is GameSettings.TeamA or GameSettings.TeamB ? team : SmallerTeam(rc.teamAPlayers.Count, rc.teamBPlayers.Count);
            // what the selection window's team buttons do
            rc.PrepareRespawn(chosenTeam, true, false);
            game.Log.Info($"Bot: joined team {chosenTeam}.");
        }

        var b = rc.ourPlayer;
        if (b == null || b.isDestroyed || b.playerKilled || !b.isMine)
        {
            if (body != null)
            {
                s.moveDirection = Vector2.Zero;
                s.lookDirection = Vector2.Zero;
                if (_firing) s.mobileFiring = false;
                _firing = false;
            }
            body = null;
            return;
        }
        if (!ReferenceEquals(b, body)) TakeOver(b);

        var input = pilot!.Next(Time.deltaTime, this);
        s.moveDirection = input.move;
        // the look turns by look * sensitivity * zoom degrees a frame (see FPSMouseLook)
        var zoom = s.defaultFOV != 0f ? s.currentFOV / s.defaultFOV : 1f;
        var perUnit = s.mouseSensitivity * zoom;
        s.lookDirection = new Vector2(perUnit > 0f ? input.turn / perUnit : 0f, 0f);
        if (input.jump) s.mobileJumping = true;
        if (input.crouch) s.mobileCrounch = true;
        if (input.aim) s.mobileAiming = true;
        // held while the step lasts (a one-shot weapon clears it after each shot and gets it again: a fresh press)
        if (input.fire) s.mobileFiring = true;
        else if (_firing) s.mobileFiring = false;
        _firing = input.fire;

        if (reportEvery > 0f && Time.time >= _nextReport)
        {
            _nextReport = Time.time + reportEvery;
            game.Log.Info($"Bot: at {b.transform.position}, step {pilot.stepIndex + 1} ({pilot.current.Action}), points reached {pilot.pointsReached}, given up {pilot.pointsGivenUp}.");
        }
    }

    private bool _firing;
    /// <summary>The weapon taken in hand at every spawn; null keeps what a new life holds.</summary>
    public string? weapon;

    private void TakeOver(PlayerNetwork b)
    {
        if (weapon != null && b.playerWeapons is { } inv && WeaponTable.Of(game).IndexOf(weapon) is var i and >= 0)
        {
            // as if bought: the selection of its kind, then its slot
            if (i < inv.primaryWeapons.Count) inv.selectedPrimary = i;
            else if (i < inv.primaryWeapons.Count + inv.secondaryWeapons.Count) inv.selectedSecondary = i - inv.primaryWeapons.Count;
            inv.GetWeaponToSelect(1);
        }
        body = b;
        // the bot holds the controls: the keyboard of this machine must not reset them
        if (b.GetComponent<DesktopInput>() is { } desk) desk.enabled = false;
        pilot ??= new BotPilot(script);
        pilot.Restart();
        game.Log.Info($"Bot: driving the body at {b.transform.position}.");
    }

    // ---- the body as the pilot sees it ----

    Vector3 IBotBody.position => body?.transform.position ?? Vector3.Zero;

    float IBotBody.yaw
    {
        get
        {
            if (body == null) return 0f;
            var f = body.transform.forward;
            return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        }
    }

    IReadOnlyList<Vector3> IBotBody.SpawnPoints()
    {
        var rc = _room;
        if (rc == null) return [];
        return rc.teamASpawnPoints.Concat(rc.teamBSpawnPoints).Concat(rc.teamANormalPoints).Concat(rc.teamBNormalPoints)
            .Where(t => t != null && !t.gameObject.isDestroyed).Select(t => t.position).ToList();
    }

    /// <summary>The nearest player in sight, or the nearest at all when none is in sight.</summary>
    Vector3? IBotBody.NearestOther()
    {
        var rc = _room;
        if (rc == null || body == null) return null;
        var at = body.transform.position;
        var world = game.Physics as PhysicsWorld;
        var eye = new Vector3(0f, 1.5f, 0f);
        Vector3? best = null, bestSeen = null;
        foreach (var p in rc.otherPlayers)
        {
            if (p == null || p.isDestroyed || p.playerKilled) continue;
            var q = p.transform.position;
            if (best == null || Vector3.DistanceSquared(q, at) < Vector3.DistanceSquared(best.Value, at)) best = q;
            // players are on a layer rays pass through, so only the map can block the view
            var seen = world == null || !world.Linecast(at + eye, q + eye);
            if (seen && (bestSeen == null || Vector3.DistanceSquared(q, at) < Vector3.DistanceSquared(bestSeen.Value, at))) bestSeen = q;
        }
        return bestSeen ?? best;
    }
}
