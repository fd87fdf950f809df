/*
 * Runs several room servers over one shared directory store, inside one process and on a clock
 * that the tests step, and checks what a client of one server sees of rooms held by another. Each
 * test builds its own Deployment, attaches clients to servers by name, sends requests whose
 * outcome comes later, and steps time until a state or an event shows it. Results are read from
 * the clients, from server snapshots and from the store. The fixed waits matter as much as the
 * conditions: they let rooms and loads become known between servers, or give an unwanted effect
 * time to show.
 */
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>Several servers behind one shared directory: one lobby, joins and creates that follow the room.</summary>
public class DeploymentTests
{
    /// <summary>
    /// Secret is a room property that is not named for the lobby, so it must be missing from room
    /// lists, while GameMode is named and serves as the filter of the random joins.
    /// </summary>
    private static RoomOptions Tdm(int max = 10, bool visible = true) => new()
    {
        MaxPlayers = max,
        IsVisible = visible,
        CustomRoomProperties = new PropertyTable { { "MapName", "Sandport" }, { "GameMode", "TDM" }, { "Secret", 7 } },
        CustomRoomPropertiesForLobby = ["MapName", "GameMode"],
    };

    private static int Connections(RoomServer s) => s.Snapshot().Connections;

    [Fact]
    public void Lobby_ListsTheRoomsOfEveryServer_WithTheirLobbyPropertiesOnly()
    {
        using var d = new Deployment("s1", "s2");
        var host = d.Client("s2", "host");
        host.CreateRoom("On two", Tdm());
        // CreateRoom only sends the request, so the clock is stepped until the creator is inside;
        // before that there is no room to list.
        d.RunUntil(() => host.InRoom);
        var hidden = d.Client("s2", "hidden");
        hidden.CreateRoom("Hidden", Tdm(visible: false));
        var local = d.Client("s1", "local");
        local.CreateRoom("On one", Tdm());
        d.RunUntil(() => hidden.InRoom && local.InRoom);

        var viewer = d.Client("s1", "viewer");
        // The viewer's own server holds one visible room, so a count of 2 is reached only once the
        // other server's room has come through the directory.
        d.RunUntil(() => viewer.RoomList.Count == 2);
        // Gives the hidden room time to turn up in the list; checked at once, its absence would
        // prove little.
        d.Run(0.5);
        // this server's own rooms first, the hidden one nowhere
        Assert.Equal(["On one", "On two"], viewer.RoomList.Select(r => r.Name));
        var remote = viewer.RoomList[1];
        Assert.Equal((1, 10, true), (remote.PlayerCount, remote.MaxPlayers, remote.IsOpen));
        Assert.Equal("TDM", remote.CustomProperties.GetString("GameMode"));
        Assert.False(remote.CustomProperties.ContainsKey("Secret"));

        // a second player in the remote room shows in the count here
        var second = d.Client("s2", "second");
        second.JoinRoom("On two");
        // The list may lack the room for a moment. The null-conditional then compares null with 2,
        // which is false, so the wait goes on instead of throwing.
        d.RunUntil(() => viewer.RoomList.FirstOrDefault(r => r.Name == "On two")?.PlayerCount == 2);
    }

    [Fact]
    public void JoinRoom_HostedElsewhere_FollowsTheRedirectWithoutTheGameSeeingAReconnect()
    {
        using var d = new Deployment("s1", "s2");
        var host = d.Client("s2", "host");
        host.CreateRoom("Far", Tdm());
        d.RunUntil(() => host.InRoom);

        var guest = d.Client("s1", "guest");
        // Disconnected and ConnectFailed share one counter, so any sign of the move between
        // servers that reaches the game spoils the expected (0, 0, 1).
        int connected = 0, lost = 0, joined = 0;
        guest.Connected += () => connected++;
        guest.Disconnected += _ => lost++;
        guest.ConnectFailed += _ => lost++;
        guest.JoinedRoom += () => joined++;
        Assert.True(guest.JoinRoom("Far"));
        d.RunUntil(() => guest.InRoom);
        // Leaves time for late events and for the old connection to end, since the connection
        // counts below expect s1 to be empty.
        d.Run(0.5);

        Assert.Equal((0, 0, 1), (connected, lost, joined));
        Assert.Equal(1, guest.Redirects);
        Assert.Equal("Far", guest.CurrentRoom!.Name);
        Assert.Equal(["guest", "host"], guest.PlayerList.Select(p => p.NickName).Order());
        Assert.Equal(0, Connections(d["s1"]));
        Assert.Equal(2, Connections(d["s2"]));
        // the room works on the new server: properties reach the other member
        guest.SetRoomProperties(new PropertyTable { { "TeamAScore", 3 } });
        d.RunUntil(() => host.CurrentRoom!.CustomProperties.GetInt("TeamAScore") == 3);
        // and the clock was taken again from the new server
        Assert.InRange(Math.Abs(guest.Time - host.Time), 0, 0.05);
    }

