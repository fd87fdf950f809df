/*
 * Runs two games in one process over a LocalCluster and checks that what one does through its
 * NetSession reaches the other: spawning, streamed state, destruction, remote calls and late
 * joining. The games name what to build by template, so each registers "Body" before it joins.
 * Messages arrive only while the cluster runs, so checks on the receiving side come after c.Run or
 * c.RunUntil, while effects on the calling side are checked at once.
 */
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Platform.Tests;

public class NetGlueTests
{
    /// <summary>A networked body that streams its position and counts calls.</summary>
    private sealed class Body : Component, INetworkState
    {
        public Vector3 received;
        public double receivedAt;
        public readonly List<(string what, int sender)> calls = new();

        public void WriteState(NetWriter w) => w.WriteVector3(transform.position);

        /// <summary>
        /// Stores the streamed position instead of moving the transform, so a copy stays at its
        /// spawn point and a test can tell the spawn data from the stream. The read must mirror
        /// WriteState value for value.
        /// </summary>
        public void ReadState(ref NetReader r, double sentTime)
        {
            received = r.ReadVector3();
            receivedAt = sentTime;
        }

        public static readonly RemoteCall<int> HitCall = new("Hit");

        /// <summary>
        /// The view is used without a null check, so it must already be on the object when this
        /// runs; that is why Templates adds NetworkView before Body. A call without a known sender
        /// is recorded as 0.
        /// </summary>
        protected override void Awake() =>
            GetComponent<NetworkView>()!.Handle(HitCall, (amount, info) => calls.Add(($"Hit{amount}", info.sender?.ActorNumber ?? 0)));
    }

    private static void Templates(GameInstance g) =>
        g.Templates.Register("Body", game =>
        {
            var o = game.CreateObject("Body");
            o.AddComponent<NetworkView>();
            o.AddComponent<Body>();
            return o;
        });

    /// <summary>
    /// Returns with both games in one room. Alice is inside before bob asks, so he joins her room,
    /// and the last wait also needs alice to count two players; otherwise a test could act before
    /// she knows of him. The caller must dispose the cluster.
    /// </summary>
    private static (LocalCluster c, GameInstance a, GameInstance b) TwoInRoom()
    {
        var c = new LocalCluster();
        var a = c.AddGame("alice", Templates);
        var b = c.AddGame("bob", Templates);
        NetSession.Of(a)!.Client.JoinOrCreateRoom("room", new RoomOptions { MaxPlayers = 4 });
        c.RunUntil(() => NetSession.Of(a)!.inRoom);
        NetSession.Of(b)!.Client.JoinOrCreateRoom("room", new RoomOptions { MaxPlayers = 4 });
        c.RunUntil(() => NetSession.Of(b)!.inRoom && NetSession.Of(a)!.playerList.Count == 2);
        return (c, a, b);
    }

    [Fact]
    public void ServiceObject_AppearsOnOthers_WithOwner_StreamsState_AndGoesWithDestroy()
    {
        var (c, a, b) = TwoInRoom();
        using var _ = c;
        var sa = NetSession.Of(a)!;
        var sb = NetSession.Of(b)!;
        var mine = sa.Instantiate("Body", new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.True(mine.GetComponent<NetworkView>()!.isMine);
        c.RunUntil(() => sb.objectCount == 1);
        var copy = sb.Find(mine.GetComponent<NetworkView>()!.viewID)!;
        Assert.False(copy.isMine);
        Assert.Equal("alice", copy.owner!.NickName);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);

        mine.transform.position = new Vector3(5, 0, -2);
        c.Run(0.3f);
        var body = copy.GetComponent<Body>()!;
        Assert.Equal(new Vector3(5, 0, -2), body.received);
        // The state carries the time it was sent. Measured on bob's clock its age must be neither
        // negative nor above 0.2 s, which holds only if both sessions share a time base.
        Assert.InRange(sb.time - body.receivedAt, 0, 0.2);

        Assert.True(sa.Destroy(mine));
        c.Run(0.2f);
        Assert.True(copy.gameObject.isDestroyed);
        Assert.Equal(0, sb.objectCount);
    }

