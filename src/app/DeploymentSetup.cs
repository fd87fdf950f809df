using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Skirmish.Redis;
using Skirmish.Game;
using Skirmish.Net;

namespace Skirmish.App;

/// <summary>
/// A dedicated server's place in a deployment. The only code of the program that touches the directory's
/// assembly; a server started without --directory never runs it, so nothing of the store is loaded.
/// </summary>
internal static class DeploymentSetup
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string? CheckUrl(string text) => DirectoryUrl.TryParse(text, out _, out var why) ? null : $"'{Redact(text)}' {why}";

    /// <summary>HOST or HOST:PORT (IPv6 in brackets); the port defaults to <paramref name="port"/>.</summary>
    public static bool TryPublicAddress(string text, int port, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(text) || text.Length > 255 || text.StartsWith("--", StringComparison.Ordinal)) return false;
        if (NetworkSetup.TryParseEndpoint(text, out var host, out var p))
        {
            address = Endpoint(host, p);
            return true;
        }
        var bare = text.Trim('[', ']');
        if (bare.Length == 0 || bare.Any(ch => char.IsWhiteSpace(ch) || ch is '/' or '@')) return false;
        // a colon left here is an IPv6 address without a port, or a bad port
        if (bare.Contains(':') && !IPAddress.TryParse(bare, out _)) return false;
        address = Endpoint(bare, port);
        return true;
    }

    private static string Endpoint(string host, int port) => host.Contains(':') ? $"[{host}]:{port}" : $"{host}:{port}";

    /// <summary>The password of a URL never reaches a log or the screen.</summary>
    public static string Redact(string url)
    {
        int at = url.LastIndexOf('@');
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        return at > 0 && scheme >= 0 && at > scheme ? url[..(scheme + 3)] + "***" + url[at..] : url;
    }

    /// <summary>Joins the deployment: starts the directory (it connects on its own thread and waits for the store if it is down).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IRoomDirectory Join(string url, string? publicAddress, int port, TextWriter output, out string address)
    {
        if (!DirectoryUrl.TryParse(url, out var parsed, out var why))
            throw new InvalidOperationException($"the room directory '{Redact(url)}' is not usable: {why}");
        if (publicAddress == null || !TryPublicAddress(publicAddress, port, out address))
            address = Endpoint(FacingAddress(parsed.Host), port);
        var options = new DirectoryOptions
        {
            Url = parsed,
            Address = address,
            Version = NetworkSetup.NetworkVersion,
        };
        var log = TextWriter.Synchronized(output);
        return new RedisRoomDirectory(options, line => log.WriteLine(line));
    }

    /// <summary>
    /// The local address this machine reaches the store from, which the other servers' clients most likely reach it
    /// by too. A UDP socket that is only connected sends nothing.
    /// </summary>
    private static string FacingAddress(string storeHost)
    {
        try
        {
            var target = IPAddress.TryParse(storeHost, out var ip) ? ip
                : Dns.GetHostAddresses(storeHost).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? IPAddress.Loopback;
            if (IPAddress.IsLoopback(target)) return "127.0.0.1";
            using var s = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            s.Connect(new IPEndPoint(target, 9));
            return ((IPEndPoint)s.LocalEndPoint!).Address.ToString();
        }
        catch (SocketException)
        {
            return "127.0.0.1";
        }
    }
}
