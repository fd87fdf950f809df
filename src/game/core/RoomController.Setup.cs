using System.Collections;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class RoomController
{
    private Action<PropertyTable>? _onRoomProps;
    private Action<Player, PropertyTable>? _onPlayerProps;
    private Action<Player>? _onEntered, _onLeft, _onMasterSwitched;
    private Action? _onLeftRoom;
    private Action<RefuseReason>? _onConnectionLost;
    private RoomClient? _subscribed;

    protected override void Start() => StartRoutine("Setup", Setup());

    /// <summary>Five steps in four consecutive frames: bind and reset, local player, match state, room settings, done.</summary>
    private IEnumerator Setup()
    {
        var net = Net;
        var s = S;

        // 0
        if (net != null) net.isMessageQueueRunning = true;
        _view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>();
        _view.SetSceneId(NetworkId);
        _view.RegisterRpc<string, string, string, int, int>("PostActivityRemote", (l, m, r, lc, rc, _) => PostActivityRemote(l, m, r, lc, rc));
        _view.RegisterRpc<string, string, string, int, int>("PostActivityRemoteWeapons", (l, m, r, lc, rc, _) => PostActivityRemoteWeapons(l, m, r, lc, rc));
        Subscribe(net?.Client);
        s.rc = this;
        s.menuOpened = true;
        leavingRoom = false;
        showScoreBoard = true;
        eneteredGrenadeSpot = showBuyMenu = showOptions = false;
        totalCash = MaskedInt.Of(s, game.Prefs.GetInt(startMoneyPrefsName));
        timeToPurchase = timeToShield = SoundBas = 0;
        DiffuseCreateUI = C4XTag = StartFollow = FollowCamera = C4Tag = DiffuseTag = false;
        redScreenFade = hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 0f;
        doingHitDetector = false;
        currentAddingCashColor = addingColorFadeTo;
        currentKilledColor = addingColorKillTo;
        currentTotalCashColor = s.HUDColor;
        FindCompanions();
        soundSource = GetComponent<AudioSource>();
        if (xml != null) xml.currentLanguage = game.Prefs.GetInt(languagesPrefsName);
        cameraMouseLook = welcomeCamera?.GetComponent<IFollowLook>();
        SetCameraTarget(null);
        // remote players built before this controller existed (on joining, or rebuilt after the scene change)
        foreach (var pn in game.FindObjectsOfType<PlayerNetwork>())
            if (!pn.isMine && !otherPlayers.Contains(pn)) otherPlayers.Add(pn);
        yield return Wait.EndOfFrame;

        // 1
        SetLocalProperties(new PropertyTable
        {
            { "Kills", 0 }, { "Deaths", 0 }, { "Ping", net?.ping ?? 0 }, { "Team", 0 }, { "PlayerHP", -1 },
        });
        RefreshPlayerList();
        if (welcomeCamera != null)
        {
            welcomeCameraTransform = welcomeCamera.transform;
            defaultCamPos = welcomeCameraTransform.position;
            defaultCamRot = welcomeCameraTransform.rotation;
        }
        timeleft = updateInterval;
        yield return Wait.EndOfFrame;

        // 2
        if (IsMaster)
        {
            s.TimeOff = false;
            s.C4on = false;
            referenceTime = NetClock;
            currentGameStatus = 0;
            C4WHO = s.C4Who = RandomCarrier();
            howPlayer = PlayersInTeams;
            PublishRoom(new PropertyTable
            {
                { "ReferenceTime", referenceTime }, { "GameStatus", 0 }, { "TeamAScore", 0 }, { "TeamBScore", 0 },
                { "TeamANormalScore", 0 }, { "TeamBNormalScore", 0 }, { "C4Who", C4WHO }, { "HowPlayer", howPlayer },
            });
        }
        else
        {
            // A member that got here before the master published keeps reading: every room-property change
            // re-reads these, and the clock stays put while "ReferenceTime" is missing.
            ReadPublishedState(Room);
            s.C4Who = C4WHO;
        }
        yield return Wait.EndOfFrame;

        // 3
        var room = Room;
        currentGameMode = room.GetString("GameMode");
        roundDuration = room.GetFloat("RoundDuration");
        GetTeamScores();
        previousGameStatus = currentGameStatus;
        currentKillLimit = room.GetInt("KillLimit", -1);
        winningPlayer = ReadWinningPlayer(room);
        PostActivityRemote("", LocalName + Text(x => x.button65), "", 0, 0);
        InvokeRepeating(nameof(RefreshPing), 3.5f, 3.5f);
        s.currentGameMode = currentGameMode;
        yield return Wait.EndOfFrame;

        // 4
        doneSetup = true;
    }

    private PropertyTable Room => Net?.room?.CustomProperties ?? new PropertyTable();

    /// <summary>True once the master's "ReferenceTime" has been seen (or this client published it).</summary>
    public bool hasMatchState => referenceTime > 0f;

    private void ReadPublishedState(PropertyTable room)
    {
        referenceTime = room.GetFloat("ReferenceTime");
        currentGameStatus = room.GetInt("GameStatus");
        C4WHO = room.GetString("C4Who");
        howPlayer = room.GetInt("HowPlayer");
    }

    private Player? ReadWinningPlayer(PropertyTable room) =>
        room.TryGetPlayer("WinningPlayer", out var p) && !p.IsNone ? Net?.Client.GetPlayer(p) : null;

    private void Subscribe(RoomClient? client)
    {
        if (client == null || _subscribed != null) return;
        _subscribed = client;
        client.RoomPropertiesChanged += _onRoomProps = OnRoomPropertiesChanged;
        client.PlayerPropertiesChanged += _onPlayerProps = OnPlayerPropertiesChanged;
        client.PlayerEntered += _onEntered = OnPlayerEntered;
        client.PlayerLeft += _onLeft = OnPlayerLeft;
        client.MasterClientSwitched += _onMasterSwitched = OnMasterClientSwitched;
        client.LeftRoom += _onLeftRoom = OnLeftRoom;
        client.Disconnected += _onConnectionLost = OnConnectionLost;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not { } c) return;
        c.RoomPropertiesChanged -= _onRoomProps;
        c.PlayerPropertiesChanged -= _onPlayerProps;
        c.PlayerEntered -= _onEntered;
        c.PlayerLeft -= _onLeft;
        c.MasterClientSwitched -= _onMasterSwitched;
        c.LeftRoom -= _onLeftRoom;
        c.Disconnected -= _onConnectionLost;
        _subscribed = null;
    }
}
