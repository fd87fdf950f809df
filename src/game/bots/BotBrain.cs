using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A bot that plays: it picks a team, buys in the purchase window, walks the map's <see cref="NavGraph"/> to its
/// mode's objective, fights what it sees, plants and defuses. It drives its body only through the shared input
/// values the keyboard and the touch controls set, and knows only what a player could: the bodies on its screen
/// (within its view cone and line of sight), shots heard nearby, the bomb where it lies.
/// </summary>
public sealed partial class BotBrain : Component
{
    /// <summary>1 or 2; 0 takes the smaller team.</summary>
    public int team;
    public BotSkill skill = BotSkill.Normal;
    public int seed = 1;
    /// <summary>Seconds after the match set-up before choosing a team (staggered, so the teams come out even).</summary>
    public float chooseDelay = 1f;
    /// <summary>Takes no notice of enemies and never fires: a partner for practising, and the objective played alone.</summary>
    public bool holdFire;

    public BotSkillProfile profile { get; private set; } = BotSkillProfile.Normal;
    public PlayerNetwork? body { get; private set; }
    public int chosenTeam { get; private set; }
    public NavGraph? graph { get; private set; }

    // ---- what tests and benches read ----
    public int kills { get; private set; }
    public int purchases { get; private set; }
    public string lastBought { get; private set; } = "";
    public int plants { get; private set; }
    public int defuses { get; private set; }
    public int pathsFound { get; private set; }
    public int pathsFailed { get; private set; }
    /// <summary>The enemy body being fought, null when none.</summary>
    public PlayerNetwork? target => _target;
    /// <summary>A target is seen but the bot has not reacted to it yet.</summary>
    public bool reacting => _target != null && _reactIn > 0f;
    /// <summary>What the bot is doing, for logs and tests.</summary>
    public string activity { get; private set; } = "";

    private GameRandom _rng = new(1);
    private RoomController? _room;
    private float _roomSeen;
    private Action? _hook;
    private bool _firing;

    /// <summary>Starts a bot on <paramref name="game"/> that outlives scene loads.</summary>
    public static BotBrain Start(GameInstance game, BotSkill skill, int seed, int team = 0, float chooseDelay = 1f)
    {
        var go = game.CreateObject("BotBrain");
        game.DontDestroyOnLoad(go);
        return go.AddComponent<BotBrain>(b =>
        {
            b.skill = skill;
            b.seed = seed;
            b.team = team;
            b.chooseDelay = chooseDelay;
        });
    }

    private GameSettings S => GameSettings.Of(game);

    protected override void Awake()
    {
        profile = BotSkillProfile.Of(skill);
        _rng = new GameRandom(seed);
        // the bots of one process look at different frames
        _lookIn = (seed & 7) * (SightInterval / 8f);
    }

    protected override void OnEnable() => game.Loop.FrameStart += _hook ??= Drive;

    protected override void OnDisable()
    {
        if (_hook != null) game.Loop.FrameStart -= _hook;
        // a resting bot lets go of the controls, or the last turn and step would go on by themselves
        if (body != null && _room != null && !_room.isDestroyed) ReleaseControls(S, _room);
        body = null;
    }