    [Fact]
    public void JoinRoom_UnknownEverywhere_FailsWithNotFound()
    {
        using var d = new Deployment("s1", "s2");
        var guest = d.Client("s1", "guest");
        RoomError? error = null;
        guest.JoinRoomFailed += e => error = e;
        guest.JoinRoom("Nowhere");
        d.RunUntil(() => error != null);
        Assert.Equal(RoomError.NotFound, error);
        // A failed join is only an answer to the request: the client stays connected and can ask
        // again.
        Assert.True(guest.IsConnected);
    }

    [Fact]
    public void CreateRoom_GoesToTheLeastLoadedServer_AndTiesStay()
    {
        using var d = new Deployment("s1", "s2", "s3");
        // ToList is needed because Select is lazy: without it the three idle clients would not be
        // created and s1 would carry no load.
        var idle = Enumerable.Range(0, 3).Select(i => d.Client("s1", "idle" + i)).ToList();
        d.Client("s2", "busy");
        // The loads are now 3 on s1, 1 on s2 and 0 on s3. The wait lets s1 learn of the others
        // before it has to choose.
        d.Run(1.5);

        var creator = d.Client("s1", "creator");
        creator.CreateRoom("Fresh", Tdm());
        d.RunUntil(() => creator.InRoom);
        // s3 has nobody: it gets the room
        Assert.Equal(1, d["s3"].Snapshot().Rooms);
        Assert.Equal(1, creator.Redirects);

        // alone on an equal server, a create stays where it is asked
        using var pair = new Deployment("a", "b");
        // One client on each server makes the loads equal, 1 against 1, so the create must cause
        // no redirect and the room must stand on "a".
        var one = pair.Client("a", "one");
        pair.Client("b", "other");
        pair.Run(1.5);
        one.CreateRoom("Here", Tdm());
        pair.RunUntil(() => one.InRoom);
        Assert.Equal((0, 1), (one.Redirects, pair["a"].Snapshot().Rooms));
    }

    [Fact]
    public void RoomNames_AreUniqueAcrossTheDeployment()
    {
        using var d = new Deployment("s1", "s2");
        var host = d.Client("s2", "host");
        host.CreateRoom("Taken", Tdm());
        d.RunUntil(() => host.InRoom);

        var rival = d.Client("s1", "rival");
        RoomError? error = null;
        rival.CreateRoomFailed += e => error = e;
        rival.CreateRoom("Taken", Tdm());
        d.RunUntil(() => error != null);
        // s1 holds no room of that name itself, so this refusal shows that the name is checked
        // beyond the server that was asked.
        Assert.Equal(RoomError.NameTaken, error);

        // join-or-create of that name joins the one room instead
        rival.JoinOrCreateRoom("Taken", Tdm());
        d.RunUntil(() => rival.InRoom);
        // Counted from the host's side: a second room with the same name would leave the host
        // alone with a count of 1.
        Assert.Equal(2, host.PlayerList.Count);

        // once the room is gone its name is free again
        host.LeaveRoom();
        rival.LeaveRoom();
        d.RunUntil(() => !host.InRoom && !rival.InRoom);
        // Both members have left, but the name also has to be released in the directory before s1
        // can grant it to someone else.
        d.Run(0.5);
        var again = d.Client("s1", "again");
        again.CreateRoom("Taken", Tdm());
        d.RunUntil(() => again.InRoom);
    }

    [Fact]
    public void JoinOrCreate_AtTheSameTimeOnTwoServers_EndsInOneRoom()
    {
        using var d = new Deployment("s1", "s2");
        var a = d.Client("s1", "a");
        var b = d.Client("s2", "b");
        d.Run(1.5);
        // The clock is not stepped between the two requests, so neither server can rely on having
        // seen the other's room in its list.
        a.JoinOrCreateRoom("Sandport TDM", Tdm());
        b.JoinOrCreateRoom("Sandport TDM", Tdm());
        d.RunUntil(() => a.InRoom && b.InRoom);
        d.Run(0.2);
        Assert.Equal(2, a.PlayerList.Count);
        // Either server may end up with the room, so the test adds both counts instead of naming a
        // winner.
        Assert.Equal(1, d["s1"].Snapshot().Rooms + d["s2"].Snapshot().Rooms);
    }

