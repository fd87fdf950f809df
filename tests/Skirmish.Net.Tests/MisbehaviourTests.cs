using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>Honest members on bad links are kept; members who keep misbehaving are closed, and told why.</summary>
public class MisbehaviourTests
{
    private static void Run(Harness h, RawClient raw, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.01) { h.Tick(); raw.Poll(); }
    }

    [Fact]
    public void Respawning_OnALaggyJitteryLink_IsNeverBlamed()
    {
        // creation travels reliably, updates do not: on this link updates overtake their object's creation and
        // trail behind its destruction all the time
        var link = new LinkConditions { Latency = 0.1, Jitter = 0.06, Loss = 0.2 };
        using var h = new Harness(link, new RoomServerOptions { Version = Harness.Version, MaxViolations = 8 });
        var watcher = h.InRoom(" W ");
        var player = h.InRoom(" P ");
        int states = 0;
        watcher.StateReceived += (_, _, _) => states++;

        NetworkObject? body = null;
        for (int life = 0; life < 300; life++)
        {
            if (body != null) player.Destroy(body);
            body = player.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
            for (int i = 0; i < 5; i++) { player.SendState(body, [1, 2, 3]); h.Tick(0.02); }
        }
        h.Run(1);
        Assert.True(player.IsConnected);
        Assert.True(player.InRoom);
        Assert.True(states > 300, $"{states} updates arrived");
    }

    [Fact]
    public void Violations_DecayWithTime_ButABurstStillCloses_WithTheReasonIntactInARoom()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, MaxViolations = 10, ViolationDecayPerSecond = 1 });
        var other = h.InRoom(" O ");
        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Hello();
        var join = new NetWriter();
        join.WriteByte((byte)MsgType.JoinRoom); join.WriteVarUInt(1); join.WriteString("R");
        raw.Send(join);
        Run(h, raw, 0.05);
        Assert.Equal(2, other.PlayerList.Count);

        // one bad message every two seconds for two minutes: sixty in all, never ten at once
        for (int i = 0; i < 60; i++) { raw.Send(0xEE); Run(h, raw, 2); }
        Assert.False(raw.Closed);

        for (int i = 0; i < 12; i++) raw.Send(0xEE);
        Run(h, raw, 0.1);
        Assert.True(raw.Closed);
        // the farewell is not overwritten by the "player left" sent to the others in the same step
        Assert.Equal([(byte)MsgType.Refused, (byte)RefuseReason.Misbehaving], raw.Farewell);
        Assert.Single(other.PlayerList);
    }

    [Fact]
    public void ASenderThatStaysFarOverTheRateLimit_IsClosedForFlooding()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, MessagesPerSecond = 100, MessageBurst = 100, MaxRateLimited = 500 });
        var raw = new RawClient(h);
        Run(h, raw, 0.05);
        raw.Hello();
        Run(h, raw, 0.05);
        var ping = new NetWriter();
        ping.WriteByte((byte)MsgType.Ping); ping.WriteDouble(0);
        // 150 a second is over the limit but drains: kept
        for (int i = 0; i < 300; i++) { raw.Send(ping); Run(h, raw, 1 / 150.0); }
        Assert.False(raw.Closed);
        // 1000 a second is not
        for (int i = 0; i < 2000 && !raw.Closed; i++) { raw.Send(ping); if (i % 10 == 0) Run(h, raw, 0.01); }
        Assert.True(raw.Closed);
        Assert.Equal(RefuseReason.Flooding, (RefuseReason)raw.Farewell[1]);
    }

    [Fact]
    public void SilentMaster_HandsTheRoleToTheNextMemberWithinSeconds()
    {
        using var h = new Harness(options: new RoomServerOptions { Version = Harness.Version, MasterSilence = 4 });
        var master = h.InRoom(" M ");
        var b = h.InRoom(" B ");
        var c = h.InRoom(" C ");
        h.Run(10);
        Assert.True(master.IsMasterClient); // pings alone keep a quiet master

        // the master's link dies without a word: he is no longer polled, so he sends nothing
        h.Clients.Remove(master);
        double lost = h.Clock.Now;
        h.RunUntil(() => b.IsMasterClient, limit: 8);
        double took = h.Clock.Now - lost;
        // counted from the last thing heard from him (a ping at most two seconds before)
        Assert.InRange(took, 2, 4.3);
        Assert.Equal(b.LocalPlayer.ActorNumber, c.MasterClient!.ActorNumber);
    }

    [Fact]
    public void OneMessagesFailingHandler_DoesNotHoldUpTheRestOfTheBatch()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        a.RegisterSceneObject(100);
        b.RegisterSceneObject(100);
        var got = new List<int>();
        var failures = new List<string>();
        b.HandlerFailed += (kind, _) => failures.Add(kind);
        b.RpcReceived += call =>
        {
            int n = (int)call.Args[0]!;
            if (n == int.MinValue) _ = Math.Abs(n); // throws, like a rule given a hostile value
            got.Add(n);
        };
        // all in one step, so they arrive in one batch
        a.Rpc(100, "DamageRemote", RpcTarget.Others, 1);
        a.Rpc(100, "DamageRemote", RpcTarget.Others, int.MinValue);
        a.Rpc(100, "DamageRemote", RpcTarget.Others, 2);
        h.Tick();
        h.Tick();
        Assert.Equal([1, 2], got);
        Assert.Equal(["RpcRelay"], failures);
        Assert.Equal(1, b.HandlerFailures);
    }
}

