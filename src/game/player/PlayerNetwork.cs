using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// One networked player: for now only what the match controller reads (owner, name, id, team, alive or dead,
/// the point the spectator camera follows) plus the death and round-win calls the match relies on.
/// The body, weapons and state stream come with the player character.
/// </summary>
public class PlayerNetwork : Component
{
    public int playerID;
    public string MeName = "";
    public string TeamName = "";
    public int playerTeam;
    public bool playerKilled;
    /// <summary>Kills in the current life plus one.</summary>
    public int KillSay = 1;
    /// <summary>Where the spectator camera looks when it follows this player.</summary>
    public Transform? soundSource;

    private NetworkView? _view;

    public NetworkView? view => _view;
    public Player? owner => _view?.owner;
    public bool isMine => _view?.isMine ?? false;
    public bool isDead => playerKilled;
    /// <summary>The object has been destroyed (entries like this are dropped from the controller's lists).</summary>
    public bool isGone => isDestroyed || gameObject.isDestroyed;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        soundSource ??= transform.Find("SoundSource") ?? transform;
        if (_view != null)
        {
            // deaths and round wins are the master client's word; anybody else sending them is ignored
            _view.RegisterRpc<int>("KillPlayer", (killerID, info) => { if (FromMaster(info)) KillPlayer(killerID); });
            _view.RegisterRpc("WonCT", info => { if (FromMaster(info)) S.WinTeam = "Counter"; });
            _view.RegisterRpc("WonT", info => { if (FromMaster(info)) S.WinTeam = "Terorist"; });
        }

        var o = owner;
        MeName = o?.NickName ?? "";
        playerID = o?.ActorNumber ?? 0;
        if (MeName != "") gameObject.name = MeName;
        gameObject.layer = 2;
        playerKilled = false;
        KillSay = 1;
        ReadTeam();
        TeamName = playerTeam == GameSettings.TeamA ? "CT" : playerTeam == GameSettings.TeamB ? "T" : "";

        if (!isMine && S.rc is { } rc && !rc.otherPlayers.Contains(this)) rc.otherPlayers.Add(this);

        var net = NetSession.Of(game);
        if (net != null && net.isMasterClient && o != null)
            o.SetCustomProperties(new PropertyTable { { "PlayerHP", 100 } });
    }

    protected override void Update() => ReadTeam();

    private void ReadTeam()
    {
        if (owner is { } o) playerTeam = o.CustomProperties.GetInt("Team");
    }

    private GameSettings S => GameSettings.Of(game);

    private static bool FromMaster(RpcInfo info) => info.sender is { IsMasterClient: true };

    /// <summary>"KillPlayer": the player died on every member; his own client prepares the respawn.</summary>
    public void KillPlayer(int killerID)
    {
        if (playerKilled) return;
        playerKilled = true;
        KillSay = 1;
        if (isMine && S.rc is { } rc && !rc.isDestroyed) rc.PrepareRespawn(-killerID, false, false);
    }

    /// <summary>Sent by the master on its own player when team 1 wins a round.</summary>
    public void WonCounter() => _view?.RPC("WonCT", RpcTarget.All);

    /// <summary>Sent by the master on its own player when team 2 wins a round.</summary>
    public void WonTeror() => _view?.RPC("WonT", RpcTarget.All);
}
