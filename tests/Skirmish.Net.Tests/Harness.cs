/*
 * Lets tests play out network sessions without sockets or real waiting. Network, server and
 * clients share one clock that moves only in Tick, which then polls the server and after it the
 * clients, so nothing happens between calls. Run, RunUntil, Client and InRoom are all built on
 * that step.
 */
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>A server and any number of clients on one in-memory network, stepped by a manual clock.</summary>
internal sealed class Harness : IDisposable
{
    public const string Version = "v2.7.7";
    public readonly ManualClock Clock = new(100);
    public readonly InMemoryNetwork Network;
    public readonly RoomServer Server;
    public readonly List<RoomClient> Clients = new();

    public Harness(LinkConditions? conditions = null, RoomServerOptions? options = null, int seed = 7)
    {
        Network = new InMemoryNetwork(Clock, conditions, seed);
        Server = new RoomServer(Network.Listen(), Clock, options ?? new RoomServerOptions { Version = Version });
    }

    public RoomClient Client(string name = "", LinkConditions? conditions = null, bool connect = true, string version = Version)
    {
        var c = new RoomClient(Network.CreateClient(conditions), Clock);
        c.NickName = name;
        Clients.Add(c);
        if (connect)
        {
            c.Connect(version);
            // Ends on a refusal as well as on success, so a caller that needs the connection has
            // to check it.
            RunUntil(() => c.State != ClientState.Connecting);
        }
        return c;
    }

    /// <summary>Steps every party in 10 ms ticks for <paramref name="seconds"/>.</summary>
    public void Run(double seconds, double dt = 0.01)
    {
        // Repeated additions of 0.01 are inexact, so the tolerance prevents an extra tick at the
        // end.
        double end = Clock.Now + seconds;
        while (Clock.Now < end - 1e-9) Tick(dt);
    }

    public void Tick(double dt = 0.01)
    {
        Clock.Advance(dt);
        Server.Poll();
        foreach (var c in Clients) c.Poll();
    }

    public void RunUntil(Func<bool> done, double limit = 10) => Clock.RunUntil(done, () => Tick(), limit);

    public RoomClient InRoom(string name, string room = "R", RoomOptions? options = null)
    {
        var c = Client(name);
        c.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxPlayers = 10 });
        RunUntil(() => c.InRoom);
        // Gives the other members time to learn of the new player.
        Run(0.05);
        return c;
    }

    public void Dispose() => Server.Dispose();
}
