using System.Net;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>How a game reaches a room server: an embedded one on this machine, or a remote one.</summary>
public static class NetworkSetup
{
    /// <summary>Version string given when connecting; a server of another version refuses the client.</summary>
    public const string NetworkVersion = "v2.7.7";

    public const int DefaultPort = 27960;

    public static RoomServerOptions ServerOptions() => new() { Version = NetworkVersion };

    /// <summary>
    /// Starts a room server on its own thread, on the given port (0: any free one) of all local addresses; with a
    /// directory it is one server of a deployment (only a dedicated server is: a player's own server stays alone).
    /// </summary>
    public static RoomServer StartServer(int port, IPAddress? bind = null, IRoomDirectory? directory = null)
    {
        var server = RoomServer.StartUdp(ServerOptions() with { Directory = directory }, port, bind);
        server.Start();
        return server;
    }

    /// <summary>
    /// Settings for the k-th bot client of this process: on Linux every loopback address is this machine's, so bot k
    /// sends from 127.0.x.y of its own; elsewhere (only 127.0.0.1) the transport falls back to any address.
    /// </summary>
    public static UdpSettings BotUdp(int k) => OperatingSystem.IsLinux()
        ? UdpSettings.Default with { LocalAddress = new IPAddress([127, 0, (byte)(1 + k / 250 % 250), (byte)(2 + k % 250)]) }
        : UdpSettings.Default;

    /// <summary>Connects a game to a room server over UDP; the game loop polls the client every frame.</summary>
    public static NetSession ConnectUdp(GameInstance game, string host, int port, string nickName)
    {
        var client = new RoomClient(new UdpClientTransport(host, port)) { NickName = nickName, RedirectTransport = UdpRedirects() };
        var session = NetSession.Attach(game, client);
        client.Connect(NetworkVersion);
        return session;
    }

    /// <summary>Where a client goes when a deployment sends it to the server of its room ("HOST:PORT").</summary>
    public static Func<string, IClientTransport?> UdpRedirects(Func<IClientTransport, IClientTransport>? wrap = null) => address =>
    {
        if (!TryParseEndpoint(address, out var host, out var port)) return null;
        IClientTransport t = new UdpClientTransport(host, port);
        return wrap != null ? wrap(t) : t;
    };

    /// <summary>Parses "HOST:PORT" (IPv6 hosts in brackets); false when it is not one.</summary>
    public static bool TryParseEndpoint(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0 && int.TryParse(text[(colon + 1)..], out port) && port is > 0 and < 65536;
    }
}