    /// <summary>Once a frame, after the network messages, before every update reads the input.</summary>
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
            graph = NavGraph.For(game);
            _sitesFound = false;
            // every client shows this player as a bot
            if (NetSession.Of(game)?.player is { } self) self.Set(PlayerProps.Bot, 1);
        }
        if (rc.meTeam == 0 && Time.time - _roomSeen >= chooseDelay)
        {
            chosenTeam = team is GameSettings.TeamA or GameSettings.TeamB ? team : BotWalker.SmallerTeam(rc.teamAPlayers.Count, rc.teamBPlayers.Count);
            rc.PrepareRespawn(chosenTeam, true, false);
        }

        var b = rc.ourPlayer;
        if (b == null || b.isDestroyed || b.isGone || b.playerKilled || !b.isMine)
        {
            if (body != null) ReleaseControls(s, rc);
            body = null;
            return;
        }
        if (!ReferenceEquals(b, body)) TakeOver(b, rc);
        Think(s, rc, b, Time.deltaTime);
    }

    private void ReleaseControls(GameSettings s, RoomController rc)
    {
        s.moveDirection = Vector2.Zero;
        s.lookDirection = Vector2.Zero;
        if (_firing) s.mobileFiring = false;
        _firing = false;
        rc.plantHeld = rc.defuseHeld = false;
        _target = null;
        _path.Clear();
    }

    private void TakeOver(PlayerNetwork b, RoomController rc)
    {
        body = b;
        // the bot holds the controls: the keyboard of this machine must not reset them
        if (b.GetComponent<DesktopInput>() is { } desk) desk.enabled = false;
        _target = null;
        _path.Clear();
        _goalNode = -1;
        _boughtThisLife = false;
        _crouched = false;
        _lifeStarted = Time.time;
        _wantSlot = 1;
        _sinceSeen = 99f;
        _hp = 100;
        _siteChoice = -1;
        ResetThrows();
    }

    // ---- one frame ----

    private float _lifeStarted;
    private float _thinkIn;
    /// <summary>Seconds between two choices of where to go.</summary>
    public const float ThinkInterval = 0.2f;

    private void Think(GameSettings s, RoomController rc, PlayerNetwork me, float dt)
    {
        var input = new Intent();
        Shop(rc, me);
        Perceive(s, rc, me, dt);
        if (_thinkIn <= 0f)
        {
            // the slower decisions, a few times a second
            _thinkIn = ThinkInterval;
            ChooseGoal(s, rc, me);
        }
        _thinkIn -= dt;

        Objective(s, rc, me, ref input);
        // walking goes on under a fight far off: the bot closes in while it shoots
        Walk(s, me, dt, ref input);
        if (!holdFire && Throw(s, rc, me, dt, ref input)) { }
        else
        {
            if (_target != null && _reactIn <= 0f) Fight(me, dt, ref input);
            Weapons(s, me, ref input);
        }
        Apply(s, rc, me, input, dt);
    }

    /// <summary>What the bot wants from the controls this frame, before it is turned into the shared input values.</summary>
    private struct Intent
    {
        /// <summary>Where to go, flat on the map (world axes), length 0..1.</summary>
        public Vector2 moveWorld;
        public float yaw, pitch;
        public bool look;
        public bool fire, jump, crouch, reload, plant, defuse;
    }

    private void Apply(GameSettings s, RoomController rc, PlayerNetwork me, Intent input, float dt)
    {
        var yaw = Yaw(me);
        var rad = yaw * Mathf.Deg2Rad;
        // the body's frame: forward (sin, cos), right (cos, -sin) on the X-Z plane
        var fwd = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var right = new Vector2(MathF.Cos(rad), -MathF.Sin(rad));
        var move = new Vector2(Vector2.Dot(input.moveWorld, right), Vector2.Dot(input.moveWorld, fwd));
        s.moveDirection = float.IsFinite(move.X) && float.IsFinite(move.Y) ? Vector2.Clamp(move, -Vector2.One, Vector2.One) : Vector2.Zero;

        var turn = 0f;
        var tilt = 0f;
        if (input.look)
        {
            var max = profile.turnRate * dt;
            // a hand on a mouse: fast when far off, slowing down on the target
            var dYaw = Mathf.DeltaAngle(yaw, input.yaw);
            turn = Math.Clamp(dYaw * MathF.Min(1f, dt * 14f), -max, max);
            var dPitch = input.pitch - Pitch(me);
            tilt = Math.Clamp(dPitch * MathF.Min(1f, dt * 14f), -max, max);
        }
        // positions come off the network: whatever they hold, the view never turns by a non-number
        if (!float.IsFinite(turn)) turn = 0f;
        if (!float.IsFinite(tilt)) tilt = 0f;
        // the look turns by look * sensitivity * zoom degrees a frame (see FPSMouseLook)
        var zoom = s.defaultFOV != 0f ? s.currentFOV / s.defaultFOV : 1f;
        var perUnit = s.mouseSensitivity * zoom;
        s.lookDirection = perUnit > 0f ? new Vector2(turn / perUnit, tilt / perUnit) : Vector2.Zero;

        if (input.jump) s.mobileJumping = true;
        if (input.crouch != _crouched)
        {
            s.mobileCrounch = true;
            _crouched = input.crouch;
        }
        if (input.reload) s.mobileReloading = true;
        if (holdFire) input.fire = false;
        if (input.fire) s.mobileFiring = true;
        else if (_firing) s.mobileFiring = false;
        _firing = input.fire;
        rc.plantHeld = input.plant;
        rc.defuseHeld = input.defuse;
    }

    private bool _crouched;

    // ---- the body as the bot sees it ----

    private static float Yaw(PlayerNetwork me)
    {
        var f = me.transform.forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    private static Transform? Camera(PlayerNetwork me) => me.playerWeapons?.playerCamera ?? me.playerCamera;

    /// <summary>The view's pitch in degrees, up positive.</summary>
    private static float Pitch(PlayerNetwork me)
    {
        var f = Camera(me)?.forward ?? me.transform.forward;
        return MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Mathf.Rad2Deg;
    }

    private static Vector3 Eye(PlayerNetwork me) => Camera(me)?.position ?? me.transform.position + new Vector3(0f, PlayerTemplate.EyeHeight, 0f);

    public static float HeadingTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Mathf.Rad2Deg;

    public static float PitchTo(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
