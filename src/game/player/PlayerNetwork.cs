using System.Collections;
using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The root of one player character. The same component runs on every copy and decides by ownership: the owner's
/// copy wires the first-person parts together and streams position, aim, weapon, fire flag and movement state;
/// every other copy shows the third-person body, follows the received states 0.37 s behind the network clock,
/// and arms its hit boxes after a 5 s spawn shield. Health and death are in the other partial files.
/// </summary>
public partial class PlayerNetwork : Component, INetworkState
{
    /// <summary>One received position and the network time its owner sent it.</summary>
    public struct State
    {
        public double timestamp;
        public Vector3 pos;
    }

    public const float ShieldSeconds = 5f;
    public const float MoveHoldSeconds = 5f;

    // ---- set in the scene ----
    public SoldierAnimation? soldierAnimation;
    /// <summary>The body's look (mask, weapon, bomb on the back).</summary>
    public BodyLook? bodyLook;
    public GameObject? Counter, Teror;
    public PlayerWeapons? playerWeapons;
    public GameObject? firstPersonView;
    public GameObject? CounterBox;
    public GameObject? C4Box;
    /// <summary>Template of the dropped bomb.</summary>
    public string C4Box4 = TemplateNames.C4Box;
    public Transform? ThrowPoint;
    public float ForwardThrowForce = 3f, UpwardThrowForce = 2f;
    public PlayerNameLabel? nameLabel;
    public AudioSource? playerAudio;
    public AudioSource? walkingAudio;
    public AudioClip? hitSound;
    public AudioClip[] walkingSounds = [];
    public AudioClip[] ladderSounds = [];
    public List<Collider> headHitBoxes = new(), torsoHitBoxes = new(), limbsHitBoxes = new();
    /// <summary>The first-person camera; the inventory's camera is used when there is one.</summary>
    public Transform? playerCamera;
    /// <summary>Where the spectator camera looks when it follows this player.</summary>
    public Transform? soundSource;
    /// <summary>The first-person sleeves and the cloth of each team they take.</summary>
    public List<MeshRenderer> firstPersonSleeves = new();
    public Material? counterSleeve, terorSleeve;

    // ---- state ----
    public Vector3 playerPos, aimPos, smoothAimPos;
    /// <summary>On a copy: the owner's look direction as received, and as eased towards it.</summary>
    public Vector3 aimDirection, smoothAimDirection;
    /// <summary>On a copy: the owner's eye height above his feet for the received movement state.</summary>
    public float remoteEyeHeight = PlayerTemplate.EyeHeight;
    public float positionSmoother = 17.5f;
    public float d;
    public FPSController? fpsController;
    public FPSMouseLook? localMouseLook;
    public FPSMouseLook? cameraMouseLook;
    public Component? rs, fbes;
    public Transform? thisT;
    public int playerID;
    public bool playerKilled;
    /// <summary>Kills in the current life plus one.</summary>
    public int KillSay = 1;
    public string MeName = "";
    public string TeamName = "";
    public int playerTeam;
    public int currentWeaponIndex = -1;
    public int previousWeaponIndex = -1;
    public bool isFiringRemote;
    public Camera? mainCamera;
    public Vector3 screenPos;
    public float offset;
    public string lastWeaponName = "";
    public BodyPart lastBodyPart = BodyPart.None;
    public double interpolationBackTime = 0.37;
    public readonly PlayerStateBuffer buffer = new();
    public int movementStateLocal = -1;
    public float stepLength;

    public State[] m_BufferedState => buffer.states;
    public int m_TimestampCount => buffer.count;

    private NetworkView? _view;
    private AudioClip? _lastStepClip;

    public NetworkView? view => _view;
    public Player? owner => _view?.owner;
    public bool isMine => _view?.isMine ?? false;
    public bool isDead => playerKilled;
    /// <summary>The object has been destroyed (entries like this are dropped from the controller's lists).</summary>
    public bool isGone => isDestroyed || gameObject.isDestroyed;

    private GameSettings S => GameSettings.Of(game);
    private NetSession? Net => NetSession.Of(game);
    private bool IsMaster => Net?.isMasterClient ?? false;
    private int LocalNumber => Net?.inRoom == true ? Net.player.ActorNumber : 0;
    private Transform? AimCamera => playerWeapons?.playerCamera ?? playerCamera;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        RegisterCalls();
        soundSource ??= transform.Find(ObjectNames.SoundSource) ?? transform;