/// <summary>Who may write which property: the server holds a room to the rules it was made with.</summary>
public class PropertyRulesTests
{
    private static readonly PropertyRules Rules = new()
    {
        MasterRoomKeys = ["TeamAScore", "ReferenceTime"],
        MasterPlayerKeys = ["PlayerHP", "Kills"],
    };

    [Theory]
    // writer (0 master, 1 other), target (-1 room, 0 master, 1 writer himself, 2 a third member), key, allowed
    [InlineData(0, -1, "TeamAScore", true)]
    [InlineData(1, -1, "TeamAScore", false)]
    [InlineData(1, -1, "MapVote", true)]
    [InlineData(1, 1, "Team", true)]
    [InlineData(1, 1, "Kills", false)]
    [InlineData(1, 1, "PlayerHP", true)] // lowering his own: from nothing to -1
    [InlineData(1, 2, "Team", false)]
    [InlineData(0, 2, "PlayerHP", true)]
    [InlineData(0, 1, "Team", true)]
    public void Writes_FollowTheRoomsRules_AndTheWriterReachesTheGame(int writer, int target, string key, bool allowed)
    {
        using var h = new Harness();
        var options = new RoomOptions { MaxPlayers = 8, Rules = Rules };
        var members = new[] { h.InRoom(" M ", options: options), h.InRoom(" W ", options: options), h.InRoom(" X ", options: options) };
        var w = members[writer];
        var seen = new List<(int Writer, string Key)>();
        var observer = members[2 - writer == 2 ? 2 : 0];
        observer.RoomPropertiesChanged += t => seen.Add((observer.PropertyWriter, t.Keys.Single()));
        observer.PlayerPropertiesChanged += (_, t) => seen.Add((observer.PropertyWriter, t.Keys.Single()));
        var refusals = new List<RoomError>();
        w.WriteRefused += (_, _, e) => refusals.Add(e);

        var update = new PropertyTable { { key, key == "PlayerHP" ? -1 : 7 } };
        if (target < 0) w.SetRoomProperties(update);
        else w.SetPlayerProperties(w.GetPlayer(members[target].LocalPlayer.ActorNumber)!, update);
        h.Run(0.1);

        if (allowed)
        {
            Assert.Equal([(w.LocalPlayer.ActorNumber, key)], seen);
            if (target >= 0) Assert.Equal(update[key], observer.GetPlayer(members[target].LocalPlayer.ActorNumber)!.CustomProperties[key]);
            Assert.Empty(refusals);
        }
        else
        {
            Assert.Empty(seen);
            Assert.Equal([RoomError.NotAllowed], refusals);
        }
    }

    [Fact]
    public void AClientRefusesWhatARoomWithoutRulesLetsThrough()
    {
        using var h = new Harness();
        // the room was made by a client that gave the server no rules
        var master = h.InRoom(" M ");
        var cheat = h.InRoom(" C ");
        var honest = h.InRoom(" H ");
        honest.Rules = Rules;
        var changes = new List<string>();
        honest.RoomPropertiesChanged += t => changes.AddRange(t.Keys);
        honest.PlayerPropertiesChanged += (_, t) => changes.AddRange(t.Keys);

        cheat.SetRoomProperties(new PropertyTable { { "TeamAScore", 99 }, { "MapVote", 2 } });
        cheat.SetPlayerProperties(cheat.GetPlayer(honest.LocalPlayer.ActorNumber)!, new PropertyTable { { "PlayerHP", 0 } });
        cheat.LocalPlayer.SetCustomProperties(new PropertyTable { { "Kills", 1000 } });
        cheat.LocalPlayer.SetCustomProperties(new PropertyTable { { "PlayerHP", -1 } }); // lowering his own: fine
        master.SetRoomProperties(new PropertyTable { { "TeamAScore", 1 } });
        h.Run(0.1);

        Assert.Equal(["MapVote", "PlayerHP", "TeamAScore"], changes.Order());
        Assert.Equal(1, honest.CurrentRoom!.CustomProperties.GetInt("TeamAScore"));
        Assert.False(honest.LocalPlayer.CustomProperties.ContainsKey("PlayerHP"));
        Assert.False(honest.GetPlayer(cheat.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("Kills"));
        Assert.Equal(3, honest.RefusedWrites);
    }
}