    [Fact]
    public void JoinRandom_PicksAcrossServers_AndTheClientEndsInExactlyOneRoom()
    {
        using var d = new Deployment("s1", "s2");
        var host = d.Client("s2", "host");
        host.CreateRoom("Far TDM", Tdm());
        d.RunUntil(() => host.InRoom);
        d.Run(0.5);

        var seeker = d.Client("s1", "seeker");
        int joined = 0;
        seeker.JoinedRoom += () => joined++;
        // no FFA room anywhere: the first request fails over to the second, which another server serves
        seeker.JoinRandomRoom(new PropertyTable { { "GameMode", "FREE FOR ALL" } });
        // The three requests go out without waiting for answers. The first matches nothing, the
        // second leads to the room on s2, and the create after it must then have no effect.
        seeker.JoinRandomRoom(new PropertyTable { { "GameMode", "TDM" } });
        seeker.CreateRoom("Fallback", Tdm());
        d.RunUntil(() => seeker.InRoom);
        // Gives the leftover create time to do harm: a room made by it would raise the sum below
        // to 2.
        d.Run(1);
        Assert.Equal(1, joined);
        Assert.Equal("Far TDM", seeker.CurrentRoom!.Name);
        Assert.Equal(1, d["s1"].Snapshot().Rooms + d["s2"].Snapshot().Rooms);
    }

    [Fact]
    public void JoinRandom_RemoteRoomsThatAreFullClosedOrHidden_AreNotOffered()
    {
        using var d = new Deployment("s1", "s2");
        var full = d.Client("s2", "full");
        // The creator takes the single place, so this room is full, 1 of 1, from the moment it
        // exists.
        full.CreateRoom("Full", Tdm(max: 1));
        var hidden = d.Client("s2", "hidden");
        hidden.CreateRoom("Hidden", Tdm(visible: false));
        var closed = d.Client("s2", "closed");
        closed.CreateRoom("Closed", Tdm());
        d.RunUntil(() => full.InRoom && hidden.InRoom && closed.InRoom);
        // The room stays visible, so the closed flag alone has to keep it out of the random match.
        closed.SetRoomFlags(open: false, visible: true);
        // Without this wait NoMatch could merely mean that s1 had not yet heard of the three
        // rooms.
        d.Run(0.5);

        var seeker = d.Client("s1", "seeker");
        RoomError? error = null;
        seeker.JoinRoomFailed += e => error = e;
        seeker.JoinRandomRoom(new PropertyTable { { "GameMode", "TDM" } });
        d.RunUntil(() => error != null);
        Assert.Equal(RoomError.NoMatch, error);
        Assert.Equal(0, seeker.Redirects);
    }

    [Fact]
    public void Redirect_ToAServerThatCannotBeReached_FailsTheRequestAndKeepsTheClientWhereItWas()
    {
        using var d = new Deployment("s1", "s2");
        var host = d.Client("s2", "host");
        host.CreateRoom("Far", Tdm());
        d.RunUntil(() => host.InRoom);

        var guest = d.Client("s1", "guest");
        // the address the directory gives leads nowhere from this client
        var nowhere = new InMemoryNetwork(d.Clock);
        // No server listens on this network, so a connection through it cannot succeed.
        // RedirectTransport supplies the transport for redirects only, which leaves the guest's
        // connection to s1 as it is.
        guest.RedirectTransport = _ => nowhere.CreateClient();
        RoomError? error = null;
        guest.JoinRoomFailed += e => error = e;
        guest.JoinRoom("Far");
        // The attempt to reach the other server has to give up before the join can fail, hence the
        // longer limit.
        d.RunUntil(() => error != null, limit: 20);
        Assert.Equal(RoomError.Unavailable, error);
        Assert.True(guest.IsConnected);
        Assert.False(guest.IsRedirecting);

        // and it still works where it is
        guest.CreateRoom("Near", Tdm());
        d.RunUntil(() => guest.InRoom);
    }

