/*
 * Exercises the room service from the clients' side: joining and refusal, properties, the master
 * role, objects, calls, state updates, the lobby and the shared clock. Nearly all tests put
 * clients and a server in a Harness, subscribe handlers that record what arrives, act on one
 * client, and let simulated time pass with Run before comparing the records with the state the
 * clients hold. Handlers must be attached before the action they watch, and a result that depends
 * on the network can be checked only after a Run or a Poll. Checks made before that point cover
 * what a client decides or does on its own.
 */
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

public class RoomTests
{
    /// <summary>
    /// A write changes only the keys it names. The notification carries just those keys, while
    /// CurrentRoom keeps the merged table, so both are checked, on the writer and on the other
    /// member.
    /// </summary>
    [Fact]
    public void RoomProperties_MergeKeyByKeyAndNotifyEveryoneIncludingWriter()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        var seenA = new List<PropertyTable>();
        var seenB = new List<PropertyTable>();
        a.RoomPropertiesChanged += t => seenA.Add(t);
        b.RoomPropertiesChanged += t => seenB.Add(t);

        a.SetRoomProperties(new PropertyTable { { "GameStatus", 0 }, { "TeamAScore", 0 } });
        // Lets the first write reach both members before the second is sent, so the two
        // notifications can be told apart by position.
        h.Run(0.05);
        b.SetRoomProperties(new PropertyTable { { "TeamAScore", 1 } });
        h.Run(0.05);

