using LiteNetLib;

namespace Skirmish.Net;

/// <summary>
/// The UDP library reports its own troubles (a port already taken, a socket error) with stack traces on the
/// console; the game says what matters in one line of its own, so the library's reports go to the log, one line each.
/// </summary>
public sealed class NetLibraryLog(Action<string> write) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is not (NetLogLevel.Warning or NetLogLevel.Error)) return;
        string text;
        try { text = args.Length == 0 ? str : string.Format(str, args); }
        catch (FormatException) { text = str; }
        var firstLine = text.Split('\n', 2)[0].Trim();
        write($"network library {level.ToString().ToLowerInvariant()}: {firstLine}");
    }

    /// <summary>The library keeps one logger per process; the executable sets it once at start.</summary>
    public static void Install(Action<string> write) => NetDebug.Logger = new NetLibraryLog(write);
}
