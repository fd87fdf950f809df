/*
 * Tests the radar first by itself and then in running matches. Fixture puts one RadarSystem on a
 * bare object at the origin, steps the loop a single frame and reads back the rectangles drawn
 * with its marker texture, so the expected numbers are plain screen pixels. Two theories call the
 * static helpers for tag slots and screen corners directly. The match tests use MatchHarness and
 * ask, through Shows, whether a given picture was drawn by the radar of one particular client.
 */
using System.Numerics;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class RadarTests
{
    /// <summary>A radar on a bare object at the origin, its one slot the site tag "A", drawn by the loop.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameInstance game = new(new GameOptions { Log = new Log { WriteToConsole = false } });
        public readonly RadarSystem radar;
        public readonly Texture marker = new(16, 16);

        /// <summary>
        /// With size 400 in the left top corner the radar's centre is at (200, 200), which the
        /// expected positions below are measured from.
        /// </summary>
        public Fixture(float size = 400f, float scale = 1f, bool rotate = false)
        {
            var me = game.CreateObject("Me");
            radar = me.AddComponent<RadarSystem>(r =>
            {
                r.Size = size;
                r.Scale = scale;
                r.PositionAlignment = RadarSystem.Alignment.LeftTop;
                r.EnemyTag = [Tags.SiteA];
                r.Navtexture = [marker];
                r.MapRotation = rotate;
            });
        }

        public GameObject Put(Vector3 at, string tag = Tags.SiteA)
        {
            var o = game.CreateObject("Thing");
            o.tag = tag;
            o.transform.position = at;
            return o;
        }

        /// <summary>
        /// Steps one frame so that the GUI is drawn anew, then keeps only textures using the marker
        /// image; the radar's background and arrow are thereby left out.
        /// </summary>
        public List<Rect> Drawn()
        {
            game.Loop.Step(0.02f);
            return [.. game.Gui.FindAll(GuiControlKind.Texture).Where(t => t.image == marker).Select(t => t.rect)];
        }

        public void Dispose() => game.Dispose();
    }

    /// <summary>
    /// First row: 50 east gives x = 200 + 50 = 250, and 20 north gives y = 200 - 20 = 180, because
    /// screen y grows downwards. Scale 2 halves the offsets to 25 and 10 and the marker to 8 px;
    /// scale 0.5 doubles them to 60 and 40 but leaves the marker at 16 px.
    /// </summary>
    [Theory]
    // scale, world east, world north, radar x and y of the marker's centre, marker side
    [InlineData(1f, 50f, 20f, 250f, 180f, 16f)]
    [InlineData(2f, 50f, 20f, 225f, 190f, 8f)]   // half the distances and half the marker
    [InlineData(0.5f, 30f, 20f, 260f, 160f, 16f)] // double the distances, the marker as it is
    public void Markers_SitWherePlayersAre_ScaledWithTheRadar(float scale, float east, float north, float x, float y, float side)
    {
        using var f = new Fixture(scale: scale);
        // The height of 7 must have no effect, since the radar looks straight down.
        f.Put(new Vector3(east, 7f, north));
        var r = Assert.Single(f.Drawn());
        Assert.Equal(new Rect(x - side / 2, y - side / 2, side, side), r);
    }

    [Fact]
    public void Markers_OutOfRangeOrOffTheRoundScreen_AreNotDrawn()
    {
        using (var f = new Fixture())
        {
            // well within the square, beyond the range of 100
            f.Put(new Vector3(150f * 0.6f, 0f, 150f * 0.8f));
            // The first object is at (90, 120), 150 units away, and is dropped; this one at 99 is
            // just within range, so exactly one marker remains.
            f.Put(new Vector3(99f, 0f, 0f));
            Assert.Single(f.Drawn());
        }
        using (var f = new Fixture())
        {
            // The longer range leaves the round edge, 200 px from the centre, as the only limit
            // under test.
            f.radar.Distance = 300f;
            // a mate at the rim: its centre 195 px out, so half its 16 px reaches past the round screen
            f.Put(new Vector3(-195f, 0f, 0f));
            f.Put(new Vector3(0f, 0f, 193f));
            Assert.Empty(f.Drawn());
            // The marker's half side of 8 px counts: 195 + 8 and 193 + 8 exceed 200, while 191.5 +
            // 8 = 199.5 fits. The two earlier objects are still in the scene, so Single also shows
            // that they stay hidden.
            f.Put(new Vector3(0f, 0f, -191.5f));
            Assert.Equal(new Vector2(200f, 200f + 191.5f), Assert.Single(f.Drawn()).center);
        }
    }

    [Fact]
    public void Rotation_TurnsTheMapWithTheView_OrElseTheArrow()
    {
        using var f = new Fixture(rotate: true);
        var arrow = new Texture(32, 32);
        f.radar.NavCompass = arrow;
        // facing east, a mate ahead of him shows above the middle
        f.radar.transform.rotation = Mathf.Euler(0f, 90f, 0f);
        f.Put(new Vector3(60f, 0f, 0f));
        var ahead = Assert.Single(f.Drawn());
        // A tolerance is needed because the position has gone through a rotation.
        Assert.Equal(200f, ahead.center.X, 0.01f);
        Assert.Equal(200f - 60f, ahead.center.Y, 0.01f);
        // the arrow stays upright
        var a = f.game.Gui.FindAll(GuiControlKind.Texture).Single(t => t.image == arrow);
        Assert.Equal(new Vector2(200f, 200f), a.rect.center);

        f.radar.MapRotation = false;
        // With a fixed map north is up again, so the same object 60 to the east moves from above
        // the centre to its right, although the player hasn't turned.
        var east = Assert.Single(f.Drawn());
        Assert.Equal(new Vector2(260f, 200f), east.center);
    }

    /// <summary>
    /// Only slots 2, 3 and 5 may change. Team CT gets the opposing tag in slot 2, its own in slot 3
    /// and C4Null in slot 5; the T side, and an empty team too, gets Counter, T and C4Take.
    /// Free-for-all puts both teams in slots 2 and 3 and leaves slot 5 to the scene.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.ModeTdm, "CT", "Teror", "CT", "C4Null")]
    [InlineData(GameSettings.ModeNormal, "CT", "Teror", "CT", "C4Null")]
    [InlineData(GameSettings.ModeNormal, "T", "Counter", "T", "C4Take")]
    [InlineData(GameSettings.ModeTdm, "", "Counter", "T", "C4Take")]
    [InlineData(GameSettings.ModeFreeForAll, "CT", "CT", "T", "scene")]
    public void TagSlots_FollowModeAndTeam_KeepingTheSceneSlots(string mode, string team, string slot2, string slot3, string slot5)
    {
        string[] tags = ["zero", "one", "two", "three", "four", "scene"];
        RadarSystem.RewriteTagSlots(tags, mode, team);
        Assert.Equal(["zero", "one", slot2, slot3, "four", slot5], tags);
        // a short list is never written past its end
        string[] shorter = ["zero", "one", "two"];
        // An array can't change its length, so what this call really proves is that slots 3 and 5
        // are skipped without an index exception.
        RadarSystem.RewriteTagSlots(shorter, mode, team);
        Assert.Equal(3, shorter.Length);
    }

    /// <summary>
    /// The offset is added after aligning and isn't mirrored on the right or at the bottom.
    /// RightBot, for example, gives x = 1280 - 175 + 5 = 1110 and y = 720 - 175 + 6 = 551; the
    /// middle ones start at 640 - 87.5.
    /// </summary>
    [Theory]
    [InlineData(RadarSystem.Alignment.None, 5f, 6f)]
    [InlineData(RadarSystem.Alignment.LeftTop, 5f, 6f)]
    [InlineData(RadarSystem.Alignment.RightTop, 1280f - 175f + 5f, 6f)]
    [InlineData(RadarSystem.Alignment.LeftBot, 5f, 720f - 175f + 6f)]
    [InlineData(RadarSystem.Alignment.RightBot, 1280f - 175f + 5f, 720f - 175f + 6f)]
    [InlineData(RadarSystem.Alignment.MiddleTop, 640f - 87.5f + 5f, 6f)]
    [InlineData(RadarSystem.Alignment.MiddleBot, 640f - 87.5f + 5f, 720f - 175f + 6f)]
    public void Corner_FollowsTheAlignment(RadarSystem.Alignment alignment, float x, float y) =>
        Assert.Equal(new Vector2(x, y), RadarSystem.Corner(alignment, new Vector2(5f, 6f), 175f, 1280f, 720f));

    // ---- in a match ----

    private static bool Shows(GameInstance g, Func<ChatPictures, Texture> picture) =>
        g.Gui.FindAll(GuiControlKind.Texture).Any(t => t.owner is RadarSystem && t.image == picture(ChatPictures.Of(g)));

    /// <summary>
    /// Valid only once the client has a body, so the tests wait for ourPlayer first.
    /// </summary>
    private static PlayerNetwork Body(GameInstance g) => Rc(g).ourPlayer!;

    [Fact]
    public void AnEnemy_ShowsOnlyWhileHisShotsAreFresh_AMateAlways()
    {
        using var h = With(GameSettings.ModeTdm, 3);
        var (a, b, c) = (h[0], h[1], h[2]);
        Choose(a, 1);
        Choose(b, 2);
        Choose(c, 1);
        // Being alive on their own clients is required of all three before they are placed.
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false }), 20f);
        Body(a).transform.position = new Vector3(0f, 0f, 0f);
        Body(b).transform.position = new Vector3(6f, 0f, 6f);
        Body(c).transform.position = new Vector3(-6f, 0f, 4f);
        h.Step(0.5f);
        Assert.True(Shows(a, p => p.mate));
        Assert.False(Shows(a, p => p.enemy));

        // bob fires into the sky
        Body(b).playerCamera!.localRotation = Mathf.Euler(-80f, 0f, 0f);
        GameSettings.Of(b).mobileFiring = true;
        h.Step(0.3f);
        GameSettings.Of(b).mobileFiring = false;
        h.Step(0.3f);
        Assert.True(Shows(a, p => p.enemy));
        Assert.False(Shows(b, p => p.enemy), "a shooter is no enemy on his own radar");
        // The wait starts after firing has stopped and goes half a second beyond the show time, so
        // even his last shot has expired.
        h.Step(TagFire.ShowSeconds + 0.5f);
        Assert.False(Shows(a, p => p.enemy));
    }

    [Fact]
    public void TheBomb_ShowsToTerroristsCarriedAndDropped_AndToEverybodyPlanted()
    {
        using var h = With(GameSettings.ModeNormal, 3, new QuickPlayOptions { RoundDuration = 600f, KillLimit = 50 });
        Choose(h[0], GameSettings.TeamB);
        Choose(h[1], GameSettings.TeamA);
        Choose(h[2], GameSettings.TeamB);
        // The carrier's name has to have reached all clients, since it is read from game 0 just
        // below.
        h.RunUntil(() => h.Games.All(g => Rc(g).ourPlayer is { isGone: false, playerKilled: false } && GameSettings.Of(g).C4Who != ""), 20f);
        var ct = h[1];
        var named = GameSettings.Of(h[0]).C4Who;
        // Either of the two team B players may have been given the bomb, so the roles are assigned
        // by name and not by index.
        var (holder, mate) = named == Body(h[0]).MeName ? (h[0], h[2]) : (h[2], h[0]);
        Body(holder).transform.position = new Vector3(8f, 0f, 0f);
        // The mate stands about 7 units from the carrier, away from where the bomb will fall, and
        // is moved onto it only when he is to pick it up.
        Body(mate).transform.position = new Vector3(14f, 0f, 4f);
        Body(ct).transform.position = new Vector3(4f, 0f, 6f);
        h.Step(1f);
        Assert.True(Shows(mate, p => p.bomb), "carried");
        Assert.False(Shows(ct, p => p.bomb));

        h.Kill(holder, ct);
        h.RunUntil(() => mate.Find(ObjectNames.DroppedBomb) != null, 5f);
        h.Step(0.5f);
        Assert.True(Shows(mate, p => p.bomb), "dropped");
        Assert.False(Shows(ct, p => p.bomb));
        Assert.False(Shows(ct, p => p.bombPlanted));

        Body(mate).transform.position = mate.Find(ObjectNames.DroppedBomb)!.transform.position;
        // C4XTag turning true on the mate's client is the sign that he has picked the bomb up;
        // only then is he taken to the site.
        h.RunUntil(() => Rc(mate).C4XTag, 3f);
        Body(mate).transform.position = MatchContent.TestSiteA;
        h.Step(0.5f);
        Rc(mate).plantHeld = true;
        // Planting needs the key held over time, so it is released only when the planted C4 exists
        // on all clients.
        h.RunUntil(() => h.Games.All(g => g.FindObjectOfType<C4>() != null), 8f);
        Rc(mate).plantHeld = false;
        Body(mate).transform.position = MatchContent.TestSiteA + new Vector3(-6f, 0f, 0f);
        h.Step(0.5f);
        Assert.True(Shows(ct, p => p.bombPlanted), "planted, counter-terrorist");
        Assert.True(Shows(mate, p => p.bombPlanted), "planted, terrorist");
        // Once planted, the bomb must change its picture and not be drawn as carried or dropped as
        // well.
        Assert.False(Shows(mate, p => p.bomb));
    }
}