        rs = GetComponent<IPlayerRadar>() as Component;
        fbes = GetComponent<IFlashbangEffect>() as Component;
        localMouseLook = GetComponent<FPSMouseLook>();
        fpsController = GetComponent<FPSController>();
        if (fpsController != null) fpsController.pn = this;
        playerWeapons ??= GetComponent<PlayerWeapons>();
        playerWeapons?.Bind(this, soldierAnimation, fpsController);
        playerWeapons?.QuickSetup(isMine);

        var o = owner;
        MeName = o?.NickName ?? "";
        if (MeName != "") gameObject.name = MeName;
        thisT = transform;
        playerKilled = false;
        KillSay = 1;
        gameObject.layer = Layers.Player;

        if (isMine)
        {
            firstPersonView?.SetActive(true);
            SetEnabled(rs, true);
            SetEnabled(fbes, true);
            soldierAnimation?.gameObject.SetActive(false);
            cameraMouseLook = AimCamera?.gameObject.GetComponent<FPSMouseLook>();
            nameLabel?.gameObject.SetActive(false);
        }
        else
        {
            if (localMouseLook != null) localMouseLook.enabled = false;
            if (fpsController != null) fpsController.enabled = false;
            if (GetComponent<DesktopInput>() is { } desk) desk.enabled = false;
            if (playerWeapons != null) playerWeapons.enabled = false;
            SetEnabled(rs, false);
            SetEnabled(fbes, false);
            firstPersonView?.SetActive(false);
            if (soldierAnimation != null)
            {
                soldierAnimation.gameObject.SetActive(true);
                soldierAnimation.Setup(playerWeapons, this);
            }
            SetupShield(headHitBoxes);
            SetupShield(torsoHitBoxes);
            SetupShield(limbsHitBoxes);
            if (S.rc is { } rc && !rc.otherPlayers.Contains(this)) rc.otherPlayers.Add(this);
            StartRoutine(nameof(ShieldOnNow), ShieldOnNow());
        }

        S.MoveOn = false;
        StartRoutine(nameof(MoveON), MoveON());

        if (IsMaster && o != null) WriteHP(o, 100);

        ReadTeam();
        playerID = o?.ActorNumber ?? 0;

        var sleeve = playerTeam == GameSettings.TeamB ? terorSleeve : playerTeam == GameSettings.TeamA ? counterSleeve : null;
        if (sleeve != null) foreach (var r in firstPersonSleeves) r.material = sleeve;

        if (playerTeam == GameSettings.TeamB)
        {
            TeamName = "T";
            Counter?.SetActive(false);
            CounterBox?.SetActive(false);
            Teror?.SetActive(true);
            C4Box?.SetActive(MeName == S.C4Who && S.currentGameMode == GameSettings.ModeNormal);
        }
        else if (playerTeam == GameSettings.TeamA)
        {
            TeamName = "CT";
            Teror?.SetActive(false);
            Counter?.SetActive(true);
            CounterBox?.SetActive(true);
            C4Box?.SetActive(false);
        }
        else return;