    [Fact]
    public void RemoteCall_ToAll_RunsOnSenderAtOnce_AndCarriesTheRealSender()
    {
        var (c, a, b) = TwoInRoom();
        using var _ = c;
        var sa = NetSession.Of(a)!;
        var sb = NetSession.Of(b)!;
        var mine = sa.Instantiate("Body", Vector3.Zero, Quaternion.Identity)!;
        c.RunUntil(() => sb.objectCount == 1);
        var view = mine.GetComponent<NetworkView>()!;

        // bob calls on alice's object: it runs on bob at once and on alice later, stamped with bob's id
        var copy = sb.Find(view.viewID)!;
        copy.RPC(Body.HitCall, RpcTarget.All, 7);
        // No cluster run lies between the call and this check, so the entry can only come from the
        // local, immediate run.
        Assert.Single(copy.GetComponent<Body>()!.calls);
        c.Run(0.2f);
        var bobId = sb.player.ActorNumber;
        Assert.Equal(new[] { ("Hit7", bobId) }, mine.GetComponent<Body>()!.calls);
        Assert.Equal(new[] { ("Hit7", bobId) }, copy.GetComponent<Body>()!.calls);

        // a peer that sends the wrong argument kind (no typed sender can) is dropped, not thrown
        sa.Client.Rpc(view.viewID, Body.HitCall.Name, RpcTarget.Others, "seven");
        c.Run(0.2f);
        // HitCall declares an int and received a string, so the handler is skipped and the view
        // counts the call here.
        Assert.Equal(1, copy.unhandledCalls);
    }

    private static readonly RemoteCall<string, string, string, int, int> Activity = new("PostActivityRemote");

    [Fact]
    public void SceneObject_WithFixedId_ReceivesCallsOnEveryMember()
    {
        var (c, a, b) = TwoInRoom();
        using var _ = c;
        var got = new List<string>();
        foreach (var g in new[] { a, b })
        {
            // Each game builds its own controller and gives it the same id, 100, so calls find
            // their target without any spawn message.
            var ctl = g.CreateObject("RoomController").AddComponent<NetworkView>();
            Assert.True(ctl.SetSceneId(100));
            // Both games add to one list, with the hash of the game as prefix; the check therefore
            // looks only at the end of each entry.
            ctl.Handle(Activity, (l, m, r, lc, rc) => got.Add($"{g.GetHashCode()}:{m}"));
        }
        NetSession.Of(a)!.Find(100)!.RPC(Activity, RpcTarget.All, "", " alice joined", "CT", 0, 1);
        c.Run(0.2f);
        Assert.Equal(2, got.Count);
        Assert.All(got, s => Assert.EndsWith(" alice joined", s));
    }

    [Fact]
    public void LateJoiner_BuildsExistingObjects_PausedQueueWaits()
    {
        using var c = new LocalCluster();
        var a = c.AddGame("alice", Templates);
        var sa = NetSession.Of(a)!;
        sa.Client.JoinOrCreateRoom("room", new RoomOptions { MaxPlayers = 4 });
        c.RunUntil(() => sa.inRoom);
        sa.Instantiate("Body", new Vector3(0, 1, 0), Quaternion.Identity);
        c.Run(0.1f);

        var b = c.AddGame("bob", Templates);
        var sb = NetSession.Of(b)!;
        sb.Client.JoinOrCreateRoom("room");
        c.RunUntil(() => sb.inRoom);
        c.Run(0.1f);
        Assert.Equal(1, sb.objectCount);           // the object made before he joined

        sb.isMessageQueueRunning = false;          // a level is loading
        // Made while bob's queue is paused. His count must stay at 1 for the whole 0.5 s and reach
        // 2 after the queue resumes, so messages are held back and not lost.
        sa.Instantiate("Body", new Vector3(0, 2, 0), Quaternion.Identity);
        c.Run(0.5f);
        Assert.Equal(1, sb.objectCount);
        sb.isMessageQueueRunning = true;
        c.Run(0.2f);
        Assert.Equal(2, sb.objectCount);
        Assert.Equal(2, b.FindObjectsOfType<Body>().Count);
    }
}