        foreach (var seen in new[] { seenA, seenB })
        {
            Assert.Equal(2, seen.Count);
            Assert.Equal(["GameStatus", "TeamAScore"], seen[0].Keys.OrderBy(k => k));
            Assert.Equal(["TeamAScore"], seen[1].Keys);
        }
        foreach (var c in new[] { a, b })
        {
            // The default of -1 tells a stored 0 from a missing key; with a default of 0 a lost
            // GameStatus would still pass.
            Assert.Equal(0, c.CurrentRoom!.CustomProperties.GetInt("GameStatus", -1));
            Assert.Equal(1, c.CurrentRoom.CustomProperties.GetInt("TeamAScore"));
        }
    }

    /// <summary>
    /// The room has no property rules here, so the victim writes his own properties and the master
    /// then writes the victim's.
    /// </summary>
    [Fact]
    public void PlayerProperties_AnyMemberWritesAnyPlayerAndAllAreNotified()
    {
        using var h = new Harness();
        var master = h.InRoom(" M ");
        var victim = h.InRoom(" V ");
        var notes = new List<(RoomClient, int, PropertyTable)>();
        foreach (var c in new[] { master, victim })
        {
            var me = c;
            me.PlayerPropertiesChanged += (p, t) => notes.Add((me, p.ActorNumber, t));
        }

        victim.LocalPlayer.SetCustomProperties(new PropertyTable { { "PlayerHP", -1 }, { "Team", 2 } });
        h.Run(0.05);
        // The master's own copy of the victim; writing through it has to change the Player object
        // on the victim's client too.
        var victimOnMaster = master.GetPlayer(victim.LocalPlayer.ActorNumber)!;
        victimOnMaster.SetCustomProperties(new PropertyTable { { "PlayerHP", 100 } });
        h.Run(0.05);

        // Two writes seen by two clients make four notes, the writer's own included.
        Assert.Equal(4, notes.Count);
        Assert.All(notes, n => Assert.Equal(victim.LocalPlayer.ActorNumber, n.Item2));
        Assert.Equal(100, victim.LocalPlayer.CustomProperties.GetInt("PlayerHP"));
        // Team came with the first write and must outlive the second, which names only PlayerHP.
        Assert.Equal(2, victimOnMaster.CustomProperties.GetInt("Team"));
        Assert.Equal(["PlayerHP"], notes[^1].Item3.Keys);
    }

    /// <summary>
    /// Values must not drift to a neighbouring type on the way: 3600f is a whole number and could
    /// pass for an int, and 123.25 fits a float as well as a double.
    /// </summary>
    [Fact]
    public void RoomProperties_KeepExactValueTypesAcrossTheService()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        a.SetRoomProperties(new PropertyTable
        {
            { "MapName", "Dust" }, { "RoundDuration", 3600f }, { "KillLimit", 50 }, { "ReferenceTime", 123.25 },
            { "Flag", true }, { "Arr", new[] { 3, 0, 1 } }, { "Vec", new Vector3(1, 2, 3) },
            { "WinningPlayer", b.LocalPlayer.Ref },
        });
        h.Run(0.05);
        var p = b.CurrentRoom!.CustomProperties;
        Assert.Equal(NetValueKind.Float, p["RoundDuration"].Kind);
        // The typed getters do not convert: asking for an int where a float is stored fails, even
        // though 3600 would fit.
        Assert.False(p.TryGetInt("RoundDuration", out _));
        Assert.Equal(NetValueKind.Int, p["KillLimit"].Kind);
        Assert.Equal(NetValueKind.Double, p["ReferenceTime"].Kind);
        Assert.True(p.TryGetIntArray("Arr", out var arr) && arr.SequenceEqual([3, 0, 1]));
        Assert.True(p.TryGetVector3("Vec", out var v) && v == new Vector3(1, 2, 3));
        Assert.True(p.TryGetPlayer("WinningPlayer", out var w));
        // A player travels as a reference, which the receiver resolves to the Player object it
        // already holds, not to a second copy.
        Assert.Same(b.LocalPlayer, b.GetPlayer(w));
        Assert.Equal("Dust", p.GetString("MapName"));
        Assert.True(p.TryGetBool("Flag", out bool f) && f);
    }

    /// <summary>
    /// Follows the role through three changes: handed over by the master, inherited when the master
    /// leaves, and inherited again when the next one disconnects.
    /// </summary>
    [Fact]
    public void Master_IsFirstMember_HandedOverOnlyByMaster_ReelectedInJoinOrder()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        var c = h.InRoom(" C ");
        var switched = new List<(RoomClient, int)>();
        foreach (var x in new[] { a, b, c }) { var me = x; me.MasterClientSwitched += p => switched.Add((me, p.ActorNumber)); }

        Assert.True(a.IsMasterClient);
        // Refused on the spot: the return value is checked before any time passes.
        Assert.False(b.SetMasterClient(c.LocalPlayer)); // only the master hands over

        Assert.True(a.SetMasterClient(a.GetPlayer(c.LocalPlayer.ActorNumber)!));
        h.Run(0.05);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(c.LocalPlayer.ActorNumber, x.MasterClient!.ActorNumber));
        // One event per member, the old and the new master included.
        Assert.Equal(3, switched.Count);

        // the master leaves: the earliest remaining member (a) takes over, before b
        switched.Clear();
        c.LeaveRoom();
        h.Run(0.05);
        Assert.False(c.InRoom);
        Assert.True(a.IsMasterClient);
        Assert.Equal(a.LocalPlayer.ActorNumber, b.MasterClient!.ActorNumber);
        // Only a and b are told; c is still subscribed, but has left and must not hear of its own
        // succession.
        Assert.Equal(2, switched.Count);

        // Dropping the connection without leaving the room first must pass the role on just the
        // same.
        a.Disconnect();
        h.Run(0.05);
        Assert.True(b.IsMasterClient);
        Assert.Single(b.PlayerList);
    }

    /// <summary>
    /// All three clients must agree on the order, including c, which learns of the earlier members
    /// only on joining. The spaces around the names must survive as well.
    /// </summary>
    [Fact]
    public void PlayerList_IsInJoinOrderWithNamesAndActorNumbers()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        var c = h.InRoom(" C ");
        foreach (var x in new[] { a, b, c })
        {
            Assert.Equal([" A ", " B ", " C "], x.PlayerList.Select(p => p.NickName));
            Assert.Equal([1, 2, 3], x.PlayerList.Select(p => p.ActorNumber));
        }
        // The local player is the same object as his entry in the list, so a change made through
        // one shows in the other.
        Assert.Same(c.LocalPlayer, c.PlayerList[2]);
    }

    /// <summary>
    /// Objects are part of the room's state and are replayed to a newcomer; calls are momentary and
    /// are not.
    /// </summary>
    [Fact]
    public void LateJoiner_SeesExistingObjects_ButNoEarlierCalls()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var obj = a.Instantiate("Player", new Vector3(1, 2, 3), Quaternion.Identity)!;
        a.RegisterSceneObject(100);
        a.Rpc(100, "PostActivityRemote", RpcTarget.All, "x", "y", "z", 1, 2);
        a.Rpc(obj.Id, "FireRemoteRPC", RpcTarget.Others);
        h.Run(0.1);

        var late = h.Client(" L ");
        // Registered before joining, because calls to an unknown fixed id are dropped: without
        // this, the empty call list below would prove nothing about call 100.
        late.RegisterSceneObject(100);
        var created = new List<NetworkObject>();
        var calls = new List<RpcCall>();
        // The existing objects are announced in the course of joining, so both handlers must be in
        // place before JoinRoom.
        late.ObjectCreated += created.Add;
        late.RpcReceived += calls.Add;
        late.JoinRoom("R");
        h.Run(0.1);

        var o = Assert.Single(created);
        Assert.Equal(obj.Id, o.Id);
        Assert.Equal("Player", o.Template);
        Assert.Equal(new Vector3(1, 2, 3), o.Position);
        Assert.Equal(a.LocalPlayer.ActorNumber, o.OwnerActor);
        Assert.Empty(calls);

        // A fresh call does arrive, which shows that the empty list above was not caused by a deaf
        // handler.
        a.Rpc(obj.Id, "DoReloadRemote", RpcTarget.Others);
        h.Run(0.05);
        Assert.Equal("DoReloadRemote", Assert.Single(calls).Method);
    }

    /// <summary>
    /// With the default options a member's objects go when he goes. The event must name only his
    /// object, and the one owned by a has to stay.
    /// </summary>
    [Fact]
    public void Leaving_RemovesLeaversObjectsEverywhere()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        var mine = b.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var keep = a.Instantiate("Player", Vector3.One, Quaternion.Identity)!;
        h.Run(0.05);
        Assert.Equal(2, a.Objects.Count);
        var destroyed = new List<int>();
        a.ObjectDestroyed += o => destroyed.Add(o.Id);

        b.LeaveRoom();
        h.Run(0.05);
        Assert.Equal([mine.Id], destroyed);
        Assert.Equal([keep.Id], a.Objects.Select(o => o.Id));

        // A newcomer takes his objects from the server, so this shows that the server forgot the
        // leaver's object too, not just the client a.
        var c = h.InRoom(" C ");
        Assert.Equal([keep.Id], c.Objects.Select(o => o.Id));
    }

    /// <summary>
    /// With CleanupCacheOnLeave off, the object outlives its owner: its OwnerActor becomes 0, which
    /// is no member's number (they start at 1), and the right to destroy it falls to the master.
    /// </summary>
    [Fact]
    public void Leaving_WithoutCleanup_LeavesObjectsOwnerlessForTheMaster()
    {
        using var h = new Harness();
        var opts = new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = false };
        var master = h.InRoom(" M ", "K", opts);
        var b = h.InRoom(" B ", "K", opts);
        b.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        h.Run(0.05);
        b.LeaveRoom();
        h.Run(0.05);
        var left = Assert.Single(master.Objects);
        Assert.Equal(0, left.OwnerActor);
        // Someone who never met the old owner must also see 0, not the number of a member who is
        // gone.
        var late = h.InRoom(" L ", "K", opts);
        Assert.Equal(0, Assert.Single(late.Objects).OwnerActor);
        Assert.True(master.Destroy(left));
        h.Run(0.05);
        Assert.Empty(late.Objects);
    }

    /// <summary>
    /// Three members are needed to separate the cases: the master, the owner c, and b, who is
    /// neither.
    /// </summary>
    [Fact]
    public void Destroy_ByOwnerOrMasterOnly()
    {
        using var h = new Harness();
        var master = h.InRoom(" M ");
        var b = h.InRoom(" B ");
        var c = h.InRoom(" C ");
        var ofC = c.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        h.Run(0.05);

        // The refusal comes back at once as false, and the object must still be there for the
        // master's call on the next line.
        Assert.False(b.Destroy(b.Objects.Single()));          // neither owner nor master
        Assert.True(master.Destroy(master.Objects.Single())); // master may
        h.Run(0.05);
        Assert.Empty(b.Objects);
        Assert.Empty(c.Objects);
        Assert.Empty(master.Objects);
        Assert.NotEqual(0, ofC.Id);
    }

    /// <summary>
    /// The sender runs a call to All inside Rpc itself, without a round trip; the others get it
    /// over the network, with the sender filled in.
    /// </summary>
    [Fact]
    public void RpcToAll_RunsLocallyAtOnce_OthersGetItWithRealSender()
    {
        using var h = new Harness(new LinkConditions { Latency = 0.03 });
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        var obj = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // Gives the object time to reach B over the slow link, so that the calls below find their
        // target there.
        h.Run(0.2);
        var onA = new List<RpcCall>();
        var onB = new List<RpcCall>();
        a.RpcReceived += onA.Add;
        b.RpcReceived += onB.Add;

        a.Rpc(obj.Id, "DamageRemote", RpcTarget.All, new[] { 3, 0, 1 }, 2);
        var local = Assert.Single(onA); // before any poll
        Assert.Same(a.LocalPlayer, local.Sender);
        Assert.Empty(onB);

        a.Rpc(obj.Id, "FireRemoteRPC", RpcTarget.Others);
        // Others leaves the sender out: the list still holds just the first call.
        Assert.Single(onA);

        h.Run(0.2);
        // Checked again after the network has run: the server must not echo the All call back, or
        // A would apply the damage twice.
        Assert.Single(onA);
        Assert.Equal(["DamageRemote", "FireRemoteRPC"], onB.Select(c => c.Method));
        var got = onB[0];
        Assert.Equal(a.LocalPlayer.ActorNumber, got.Sender!.ActorNumber);
        Assert.Equal(new[] { 3, 0, 1 }, (int[])got.Args[0]!);
        Assert.Equal(2, (int)got.Args[1]!);
        Assert.Equal(obj.Id, got.Target.Id);
    }

    /// <summary>
    /// Arguments keep their exact types, and a null keeps its place in the list. A Player argument
    /// arrives as the receiver's own object for that member, so handlers can compare it by
    /// reference.
    /// </summary>
    [Fact]
    public void Rpc_PlayerArgumentsArriveAsPlayers_AndUnknownTypesAreRefused()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        a.RegisterSceneObject(100);
        b.RegisterSceneObject(100);
        RpcCall? got = null;
        b.RpcReceived += c => got = c;
        a.Rpc(100, "Test", RpcTarget.Others, a.LocalPlayer, null, 1.5f, 2.5, "s", true, new Vector3(1, 1, 1));
        h.Run(0.05);
        Assert.NotNull(got);
        Assert.Same(b.GetPlayer(a.LocalPlayer.ActorNumber), got!.Args[0]);
        Assert.Null(got.Args[1]);
        Assert.IsType<float>(got.Args[2]);
        Assert.IsType<double>(got.Args[3]);
        // A long is not among the types a call can carry; the exception is raised at the sender,
        // inside Rpc, and not at the receiver.
        Assert.Throws<ArgumentException>(() => a.Rpc(100, "Bad", RpcTarget.Others, 5L));
    }

    /// <summary>
    /// A call to a fixed id is dropped by a client that has not registered that id. It is not kept
    /// for later either.
    /// </summary>
    [Fact]
    public void Rpc_ToUnregisteredFixedId_IsNotDelivered()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        a.RegisterSceneObject(166);
        var calls = new List<RpcCall>();
        b.RpcReceived += calls.Add;
        a.Rpc(166, "Explode", RpcTarget.All);
        h.Run(0.05);
        Assert.Empty(calls);
        b.RegisterSceneObject(166);
        a.Rpc(166, "Explode", RpcTarget.All);
        h.Run(0.05);
        // Exactly one call: had the first been queued until registration, there would be two here.
        Assert.Equal("Explode", Assert.Single(calls).Method);
        Assert.True(Assert.Single(calls).Target.IsSceneObject);
    }

    /// <summary>
    /// Only the owner may stream an object's state, and the others receive the payload with the
    /// time it was sent.
    /// </summary>
    [Fact]
    public void StateStream_RelayedToOthersWithSendTime_OnlyFromOwner()
    {
        using var h = new Harness(new LinkConditions { Latency = 0.02 });
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        var obj = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        h.Run(0.5);
        var got = new List<(int, double, byte[])>();
        b.StateReceived += (o, t, p) => got.Add((o.Id, t, p.ToArray()));
        // The id -1 marks an update that came back to its sender; any such entry would break the
        // Single check below.
        a.StateReceived += (o, t, p) => got.Add((-1, t, p.ToArray()));

        double sentAt = a.Time;
        Assert.True(a.SendState(obj, [1, 2, 3]));
        Assert.False(b.SendState(b.Objects.Single(), [9])); // not his
        h.Run(0.1);

        var (id, t, payload) = Assert.Single(got);
        Assert.Equal(obj.Id, id);
        Assert.Equal([1, 2, 3], payload);
        // The stamp is the send time, not the arrival time: with 20 ms of latency on the link, an
        // arrival stamp would miss this window of 2 ms to either side.
        Assert.InRange(t, sentAt - 0.002, sentAt + 0.002);
    }

    /// <summary>
    /// A rate of 20 over one second gives 20 ticks; one more or less is allowed for where the
    /// second begins and ends.
    /// </summary>
    [Fact]
    public void StateSendTick_FiresAtTheSendRate()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        a.SendRate = 20;
        int ticks = 0;
        a.StateSendTick += () => ticks++;
        h.Run(1.0);
        Assert.InRange(ticks, 19, 21);
    }

    /// <summary>
    /// Pausing the queue holds back room events and the changes they bring, and keeps their order
    /// across different kinds of message.
    /// </summary>
    [Fact]
    public void PausedQueue_HoldsRoomTrafficUntilResumed_InOrder()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        var order = new List<string>();
        b.RoomPropertiesChanged += t => order.Add("props:" + t.GetInt("n"));
        b.PlayerEntered += p => order.Add("enter:" + p.NickName);
        b.IsMessageQueueRunning = false;
        a.SetRoomProperties(new PropertyTable { { "n", 1 } });
        // C enters between the two writes, so the expected order mixes a member event with
        // property events.
        h.InRoom(" C ");
        a.SetRoomProperties(new PropertyTable { { "n", 2 } });
        h.Run(0.2);
        Assert.Empty(order);
        // C is already in the room, but B still counts two: the list changes only when the held
        // event is handled.
        Assert.Equal(2, b.PlayerList.Count);
        Assert.True(b.Ping >= 0); // pings go on while paused

        b.IsMessageQueueRunning = true;
        // One Poll is enough to work through the whole backlog.
        b.Poll();
        Assert.Equal(["props:1", "enter: C ", "props:2"], order);
    }

    /// <summary>
    /// Room time must agree although the two links differ widely. A client that ignored its delay
    /// would be tens of milliseconds off, far outside the 5 to 8 ms allowed.
    /// </summary>
    [Fact]
    public void Clock_AgreesBetweenClientsWithinAFewMs()
    {
        using var h = new Harness();
        var a = h.Client(" A ", new LinkConditions { Latency = 0.030, Jitter = 0.010 });
        var b = h.Client(" B ", new LinkConditions { Latency = 0.080, Jitter = 0.015 });
        h.Run(5);
        Assert.InRange(a.Time - h.Server.Time, -0.005, 0.005);
        Assert.InRange(b.Time - h.Server.Time, -0.008, 0.008);
        Assert.InRange(a.Time - b.Time, -0.008, 0.008);
        // The round trip is at least twice the one-way latency, 60 ms for A and 160 for B; twice
        // the jitter brings that to 80 and 190, and the upper bounds leave 5 ms more.
        Assert.InRange(a.Ping, 60, 85);
        Assert.InRange(b.Ping, 160, 195);
    }

    /// <summary>
    /// A client may send several requests before the first is answered. The first to succeed
    /// decides the room, and the rest must neither move the client nor raise a failure.
    /// </summary>
    [Fact]
    public void SeveralJoinRequestsAtOnce_EndInExactlyOneRoom_FirstWins()
    {
        using var h = new Harness();
        var c = h.Client(" A ");
        int joined = 0, failed = 0;
        c.JoinedRoom += () => joined++;
        c.JoinRoomFailed += _ => failed++;
        c.CreateRoomFailed += _ => failed++;
        c.JoinOrCreateRoom("R1", new RoomOptions { MaxPlayers = 4 });
        c.JoinOrCreateRoom("R2", new RoomOptions { MaxPlayers = 4 });
        c.JoinOrCreateRoom("R3", new RoomOptions { MaxPlayers = 4 });
        h.Run(0.5);
        Assert.Equal(1, joined);
        Assert.Equal(0, failed);
        Assert.Equal("R1", c.CurrentRoom!.Name);
        // A single room on the server shows that R2 and R3 were not left behind as empty rooms.
        Assert.Equal(1, h.Server.Snapshot().Rooms);
    }

    /// <summary>
    /// One success among several pending requests is enough: neither the refusal before it (Full)
    /// nor the one after it (Missing) may reach the game.
    /// </summary>
    [Fact]
    public void SeveralJoinRequests_AFailureIsSilentWhileALaterOneSucceeds()
    {
        using var h = new Harness();
        h.InRoom(" X ", "Full", new RoomOptions { MaxPlayers = 1 });
        h.InRoom(" Y ", "Open", new RoomOptions { MaxPlayers = 4 });
        var c = h.Client(" C ");
        var failures = new List<RoomError>();
        c.JoinRoomFailed += failures.Add;
        c.JoinRoom("Full");
        c.JoinRoom("Open");
        c.JoinRoom("Missing");
        h.Run(0.5);
        Assert.Empty(failures);
        Assert.Equal("Open", c.CurrentRoom!.Name);
    }

    /// <summary>
    /// Two clients ask for the same name before either knows of the other's room: one creates it
    /// and the other must land in it, not fail or get a second room.
    /// </summary>
    [Fact]
    public void JoinOrCreate_RaceOfTwoClientsOnOneName_EndsInOneRoom()
    {
        using var h = new Harness(new LinkConditions { Latency = 0.02, Jitter = 0.02 });
        var a = h.Client(" A ");
        var b = h.Client(" B ");
        a.JoinOrCreateRoom("Same", new RoomOptions { MaxPlayers = 4 });
        b.JoinOrCreateRoom("Same", new RoomOptions { MaxPlayers = 4 });
        h.Run(0.5);
        Assert.True(a.InRoom && b.InRoom);
        Assert.Equal(2, a.PlayerList.Count);
        Assert.Equal(1, h.Server.Snapshot().Rooms);
        // With jitter either request can arrive first, so the test asks for exactly one master and
        // does not say which.
        Assert.Single(new[] { a, b }, x => x.IsMasterClient);
    }

    /// <summary>
    /// Both rooms are set up for all three cases; the name alone picks the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("full", RoomError.Full)]
    [InlineData("closed", RoomError.Closed)]
    [InlineData("missing", RoomError.NotFound)]
    public void Join_Refused(string room, RoomError expected)
    {
        using var h = new Harness();
        // X fills the room by himself, since its limit is 1.
        h.InRoom(" X ", "full", new RoomOptions { MaxPlayers = 1 });
        // Seven of the eight places are free, so only IsOpen can cause the refusal.
        h.InRoom(" Y ", "closed", new RoomOptions { MaxPlayers = 8, IsOpen = false });
        var c = h.Client(" C ");
        RoomError? error = null;
        c.JoinRoomFailed += e => error = e;
        c.JoinRoom(room);
        h.Run(0.2);
        Assert.Equal(expected, error);
        Assert.False(c.InRoom);
    }

    /// <summary>
    /// JoinOrCreateRoom on a name in use counts as a join and reports through JoinRoomFailed, while
    /// CreateRoom on the same name reports through CreateRoomFailed.
    /// </summary>
    [Fact]
    public void JoinOrCreate_OnFullRoomFailsAsJoin_CreateOnTakenNameFailsAsCreate()
    {
        using var h = new Harness();
        h.InRoom(" X ", "full", new RoomOptions { MaxPlayers = 1 });
        var c = h.Client(" C ");
        var joinErrors = new List<RoomError>();
        var createErrors = new List<RoomError>();
        c.JoinRoomFailed += joinErrors.Add;
        c.CreateRoomFailed += createErrors.Add;
        c.JoinOrCreateRoom("full");
        // The first request is settled before the second goes out, because the failure of one
        // among several pending requests can be kept silent.
        h.Run(0.1);
        c.CreateRoom("full");
        h.Run(0.1);
        Assert.Equal([RoomError.Full], joinErrors);
        Assert.Equal([RoomError.NameTaken], createErrors);
    }

    /// <summary>
    /// Three of the four rooms are ruled out for one reason apiece: full, hidden, or another game
    /// mode. That leaves a single candidate, so the random choice has a certain result.
    /// </summary>
    [Fact]
    public void JoinRandom_MatchesExpectedPropertiesAndSkipsFullOrHidden()
    {
        using var h = new Harness();
        // The nested braces add entries to the table RoomOptions already holds; they do not assign
        // a new one.
        h.InRoom(" a ", "tdm-full", new RoomOptions { MaxPlayers = 1, CustomRoomProperties = { { "GameMode", "TDM" } } });
        h.InRoom(" b ", "tdm-hidden", new RoomOptions { MaxPlayers = 4, IsVisible = false, CustomRoomProperties = { { "GameMode", "TDM" } } });
        h.InRoom(" c ", "normal", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { { "GameMode", "NORMAL" } } });
        h.InRoom(" d ", "tdm", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { { "GameMode", "TDM" } } });
        var c = h.Client(" C ");
        c.JoinRandomRoom(new PropertyTable { { "GameMode", "TDM" } });
        h.Run(0.1);
        Assert.Equal("tdm", c.CurrentRoom!.Name);

        var d = h.Client(" D ");
        RoomError? err = null;
        d.JoinRoomFailed += e => err = e;
        // No room has this mode, so the search fails with NoMatch, reported through the same event
        // as an ordinary failed join.
        d.JoinRandomRoom(new PropertyTable { { "GameMode", "FREE FOR ALL" } });
        h.Run(0.1);
        Assert.Equal(RoomError.NoMatch, err);
    }

    /// <summary>
    /// The watcher is connected but in no room, and gets the list without asking for it.
    /// </summary>
    [Fact]
    public void Lobby_ListsVisibleRoomsWithLobbyPropertiesAndIsPushedOnChange()
    {
        using var h = new Harness();
        var watcher = h.Client(" W ");
        int updates = 0;
        watcher.RoomListUpdated += _ => updates++;
        var opts = new RoomOptions
        {
            MaxPlayers = 10,
            CustomRoomProperties = { { "MapName", "Dust" }, { "GameMode", "TDM" }, { "RoundDuration", 600f }, { "Secret", 1 } },
            CustomRoomPropertiesForLobby = ["MapName", "GameMode", "SpecMode", "RoundDuration"],
        };
        h.InRoom(" A ", "R", opts);
        h.InRoom(" H ", "hidden", new RoomOptions { IsVisible = false });
        h.Run(0.5);
        var row = Assert.Single(watcher.RoomList);
        Assert.Equal(("R", 1, 10), (row.Name, row.PlayerCount, row.MaxPlayers));
        // Only keys that are both set and listed for the lobby appear: SpecMode is listed but
        // never set, and Secret is set but not listed.
        Assert.Equal(["GameMode", "MapName", "RoundDuration"], row.CustomProperties.Keys.OrderBy(k => k));
        Assert.True(row.CustomProperties.TryGetFloat("RoundDuration", out _));

        int before = updates;
        h.InRoom(" B ", "R");
        h.Run(0.5);
        // Only a rise is required, not an exact count, so the server stays free to choose how
        // often it sends the list.
        Assert.True(updates > before);
        Assert.Equal(2, watcher.RoomList.Single().PlayerCount);
    }

    /// <summary>
    /// A refused client must end fully disconnected, never having raised Connected and holding no
    /// connection on the server, and must be able to try again with the right version.
    /// </summary>
    [Fact]
    public void VersionMismatch_FailsToConnect()
    {
        using var h = new Harness();
        // Created unconnected so that the handlers are attached before the attempt.
        var c = h.Client(" A ", connect: false);
        RefuseReason? why = null;
        bool connected = false;
        c.ConnectFailed += r => why = r;
        c.Connected += () => connected = true;
        c.Connect("v1.0.0");
        h.Run(0.5);
        Assert.Equal(RefuseReason.VersionMismatch, why);
        Assert.False(connected);
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.Equal(0, h.Server.Snapshot().Connections);

        c.Connect(Harness.Version);
        h.Run(0.2);
        Assert.True(c.IsConnected);
    }

    /// <summary>
    /// Built by hand without the Harness, which brings its own server. The clock moves only when
    /// told, so the test advances it and then polls once to collect the failure.
    /// </summary>
    [Fact]
    public void Connect_WithNoServerListening_FailsToConnect()
    {
        var clock = new ManualClock();
        var net = new InMemoryNetwork(clock);
        var c = new RoomClient(net.CreateClient(), clock);
        bool failed = false;
        c.ConnectFailed += _ => failed = true;
        c.Connect(Harness.Version);
        clock.Advance(0.1);
        c.Poll();
        Assert.True(failed);
    }

    /// <summary>
    /// Disconnecting without LeaveRoom ends the membership on both sides: the client is out of the
    /// room, and the others get PlayerLeft with the name still readable.
    /// </summary>
    [Fact]
    public void Disconnect_WhileInRoom_TellsTheGameItLeft()
    {
        using var h = new Harness();
        var a = h.InRoom(" A ");
        var b = h.InRoom(" B ");
        Player? gone = null;
        b.PlayerLeft += p => gone = p;
        a.Disconnect();
        h.Run(0.1);
        Assert.Equal(" A ", gone!.NickName);
        Assert.False(a.InRoom);
    }
}