    [Fact]
    public void CreateSentToAServerThatCannotBeReached_IsMadeWhereTheClientIs()
    {
        using var d = new Deployment("s1", "s2");
        d.Client("s1", "idle");
        d.Run(1.5);
        var creator = d.Client("s1", "creator");
        // s1 already has the idle client and s2 has nobody, so the create is sent to s2, and this
        // transport makes that move fail.
        creator.RedirectTransport = _ => new InMemoryNetwork(d.Clock).CreateClient();
        creator.CreateRoom("Anywhere", Tdm());
        d.RunUntil(() => creator.InRoom, limit: 20);
        Assert.Equal(1, d["s1"].Snapshot().Rooms);
        // Redirects counts completed moves, so the failed one leaves it at 0. Unlike a join, which
        // needs the server that holds the room, a create can fall back to the server the client is
        // still on.
        Assert.Equal(0, creator.Redirects);
    }

    [Fact]
    public void DirectoryOffline_EachServerKeepsItsOwnRooms_AndRecoversWhenItReturns()
    {
        using var d = new Deployment("s1", "s2");
        var host = d.Client("s2", "host");
        host.CreateRoom("Far", Tdm());
        var mate = d.Client("s2", "mate");
        mate.JoinOrCreateRoom("Far", Tdm());
        var local = d.Client("s1", "local");
        local.CreateRoom("Near", Tdm());
        d.RunUntil(() => host.InRoom && mate.InRoom && local.InRoom);
        var viewer = d.Client("s1", "viewer");
        d.RunUntil(() => viewer.RoomList.Count == 2);

        d.Store.Offline = true;
        // With the directory gone, the rooms of other servers are dropped from the list and not
        // kept as stale entries: 2 falls to 1.
        d.RunUntil(() => viewer.RoomList.Count == 1);
        Assert.Equal("Near", viewer.RoomList[0].Name);
        // rooms and matches go on, and a server alone still creates rooms
        host.SetRoomProperties(new PropertyTable { { "TeamAScore", 1 } });
        d.RunUntil(() => mate.CurrentRoom!.CustomProperties.GetInt("TeamAScore") == 1);
        var offline = d.Client("s1", "offline");
        offline.CreateRoom("While down", Tdm());
        d.RunUntil(() => offline.InRoom);

        d.Store.Offline = false;
        // Three rooms are expected: "Near" and "While down" on s1, and "Far", which s2 still holds
        // and which has to come back through the directory.
        d.RunUntil(() => viewer.RoomList.Count == 3, limit: 5);
    }

    [Fact]
    public void DirectoryThatNeverAnswers_FailsTheRequestAfterItsTimeout()
    {
        using var d = new Deployment("s1", "s2");
        var guest = d.Client("s1", "guest");
        // Set after the guest is created, so the hang affects the lookup for the join. A hung
        // store gives no answer at all, so only a timeout can end the request.
        d.Store.Hung = true;
        RoomError? error = null;
        guest.JoinRoomFailed += e => error = e;
        guest.JoinRoom("Somewhere");
        double asked = d.Clock.Now;
        d.RunUntil(() => error != null, limit: 10);
        // The client is not told of the timeout as such: it gets the same NotFound as for a room
        // that does not exist.
        Assert.Equal(RoomError.NotFound, error);
        // The lower bound proves that the server really waited, about five simulated seconds, and
        // did not refuse at once; the upper one allows for steps and delivery.
        Assert.InRange(d.Clock.Now - asked, 4.9, 6);
        // one request at a time per client: the server is free for the next one
        d.Store.Hung = false;
        guest.CreateRoom("Next", Tdm());
        d.RunUntil(() => guest.InRoom);
    }

    /// <summary>
    /// Writes messages straight to a transport, so the test sets the pace and can read each answer
    /// as raw bytes.
    /// </summary>
    private sealed class Flooder(IClientTransport t) : IClientTransportHandler
    {
        public readonly List<byte[]> Received = new();
        public void OnConnected() { }
        /// <summary>
        /// A span cannot be stored in a list, so the bytes are copied for the checks made after the
        /// flood.
        /// </summary>
        public void OnData(ReadOnlySpan<byte> data, Channel channel) => Received.Add(data.ToArray());
        public void OnDisconnected(ReadOnlySpan<byte> farewell) { }
        public void Send(NetWriter w) => t.Send(w.Span, Channel.Reliable);
        public void Poll() => t.Receive(this);
    }

