using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class HitChecksTests
{
    private static readonly IReadOnlyList<PlayerWeapons.WeaponSet> Inventory =
        Enumerable.Range(0, 28).Select(_ => new PlayerWeapons.WeaponSet(null)).ToList();

    [Theory]
    [InlineData(16, 0, 1, false, null)]
    [InlineData(-30, -35, -1, true, null)] // his own fall
    [InlineData(-30, -35, -1, false, "raw amount")] // a raw amount in someone else's name
    [InlineData(-30, 1, 1, true, "raw amount")] // a raw amount that is no fall
    [InlineData(int.MinValue, -35, -1, true, "raw amount")]
    [InlineData(-5000, -35, -1, true, "raw amount")]
    [InlineData(28, 0, 1, false, "weapon index")] // past the inventory: it would read as 28 raw damage
    [InlineData(int.MaxValue, 0, 1, false, "weapon index")]
    [InlineData(16, 7, 1, false, "body part")]
    [InlineData(16, -35, 1, false, "body part")] // a weapon does not make a fall
    [InlineData(16, 0, 9, false, "direction")]
    public void Values_ThatNoHonestHitHas_AreRefused(int weapon, int part, int direction, bool self, string? refusal) =>
        Assert.Equal(refusal, HitChecks.CheckValues([weapon, part, direction], self, Inventory));

    private static int Hp(GameInstance g, PlayerNetwork pn) => PlayerRoom.HP(g, pn);

    [Fact]
    public void TheMaster_RefusesForgedDistantDeadAndTooFastHits_AndTakesHonestOnes()
    {
        using var r = new PlayerRoom(GameSettings.ModeFreeForAll, ("master", 1), ("cheat", 2), ("victim", 1));
        var master = r.games[0];
        r.Spawn(0, new Vector3(0, 0, 0));
        var cheatBody = r.Spawn(1, new Vector3(40, 0, 0));
        var victim = r.Spawn(2, new Vector3(0, 0, 5));
        r.Run(1f);
        var cheat = PlayerRoom.Net(r.games[1]);
        var me = cheat.player.ActorNumber;
        void Hit(int[] values) { cheat.Client.Rpc(victim.view!.viewID, Calls.DamageRemote.Name, RpcTarget.All, values, me); r.Run(0.1f); }
        var masterVictim = PlayerRoom.CopyOf(master, victim)!;
        int before = Hp(master, victim);

        Hit([-1000, (int)BodyPart.Torso, 1]); // his own id and a raw amount, from 40 units away
        Hit([int.MinValue, 0, 1]);
        Hit([21, (int)BodyPart.Head, 1]); // a knife from 40 units away
        Assert.Equal(before, Hp(master, victim));
        Assert.Equal(3, masterVictim.refusedHits);

        // close by, a rifle hits; the next shot of a slow rifle at once is faster than it fires
        cheatBody.transform.position = new Vector3(0, 0, 10);
        r.Run(0.5f);
        Hit([13, (int)BodyPart.Limbs, 1]);
        int afterOne = Hp(master, victim);
        Assert.True(afterOne < before, $"{afterOne}");
        for (int i = 0; i < 4; i++) cheat.Client.Rpc(victim.view!.viewID, Calls.DamageRemote.Name, RpcTarget.All, new[] { 13, (int)BodyPart.Limbs, 1 }, me);
        r.Run(0.2f);
        Assert.True(masterVictim.refusedHits >= 4, $"{masterVictim.refusedHits} refused");
        Assert.Contains(master.Log.Recent, l => l.message.Contains("faster than the weapon fires"));
    }
}