        if (!isMine && nameLabel != null)
        {
            nameLabel.text = gameObject.name;
            nameLabel.color = playerTeam == GameSettings.TeamA ? S.teamAColor : S.teamBColor;
        }
    }

    private static void SetEnabled(Component? c, bool on)
    {
        if (c != null) c.enabled = on;
    }

    private void ReadTeam()
    {
        if (owner is { } o) playerTeam = o.TeamOf();
    }

    // every death and round makes a new copy of a remote player: the old one must not stay listed
    protected override void OnDestroy()
    {
        if (S.rc is { } rc) rc.otherPlayers.Remove(this);
    }

    protected override void Update()
    {
        var s = S;
        // another master may write the health from now on
        if (_hpWritten != null && !IsMaster) _hpWritten = null;
        if (playerKilled)
        {
            SetEnabled(rs, false);
            SetEnabled(fbes, false);
        }
        ReadTeam();
        UpdateTeamLook(s);
        // the owner's profile mask, as his client published it; anything out of range is no mask
        if (bodyLook != null && owner is { } o) bodyLook.mask = BodyLook.CheckedMask(o.Get(PlayerProps.BodyMask, 0));

        int m;
        if (isMine) m = fpsController?.movementState ?? 0;
        else
        {
            InterpolatePosition();
            var k = Mathf.Clamp01(Time.deltaTime * positionSmoother);
            smoothAimPos = Vector3.Lerp(smoothAimPos, aimPos, k);
            if (aimPos != Vector3.Zero)
            {
                // the copy looks the way the owner looks, from where his eye is: the line its weapon fires along
                // is the owner's own, not one bent towards a point rebuilt from a guessed eye
                var dir = Vector3.Lerp(smoothAimDirection, aimDirection, k);
                smoothAimDirection = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : aimDirection;
                var flat = new Vector3(smoothAimDirection.X, 0f, smoothAimDirection.Z);
                if (flat.LengthSquared() > 1e-8f) transform.rotation = Mathf.LookRotation(flat);
                if (firstPersonView != null)
                {
                    var fp = firstPersonView.transform.localPosition;
                    firstPersonView.transform.localPosition = new Vector3(fp.X, Mathf.Lerp(fp.Y, remoteEyeHeight, k), fp.Z);
                }
                if (AimCamera is { } cam) cam.rotation = Mathf.LookRotation(smoothAimDirection);
            }
            if (isFiringRemote) playerWeapons?.FireRemote();
            if (currentWeaponIndex != previousWeaponIndex)
            {
                previousWeaponIndex = currentWeaponIndex;
                if (playerWeapons != null)
                {
                    playerWeapons.globalWeaponIndex = currentWeaponIndex;
                    playerWeapons.SwitchWeaponRemote();
                }
            }
            UpdateNameLabel(s);
            m = soldierAnimation?.movementState ?? 0;
        }

        if (playerKilled)
        {
            if (walkingAudio != null && walkingAudio.isPlaying) walkingAudio.Stop();
        }
        else if (m != movementStateLocal)
        {
            movementStateLocal = m;
            PlayWalkingSound();
        }
    }

    private void UpdateTeamLook(GameSettings s)
    {
        if (playerTeam == GameSettings.TeamA)
        {
            Counter?.SetActive(true);
            CounterBox?.SetActive(true);
            C4Box?.SetActive(false);
            if (Counter != null) Counter.tag = playerKilled ? Tags.Null : Tags.CounterBody;
        }
        else if (playerTeam == GameSettings.TeamB)
        {
            Teror?.SetActive(true);
            CounterBox?.SetActive(false);
            if (Teror != null) Teror.tag = playerKilled ? Tags.Null : Tags.TerroristBody;
            C4Box?.SetActive(CarriesBomb(s));
        }
    }

    /// <summary>A living terrorist who is the named carrier or picked up the dropped bomb, while no bomb is live.</summary>
    public bool CarriesBomb(GameSettings s) =>
        playerTeam == GameSettings.TeamB && s.currentGameMode == GameSettings.ModeNormal && !s.C4on && !s.TimeOff && !playerKilled
        && (MeName == s.C4Who || (fpsController?.C4XTG ?? false));

    /// <summary>Shown over living team mates (and over everybody for a spectator), never in "FREE FOR ALL".</summary>
    public static bool NameLabelShown(bool killed, int playerTeam, int ourTeam, string? mode) =>
        !killed && ((playerTeam == ourTeam && mode != GameSettings.ModeFreeForAll) || ourTeam == GameSettings.TeamNone);

    private void UpdateNameLabel(GameSettings s)
    {
        if (nameLabel == null) return;
        var shown = NameLabelShown(playerKilled, playerTeam, s.ourTeam, s.currentGameMode);
        nameLabel.gameObject.SetActive(shown);
        if (!shown) return;
        if (mainCamera != null && !mainCamera.isDestroyed && mainCamera.gameObject.activeInHierarchy)
        {
            var p = transform.position;
            offset = Vector3.Distance(mainCamera.transform.position, p) / 50f;
            screenPos = mainCamera.WorldToViewportPoint(new Vector3(p.X, p.Y + 2.6f + offset, p.Z));
            nameLabel.viewportPosition = screenPos.Z > 0f ? new Vector2(screenPos.X, screenPos.Y) : PlayerNameLabel.OffScreen;
        }
        else mainCamera = RenderRegistry.Of(game).mainCamera;
        nameLabel.transform.localRotation = Quaternion.Identity;
    }

    // ---- state stream ----

    /// <summary>The five values in their compact form: position, aim as look angles from the eye, weapon, fire flag, movement state.</summary>
    public void WriteState(NetWriter writer)
    {
        if (thisT == null) return;
        var cam = AimCamera;
        var eye = cam?.position ?? transform.position + new Vector3(0f, EyeHeight(fpsController?.movementState ?? 0), 0f);
        var aim = cam != null ? cam.position + cam.forward * 100f : eye + transform.forward * 100f;
        var st = new PlayerState
        {
            Position = transform.position,
            WeaponIndex = playerWeapons?.globalWeaponIndex ?? -1,
            IsFiring = playerWeapons?.isFiring ?? false,
            MovementState = (byte)Math.Clamp(fpsController?.movementState ?? 0, 0, 7),
        };
        (st.Yaw, st.Pitch) = PlayerState.AnglesTo(eye, aim);
        Span<byte> buf = stackalloc byte[PlayerState.Size];
        st.Write(buf);
        writer.WriteBytes(buf);
    }

    public void ReadState(ref NetReader reader, double sentTime)
    {
        var bytes = reader.ReadBytes(PlayerState.Size);
        if (reader.Failed || !PlayerState.TryRead(bytes, out var st))
        {
            reader.Fail();
            return;
        }
        playerPos = st.Position;
        remoteEyeHeight = EyeHeight(st.MovementState);
        aimDirection = PlayerState.Forward(st.Yaw, st.Pitch);
        if (smoothAimDirection == Vector3.Zero) smoothAimDirection = aimDirection;
        aimPos = st.AimPoint(playerPos + new Vector3(0f, remoteEyeHeight, 0f));
        currentWeaponIndex = st.WeaponIndex;
        isFiringRemote = st.IsFiring;
        if (soldierAnimation != null) soldierAnimation.movementState = st.MovementState;
        if (!buffer.Push(sentTime, playerPos)) game.Log.Info("State inconsistent");
    }

    /// <summary>Height of the eye above the feet in a movement state (lower while crouching).</summary>
    private float EyeHeight(int movementState)
    {
        var standing = fpsController is { defaultCamPos.Y: > 0f } f ? f.defaultCamPos.Y : PlayerTemplate.EyeHeight;
        return movementState == FPSController.StateCrouch ? standing / 1.5f : standing;
    }

    /// <summary>Places a remote copy between the two received states around now − <see cref="interpolationBackTime"/>.</summary>
    public void InterpolatePosition()
    {
        d = Vector3.Distance(transform.position, buffer.newest.pos);
        if (soldierAnimation != null) soldierAnimation.isMoving = d > 0.1f;
        var t = (Net?.time ?? 0.0) - interpolationBackTime;
        if (buffer.Sample(t) is { } p) transform.position = p;
    }

    // ---- remote actions of the weapons ----

    public void FireSingleRemote() => _view?.RPC(Calls.FireRemoteRPC, RpcTarget.Others);
    public void FireSingleRemoteC4Fire() => _view?.RPC(Calls.FireRemoteRPCC4Fire, RpcTarget.All);
    public void FireSingleRemoteC4Idle() => _view?.RPC(Calls.FireRemoteRPCC4Idle, RpcTarget.Others);
    public void DoReload() => _view?.RPC(Calls.DoReloadRemote, RpcTarget.Others);

    public void FireRemoteRPC() => playerWeapons?.FireRemote();
    public void FireRemoteRPCC4Fire() => playerWeapons?.FireRemoteC4();
    public void FireRemoteRPCC4Idle() => playerWeapons?.IdleRemoteC4();

    public void DoReloadRemote()
    {
        if (playerWeapons is { globalWeaponIndex: >= 0 } w) w.ReloadNetworkSync();
    }

    private void RegisterCalls()
    {
        if (_view == null) return;
        _view.Handle(Calls.FireRemoteRPC, FireRemoteRPC);
        _view.Handle(Calls.FireRemoteRPCC4Fire, FireRemoteRPCC4Fire);
        _view.Handle(Calls.FireRemoteRPCC4Idle, FireRemoteRPCC4Idle);
        _view.Handle(Calls.DoReloadRemote, DoReloadRemote);
        _view.Handle(Calls.DamageRemote, OnDamageRemote);
        _view.Handle(Calls.KillPlayer, OnKillPlayer);
        _view.Handle(Calls.BoxC4Fire, BoxC4Fire);
        _view.Handle(Calls.ThrowGrenadeRemote, OnThrowGrenadeRemote);
        _view.Handle(Calls.PlantC4, OnPlantC4);
        _view.Handle(Calls.DiffuseC4Now, OnDiffuseC4Now);
        _view.Handle(Calls.WonCT, info => { if (FromMaster(info, Calls.WonCT)) S.WinTeam = WinTeams.Counter; });
        _view.Handle(Calls.WonT, info => { if (FromMaster(info, Calls.WonT)) S.WinTeam = WinTeams.Terorist; });
    }

    /// <summary>Sent by the master on its own player when team 1 wins a round.</summary>
    public void WonCounter() => _view?.RPC(Calls.WonCT, RpcTarget.All);

    /// <summary>Sent by the master on its own player when team 2 wins a round.</summary>
    public void WonTeror() => _view?.RPC(Calls.WonT, RpcTarget.All);

    // ---- footsteps ----

    /// <summary>Seconds between two steps in a movement state; 0 for states that make no steps.</summary>
    public static float StepInterval(int movementState, float walkSpeed, float runSpeed, float ladderSpeed) => movementState switch
    {
        FPSController.StateWalk => 3.5f / walkSpeed,
        FPSController.StateSlowWalk => 3.5f / runSpeed,
        FPSController.StateLadder => 2.5f / ladderSpeed,
        _ => 0f,
    };

    /// <summary>A random clip index from 0 to count − 2: the last clip of a list is never picked, a single clip always is.</summary>
    public static int PickStepClip(int count, Func<int, int, int> range) => count <= 1 ? 0 : range(0, count - 1);

    public void PlayWalkingSound()
    {
        CancelInvoke(nameof(PlayWalkingSoundInvoke));
        stepLength = 0f;
        var f = fpsController;
        if (f == null) return;
        stepLength = StepInterval(movementStateLocal, f.walkSpeed, f.runSpeed, f.ladderSpeed);
        if (stepLength > 0f) InvokeRepeating(nameof(PlayWalkingSoundInvoke), _stepCall ??= PlayWalkingSoundInvoke, 0.09f, stepLength);
    }

    // made once: every change of pace restarts the footsteps, and every footstep picks a sound
    private Action? _stepCall;
    private Func<int, int, int>? _pick;

    public void PlayWalkingSoundInvoke()
    {
        walkingAudio?.Stop();
        var moving = (fpsController?.isMoving ?? false) || (soldierAnimation?.isMoving ?? false);
        if (!moving) return;
        if (movementStateLocal == FPSController.StateLadder && ladderSounds.Length > 0)
            _lastStepClip = ladderSounds[PickStepClip(ladderSounds.Length, _pick ??= Random.Range)];
        else if (movementStateLocal == FPSController.StateWalk && !(fpsController?.isCrouching ?? false) && walkingSounds.Length > 0)
            _lastStepClip = walkingSounds[PickStepClip(walkingSounds.Length, _pick ??= Random.Range)];
        stepsPlayed++;
        if (walkingAudio == null) return;
        walkingAudio.clip = _lastStepClip;
        walkingAudio.Play();
    }

    /// <summary>Footsteps this entity has played (or would have, without a sound source).</summary>
    public int stepsPlayed { get; private set; }

    // ---- spawn shield and movement hold ----

    public static void SetupShield(List<Collider> colliders)
    {
        foreach (var c in colliders) c.enabled = false;
    }

    public void SetupBoxes(List<Collider> colliders, BodyPart bodyPart)
    {
        foreach (var c in colliders)
        {
            c.enabled = true;
            c.isTrigger = true;
            var hb = c.gameObject.GetComponent<HitBox>() ?? c.gameObject.AddComponent<HitBox>();
            hb.AssignVariables(this, bodyPart);
            c.gameObject.tag = Tags.Body;
        }
    }

    /// <summary>Until this ends, shots pass through a newly created remote body.</summary>
    public IEnumerator ShieldOnNow()
    {
        yield return Wait.Seconds(ShieldSeconds);
        SetupBoxes(headHitBoxes, BodyPart.Head);
        SetupBoxes(torsoHitBoxes, BodyPart.Torso);
        SetupBoxes(limbsHitBoxes, BodyPart.Limbs);
    }

    /// <summary>Every new entity holds the local movement ("NORMAL") for 5 s; the first routine to finish lifts it.</summary>
    public IEnumerator MoveON()
    {
        yield return Wait.Seconds(MoveHoldSeconds);
        S.MoveOn = true;
    }
}
