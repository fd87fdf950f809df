using System.Collections;
using System.Net;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The room server of this game as the LAN sees it: it answers LAN searches while the player has chosen to
/// announce his rooms. Set up by the program that started the embedded server.
/// </summary>
public sealed class LanHost : IDisposable
{
    public int gamePort;
    public string serverName = "";
    public int discoveryPort = LanPacket.DefaultPort;
    public LanResponder? responder { get; private set; }
    private Log? _log;

    public static LanHost? Of(GameInstance game) => game.TryGet<LanHost>();

    public static LanHost Install(GameInstance game, int gamePort, string serverName)
    {
        var h = new LanHost { gamePort = gamePort, serverName = serverName, _log = game.Log };
        game.Set(h);
        if (game.Prefs.GetInt(ConnectMenu.LanAnnouncePrefsName) == 1) h.SetAnnounce(true);
        return h;
    }

    /// <summary>Starts or stops answering searches from other machines.</summary>
    public void SetAnnounce(bool on)
    {
        if (!on)
        {
            responder?.Dispose();
            responder = null;
            return;
        }
        if (responder != null) return;
        try
        {
            responder = new LanResponder(serverName, gamePort, NetworkSetup.NetworkVersion, discoveryPort) { answerOtherMachines = true };
            _log?.Info($"Announcing the rooms on the LAN (discovery port {responder.discoveryPort}).");
        }
        catch (InvalidOperationException e)
        {
            _log?.Warning(e.Message);
        }
    }

    public void Dispose() => SetAnnounce(false);
}

// The LAN tab of the room list: search the local network, list the rooms of every server found, join one.
public sealed partial class ConnectMenu
{
    public const string LanAnnouncePrefsName = "LanAnnounce";
    public const string LanBroadcastPrefsName = "LanBroadcast";
    /// <summary>Where a LAN search is sent when the player has not chosen otherwise.</summary>
    public const string DefaultLanBroadcast = "255.255.255.255";

    /// <summary>One room of a server found on the LAN.</summary>
    public sealed record LanRoom(RoomInfo room, string host, int port, string serverName, int ping);

    public bool showLan;
    /// <summary>A LAN search is running (a refresh or a join stops it like any routine of the menu).</summary>
    public bool searchingLan => IsRoutineRunning(nameof(SearchLanRoutine));
    public List<LanRoom> lanRooms = new();
    public OverlayButton? lanTabButton, lanAnnounceButton;
    public int lanFirstPort = LanPacket.DefaultPort;
    /// <summary>How long a search listens for answers, and how long it waits for one server's room list.</summary>
    public float lanListenSeconds = 1.2f, lanListSeconds = 3f;

    /// <summary>Switches the room list between this server's rooms and those found on the LAN; the LAN tab searches at once.</summary>
    public void ToggleLan()
    {
        Click();
        showLan = !showLan;
        roompagecounter = 0;
        if (showLan) SearchLan();
        else refreshroomcontrol = true;
    }

    public void ToggleAnnounce()
    {
        Click();
        var on = Prefs.GetInt(LanAnnouncePrefsName) != 1;
        Prefs.SetInt(LanAnnouncePrefsName, on ? 1 : 0);
        LanHost.Of(game)?.SetAnnounce(on);
    }

    /// <summary>The address searches go to: the stored setting when it is an IPv4 address, else the LAN broadcast.</summary>
    public IPAddress LanTarget() =>
        IPAddress.TryParse(Prefs.GetString(LanBroadcastPrefsName, DefaultLanBroadcast), out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? a
            : IPAddress.Broadcast;

    public void SearchLan()
    {
        if (searchingLan) return;
        StartRoutine(nameof(SearchLanRoutine), SearchLanRoutine());
    }

    private IEnumerator SearchLanRoutine()
    {
        var found = new List<LanRoom>();
        LanSearch? search = null;
        try
        {
            search = new LanSearch(LanTarget(), lanFirstPort);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            game.Log.Warning($"LAN search failed: {e.Message}");
        }
        if (search != null)
        {
            var t = 0f;
            while (t < lanListenSeconds)
            {
                search.Poll();
                t += Time.unscaledDeltaTime;
                yield return null;
            }
            search.Poll();
            var servers = search.found.Where(f => f.version == networkVersion).ToList();
            search.Dispose();
            // each server's own room list, through the ordinary room protocol
            foreach (var s in servers)
            {
                var host = s.address.ToString();
                using var client = new RoomClient(new UdpClientTransport(host, s.gamePort));
                client.Connect(networkVersion);
                var waited = 0f;
                var asked = false;
                var got = false;
                client.RoomListUpdated += _ => got = true;
                while (waited < lanListSeconds && !got && client.State != ClientState.Disconnected)
                {
                    client.Poll();
                    if (client.IsConnected && !asked) asked = client.RequestRoomList();
                    waited += Time.unscaledDeltaTime;
                    yield return null;
                }
                foreach (var r in client.RoomList) found.Add(new LanRoom(r, host, s.gamePort, s.serverName, s.pingMs));
                client.Disconnect();
            }
        }
        lanRooms = found;
    }

    /// <summary>Moves the game's room-service session to another server (a LAN room's), keeping the menu's handlers.</summary>
    public void UseServer(string host, int port)
    {
        var old = NetSession.Of(game);
        if (old != null && _server == (host, port)) return;
        _server = (host, port);
        Detach();
        old?.Dispose();
        var session = NetworkSetup.ConnectUdp(game, host, port, old?.Client.NickName ?? "");
        Attach(session.Client);
    }

    private (string host, int port)? _server;

    private void ConnectLan(int index)
    {
        if ((uint)index >= (uint)lanRooms.Count) return;
        var lr = lanRooms[index];
        UseServer(lr.host, lr.port);
        var room = lr.room;
        StartJoin(room.Name, room.CustomProperties.Get(RoomProps.MapName, ""), room.MaxPlayers,
            room.CustomProperties.Get(RoomProps.GameMode, ""), room.CustomProperties.Get(RoomProps.SpecMode, ""),
            room.CustomProperties.TryGet(RoomProps.RoundDuration, out var d) ? d : 0f,
            room.CustomProperties.TryGet(RoomProps.KillLimit, out var k) ? k : -1);
    }
}