    [Fact]
    public void ClientAskingTheDirectoryInAFlood_IsRefusedPastItsRate_AndTheStoreIsSpared()
    {
        using var d = new Deployment("s1", "s2");
        var transport = d.Networks["s1"].CreateClient();
        var flood = new Flooder(transport);
        transport.Connect();
        var w = new NetWriter();
        // The handshake has to come before any other message, with its fields in this order:
        // version, name, then a double.
        w.WriteByte((byte)MsgType.Hello);
        w.WriteString(Harness.Version);
        w.WriteString("flood");
        w.WriteDouble(0);
        flood.Send(w);
        // The flooder is not a client of the deployment, so it has to be polled here after each
        // tick or its answers would not be collected.
        void Run(double seconds) { for (double t = 0; t < seconds; t += 0.01) { d.Tick(); flood.Poll(); } }
        Run(0.1);

        // Taken after the handshake, so that only lookups caused by the flood are counted.
        int asked = d.Store.Lookups;
        // each request names a room nowhere, so each would cost the store a question
        for (uint i = 1; i <= 40; i++)
        {
            w.Reset();
            w.WriteByte((byte)MsgType.JoinRoom);
            w.WriteVarUInt(i);
            w.WriteString("Nowhere " + i);
            flood.Send(w);
            // One request each 10 ms makes 40 requests in 0.4 seconds, so the allowance has little
            // time to refill.
            Run(0.01);
        }
        Run(0.5);
        // The first byte of an answer is its message type and the last byte of a JoinFailed is the
        // RoomError.
        var answers = flood.Received.Where(m => m[0] == (byte)MsgType.JoinFailed).Select(m => (RoomError)m[^1]).ToList();
        Assert.Equal(40, answers.Count);
        // a burst is served, the rest refused without a question to the store
        Assert.InRange(d.Store.Lookups - asked, 8, 10);
        // Each lookup must match one NotFound and each request without a lookup one
        // InvalidRequest: with 9 lookups, 9 and 31 make up the 40 answers.
        Assert.Equal(d.Store.Lookups - asked, answers.Count(e => e == RoomError.NotFound));
        Assert.Equal(40 - (d.Store.Lookups - asked), answers.Count(e => e == RoomError.InvalidRequest));
    }

    [Fact]
    public void ExpiredServer_ItsRoomsLeaveTheLobby()
    {
        using var d = new Deployment("s1", "s2");
        var host = d.Client("s2", "host");
        host.CreateRoom("Doomed", Tdm());
        d.RunUntil(() => host.InRoom);
        var viewer = d.Client("s1", "viewer");
        d.RunUntil(() => viewer.RoomList.Count == 1);

        // The server and its client are taken out of the deployment's collections, so later ticks
        // have no disposed server to step.
        d.Servers["s2"].Dispose();
        d.Servers.Remove("s2");
        d.Clients.Remove(host);
        // The store knows the server by the id "id-s2", not by the name "s2" used for the
        // deployment's collections.
        d.Store.Expire("id-s2");
        d.RunUntil(() => viewer.RoomList.Count == 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 10, 1 })]
    [InlineData(new byte[] { 1, 10, 1, 2, 0 })]
    [InlineData(new byte[] { 200, 1, 1, 1, 0 })]
    [InlineData(new byte[] { 1, 10, 1, 1, 0, 9 })]
    public void DirectoryRoom_Decode_RefusesBytesThatAreNotARow(byte[] bytes)
    {
        // Bytes that are not a row, the empty array included, give null and not an exception, so
        // callers of Decode have to test for null.
        Assert.Null(DirectoryRoom.Decode("Room", bytes));
    }

    [Fact]
    public void DirectoryRoom_RoundTripsAndRefusesBadNames()
    {
        // Neighbouring values differ, 3 and 10, true and false, so two fields swapped between
        // Encode and Decode would fail the check.
        var row = new DirectoryRoom("Sandport TDM", 3, 10, true, false, new PropertyTable { { "GameMode", "TDM" }, { "RoundDuration", 300 } });
        var back = DirectoryRoom.Decode(row.Name, row.Encode())!;
        Assert.Equal((3, 10, true, false), (back.Players, back.MaxPlayers, back.IsOpen, back.IsVisible));
        Assert.Equal(300, back.LobbyProperties.GetInt("RoundDuration"));
        // The name is passed beside the bytes and not read from them. The row itself is good here,
        // so only the empty name, or the one of 65 characters, can cause the null.
        Assert.Null(DirectoryRoom.Decode("", row.Encode()));
        Assert.Null(DirectoryRoom.Decode(new string('x', 65), row.Encode()));
    }
}
