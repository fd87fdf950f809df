using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The match controller: one per room scene, network id 100. Every client runs its own copy; the master
/// client's copy also decides the shared match state. Split by concern: set-up, teams, spawning, status,
/// reports and the per-frame housekeeping live in the other partial files.
/// </summary>
public partial class RoomController : Component
{
    public const int NetworkId = NetIds.RoomController;

    /// <summary>One activity or kill-feed line.</summary>
    public sealed class ActionReport
    {
        public string leftText;
        public string middleText;
        public string rightText;
        public Color leftTextColor;
        public Color rightTextColor;
        public float timer;

        public ActionReport(string lt, string mt, string rt, Color ltc, Color rtc, float t)
        {
            leftText = lt;
            middleText = mt;
            rightText = rt;
            leftTextColor = ltc;
            rightTextColor = rtc;
            timer = t;
        }
    }

    // ---- set on the controller's template ----
    /// <summary>Name of the player template; the player object is created through the service under it.</summary>
    public string playerPrefab = TemplateNames.Player;
    /// <summary>Shown while the local player has no living body; may carry a look controller that follows a target.</summary>
    public GameObject? welcomeCamera;
    public Color addingColorFadeTo = new(0f, 1f, 0f, 0f);
    public AudioClip? buySound, cashRegisterSound, KillNormalDie;
    public AudioClip? headShot, killingSpree, DoubleKill, Hattrick, Unstoppable, MonsterKill, MegaKill, UltraKill, GodLike;
    /// <summary>Round won by team 1 or team 2, and the bomb defused: played by the chat on the announcer.</summary>
    public AudioClip? ctWin, tWin, Diffuse;
    /// <summary>The announcer: kill words, the death sound and the notices.</summary>
    public AudioSource? BrackmoorX;
    public Color addingColorKillTo = new(0.28235295f, 0.28235295f, 0.28235295f, 0f);

    // ---- filled by the level loader before the set-up runs ----
    public List<Transform> teamASpawnPoints = new();
    public List<Transform> teamBSpawnPoints = new();
    public List<Transform> teamANormalPoints = new();
    public List<Transform> teamBNormalPoints = new();

    // ---- teams and players ----
    public List<Player> teamAPlayers = new();
    public List<Player> teamBPlayers = new();
    public string spectatorNames = "";
    public List<string> FollowCam = new();
    public List<PlayerNetwork> otherPlayers = new();
    public PlayerNetwork? ourPlayer;

    // ---- windows and local flags ----
    public bool showScoreBoard;
    public bool showBuyMenu;
    public bool showOptions;
    public bool eneteredGrenadeSpot;
    public bool leavingRoom;
    public bool StartFollow;
    public bool FollowCamera;
    public bool C4Tag;
    public bool DiffuseTag;
    public bool C4XTag;
    public bool DiffuseCreateUI;
    public bool SwitchTeam;
    public bool CashOn;

    // ---- welcome camera ----
    public Transform? welcomeCameraTransform;
    public Vector3 defaultCamPos;
    public Quaternion defaultCamRot = Quaternion.Identity;
    public IFollowLook? cameraMouseLook;
    /// <summary>What the welcome camera currently follows (mirrors the look controller's target).</summary>
    public Transform? cameraTarget { get; private set; }

    // ---- crosshair, hit indicator, frame rate ----
    public float distance;
    public float redScreenFade, hitTopFade, hitBottomFade, hitLeftFade, hitRightFade;
    public bool doingHitDetector;
    public float updateInterval = 1f;
    public float accum;
    public int frames;
    public float timeleft;

    // ---- clock, status and scores ----
    public float roundDuration;
    public float referenceTime;
    public float currentRoundTime;
    public float seconds;
    public float minutes;
    public string roundTimeString = "00:00";
    public string C4WHO = "";
    public int howPlayer;
    public int teamAScore, teamBScore, teamANormalScore, teamBNormalScore;
    public int ourTeam;
    public int meTeam;
    public string currentGameMode = "";
    public int currentRespawnTime = -1;
    public int waitBeforeRespawn = 6;
    public MatchStatus currentGameStatus;
    public MatchStatus previousGameStatus;
    public int currentKillLimit;
    public Player? winningPlayer;

    // ---- money and reports ----
    public MaskedInt totalCash;
    public int currentHP;
    public string scoreToAddTmp = "+ 100";
    public string KilledAddTmp = "";
    public Color currentAddingCashColor, currentKilledColor, currentKilledOutColor, currentTotalCashColor;
    public Color addingColor = new(0f, 1f, 0f, 0.75f);
    public Color substractingColor = new(1f, 0.71f, 0.109f, 0.75f);
    public Color KillingSpreeColor = new(0.28235295f, 0.28235295f, 0.28235295f, 1f);
    public Color HeadShotOut = new(0.76862746f, 0f, 0f, 1f);
    public bool addingKillCash;
    public List<ActionReport> actionReports = new();
    public List<ActionReport> actionWeaponsReports = new();
    public int timeToPurchase;
    public int timeToShield;
    public int SoundBas;
    public bool doneSetup;

    public string languagesPrefsName = "SelectedLanguages";
    public string playerNameJoinPrefsName = "JoinPlayerName";
    public string startMoneyPrefsName = "StartMoney";

    // ---- companions on the same object, each optional (looked up by type name at set-up) ----
    public Component? mc, mtp, os, sb, bm, ru;
    public xmlReader? xml;
    /// <summary>The controller's own sound source (money sounds, the buy menu's clicks).</summary>
    public AudioSource? soundSource;

    private NetworkView? _view;
    private NetSession? _net;

    public GameSettings S => GameSettings.Of(game);
    public NetSession? Net => _net ??= NetSession.Of(game);
    public NetworkView? View => _view;

    private bool IsNormal => currentGameMode == GameSettings.ModeNormal;
    private bool IsMaster => Net?.isMasterClient ?? false;
    private Player? LocalPlayer => Net?.inRoom == true ? Net.player : null;
    private string LocalName => LocalPlayer?.NickName ?? "";
    private float NetClock => (float)(Net?.time ?? 0.0);

    /// <summary>Team-1 and team-2 players, as published in <see cref="RoomProps.HowPlayer"/>.</summary>
    private int PlayersInTeams => teamAPlayers.Count + teamBPlayers.Count;

    private void SetLocalProperties(PropertyTable props) => LocalPlayer?.SetCustomProperties(props);

    private void PublishRoom(PropertyTable props)
    {
        Net?.SetRoomProperties(props);
    }
}
