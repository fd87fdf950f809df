/*
 * Takes a room controller from scene start to a running match and ties it to the network session.
 * Start launches a coroutine that hooks the session's events, resets local fields, publishes the
 * local player's properties, then either publishes the match state as master or reads it from the
 * room. Events can arrive between its steps because subscription comes first, so the handlers that
 * decide rounds or spawn players wait for doneSetup, which is set last. OnDestroy detaches the
 * handlers from the session remembered in _subscribed.
 */
using System.Collections;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class RoomController
{
    /// <summary>
    /// Subscribe stores each delegate as it attaches it, so OnDestroy can remove the same
    /// instances.
    /// </summary>
    private Action<PropertyTable>? _onRoomProps;
    private Action<Player, PropertyTable>? _onPlayerProps;
    private Action<Player>? _onEntered, _onLeft, _onMasterSwitched;
    private Action? _onLeftRoom;
    private Action<RefuseReason>? _onConnectionLost;
    /// <summary>
    /// The session that holds our handlers, or null when there is none. OnDestroy detaches from
    /// this reference, not from whatever Net returns by then.
    /// </summary>
    private NetSession? _subscribed;

    protected override void Start() => StartRoutine("Setup", Setup());

    /// <summary>Five steps in four consecutive frames: bind and reset, local player, match state, room settings, done.</summary>
    private IEnumerator Setup()
    {
        var net = Net;
        var s = S;

        // 0
        if (net != null)
        {
            net.isMessageQueueRunning = true;
            // the master keeps the match; a change from anyone else that the room let through is refused here
            net.Client.Rules = PropertyOwnership.Rules;
        }
        _view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>();
        _view.SetSceneId(NetworkId);
        _view.Handle(Calls.PostActivityRemote, PostActivityRemote);
        _view.Handle(Calls.PostActivityRemoteWeapons, OnKillFeedLine);
        Subscribe(net);
        // the server may have gone while the map loaded, before anybody here listened for it
        if (net is { isConnected: false })
        {
            // The error text is stored before OnLeftRoom loads scene 1. Leaving the coroutine here
            // means this run never sets doneSetup, so FixedUpdate keeps returning early.
            OnConnectionLost(net.lastRefuseReason);
            OnLeftRoom();
            yield break;
        }
        s.rc = this;
        s.menuOpened = true;
        leavingRoom = false;
        showScoreBoard = true;
        eneteredGrenadeSpot = showBuyMenu = showOptions = false;
        totalCash = MaskedInt.Of(s, StartMoney());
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
        // Must follow the cameraMouseLook lookup, because SetCameraTarget clears the target on
        // that component as well.
        SetCameraTarget(null);
        // remote players built before this controller existed (on joining, or rebuilt after the scene change)
        foreach (var pn in game.FindObjectsOfType<PlayerNetwork>())
            if (!pn.isMine && !otherPlayers.Contains(pn)) otherPlayers.Add(pn);
        yield return Wait.EndOfFrame;

        // 1
        SetLocalProperties(new PropertyTable
        {
            { PlayerProps.Kills, 0 }, { PlayerProps.Deaths, 0 }, { PlayerProps.Ping, net?.ping ?? 0 }, { PlayerProps.Team, 0 },
            { PlayerProps.PlayerHP, -1 }, { PlayerProps.BodyMask, BodyLook.ProfileMask(game.Prefs) },
        });
        // Fills teamBPlayers, from which RandomCarrier draws in the next step; while that list is
        // empty the carrier is an empty string.
        RefreshPlayerList();
        if (welcomeCamera != null)
        {
            // PrepareRespawn can move this camera to the dead player's position;
            // ResetWelcomeCamera needs the pose saved here to bring it back.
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
            // The round clock counts from this value. With a roundDuration of 300 and 12.34 s
            // elapsed, ElapsedTenths gives 123, 287.7 s remain and the text reads "04:48".
            referenceTime = NetClock;
            currentGameStatus = MatchStatus.Running;
            C4WHO = s.C4Who = RandomCarrier();
            howPlayer = PlayersInTeams;
            PublishRoom(new PropertyTable
            {
                { RoomProps.ReferenceTime, referenceTime }, { RoomProps.GameStatus, MatchStatus.Running }, { RoomProps.TeamAScore, 0 },
                { RoomProps.TeamBScore, 0 }, { RoomProps.TeamANormalScore, 0 }, { RoomProps.TeamBNormalScore, 0 },
                { RoomProps.C4Who, C4WHO }, { RoomProps.HowPlayer, howPlayer },
            });
        }
        else
        {
            // A member that got here before the master published keeps reading: every room-property change
            // re-reads these, and the clock stays put while the reference time is missing.
            ReadPublishedState(Room);
            s.C4Who = C4WHO;
        }
        yield return Wait.EndOfFrame;

        // 3
        var room = Room;
        currentGameMode = room.Get(RoomProps.GameMode, "");
        roundDuration = room.Get(RoomProps.RoundDuration);
        GetTeamScores();
        // Marks the status found on joining as already handled. Someone arriving during an ended
        // match skips the end-of-match clean-up, yet the later change to Running still differs
        // from this value and triggers the spawn.
        previousGameStatus = currentGameStatus;
        // Reads -1 when the room has no kill limit, whereas OnRoomPropertiesChanged keeps the old
        // limit if the property is absent.
        currentKillLimit = room.Get(RoomProps.KillLimit, -1);
        winningPlayer = ReadWinningPlayer(room);
        // Called directly, not through _view.RPC, so the line is added on this client only; the
        // others add theirs in OnPlayerEntered.
        PostActivityRemote("", LocalName + Text(x => x.button65), "", 0, 0);
        InvokeRepeating(nameof(RefreshPing), 3.5f, 3.5f);
        s.currentGameMode = currentGameMode;
        yield return Wait.EndOfFrame;

        // 4
        doneSetup = true;
    }

    /// <summary>
    /// Without a session this gives a new empty table on each access, so reads fall back to
    /// defaults and anything written to it is lost.
    /// </summary>
    private PropertyTable Room => Net?.roomProperties ?? new PropertyTable();

    /// <summary>A room counter as it will be once this client's own writes are through (the master counts from these).</summary>
    private int Latest(NetProperty<int> counter) => Net?.Latest(counter) ?? 0;

    /// <summary>True once the master's reference time has been seen (or this client published it).</summary>
    public bool hasMatchState => referenceTime > 0f;

    /// <summary>
    /// OnRoomPropertiesChanged reads these properties again, but the carrier and howPlayer only in
    /// "NORMAL"; keep the two in step when adding one.
    /// </summary>
    private void ReadPublishedState(PropertyTable room)
    {
        referenceTime = room.Get(RoomProps.ReferenceTime);
        currentGameStatus = room.Get(RoomProps.GameStatus);
        C4WHO = room.Get(RoomProps.C4Who, "");
        howPlayer = room.Get(RoomProps.HowPlayer);
    }

    /// <summary>
    /// Null when the property is absent, when there is no session, or when it holds PlayerRef.None,
    /// which ResetGameStatus writes for an end without a winner.
    /// </summary>
    private Player? ReadWinningPlayer(PropertyTable room) =>
        room.TryGet(RoomProps.WinningPlayer, out var p) && !p.IsNone ? Net?.GetPlayer(p) : null;

    private void Subscribe(NetSession? client)
    {
        // A second call does nothing; attaching twice would run each handler twice per event and
        // leave one set behind after OnDestroy.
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
        // Clearing the reference makes a repeated OnDestroy return at its first line.
        _subscribed = null;
    }
}
