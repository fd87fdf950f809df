/*
 * Checks the bot script parser and the pilot that plays a parsed script. A pilot's Next takes the
 * frame time and the body and returns the controls for that frame; Walker applies them to its own
 * position and heading, so the next decision sees the result of the last one. No game instance,
 * map or network takes part, and the fixed frame time makes a run repeatable. Tests that call Run
 * several times go on with the same body and pilot, so their later asserts depend on the seconds
 * already played.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class BotScriptTests
{
    [Theory]
    [InlineData("walk 2; turn -90\njump # hop\n crouch 0.5;wait 1; goto 3 -4.5; spawns; watch 2",
        "Walk 2,Turn -90,Jump 0,Crouch 0.5,Wait 1,Goto 0,Spawns 0,Watch 2")]
    [InlineData("WALK 1;;  ;back 1;left 1;right 1", "Walk 1,Back 1,Left 1,Right 1")]
    // nothing but instant steps gets a pause, or it would run through the list every frame
    [InlineData("jump", "Jump 0,Wait 1")]
    [InlineData("aim; fire 1.5", "Aim 0,Fire 1.5")]
    [InlineData("aim", "Aim 0,Wait 1")]
    public void Parses_StepsInOrder(string text, string expected)
    {
        var s = BotScript.Parse(text);
        // The invariant culture keeps 0.5 from being printed as 0,5, which would also clash with
        // the joining comma. Goto shows 0 because its two coordinates are not held in Amount.
        Assert.Equal(expected, string.Join(",", s.Steps.Select(x => $"{x.Action} {x.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}")));
    }

    /// <summary>
    /// Float parsing takes NaN as a number, so that row needs a refusal of its own. The sign rule
    /// depends on the step: wait -1 is refused here, while turn -90 parses above.
    /// </summary>
    [Theory]
    [InlineData("", "no steps")]
    [InlineData("# only a comment", "no steps")]
    [InlineData("fly 3", "unknown step 'fly'")]
    [InlineData("walk", "takes 1 number")]
    [InlineData("goto 1", "takes 2 numbers")]
    [InlineData("jump 2", "takes 0 numbers")]
    [InlineData("walk two", "'two' is not a number")]
    [InlineData("wait NaN", "is not a number")]
    [InlineData("wait -1", "cannot be negative")]
    public void Rejects_WithTheReason(string text, string reason)
    {
        Assert.False(BotScript.TryParse(text, out var s, out var error));
        Assert.Null(s);
        Assert.Contains(reason, error);
    }

    /// <summary>A body that goes where the controls say: 5 units/s, turns as asked, walls along x = ±wall.</summary>
    private sealed class Walker : IBotBody
    {
        public Vector3 pos;
        public float heading;
        public float wall = float.PositiveInfinity;
        public List<Vector3> spawns = new();
        public Vector3? other;
        public int jumps, crouchPresses;

        public Vector3 position => pos;
        public float yaw => heading;
        public IReadOnlyList<Vector3> SpawnPoints() => spawns;
        public Vector3? NearestOther() => other;

        public void Apply(BotInput i, float dt)
        {
            // The turn is already the degrees for this frame, so dt is not applied to it, unlike
            // the move below.
            heading += i.turn;
            // Heading 0 faces +Z and grows towards +X: at 90 a forward move (0,0,1) becomes
            // (1,0,0), and a move to the right (1,0,0) becomes (0,0,-1).
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Mathf.Deg2Rad);
            var v = Vector3.Transform(new Vector3(i.move.X, 0f, i.move.Y), rot) * 5f * dt;
            pos += v;
            pos.X = Math.Clamp(pos.X, -wall, wall);
            // Both counters count frames with the flag set, not seconds held. A held crouch of 0.5
            // s would count 25, so the 2 expected below means two single-frame presses.
            if (i.jump) jumps++;
            if (i.crouch) crouchPresses++;
        }

        public void Run(BotPilot p, float seconds, float dt = 0.02f)
        {
            // Rounding keeps a quotient such as 0.4 / 0.02 at 20 frames even if float division
            // lands just under it.
            for (var k = 0; k < (int)Math.Round(seconds / dt); k++) Apply(p.Next(dt, this), dt);
        }
    }

    [Fact]
    public void TimedSteps_MoveTurnAndLoop()
    {
        var body = new Walker();
        var p = new BotPilot(BotScript.Parse("walk 1; turn 90; right 1; crouch 0.5; jump"));
        body.Run(p, 1f);
        // One second at 5 units/s; the tolerance is one and a half frames of 0.1 units.
        Assert.Equal(5f, body.pos.Z, 0.15f);
        body.Run(p, 0.4f);
        Assert.Equal(90f, body.heading, 0.01f);
        body.Run(p, 1f);
        // strafing right while facing +X goes towards -Z
        Assert.Equal(0f, body.pos.X, 0.3f);
        Assert.Equal(0f, body.pos.Z, 0.3f);
        // These 50 frames take in the rest of the crouch, the jump and the return to the first
        // walk, without reaching a second jump.
        body.Run(p, 1f);
        Assert.Equal(2, body.crouchPresses);
        Assert.Equal(1, body.jumps);
        // and over again from the first step
        Assert.Equal(BotAction.Walk, p.current.Action);
    }

    [Fact]
    public void Fire_HoldsTheButtonForItsTime_AndAimPressesOnce()
    {
        var body = new Walker();
        var p = new BotPilot(BotScript.Parse("aim; fire 0.5; wait 1"));
        var inputs = new List<BotInput>();
        // 75 frames of 0.02 s: frame 0 aims, frames 1 to 25 fire (0.5 / 0.02) and the remaining 49
        // fall inside the wait, so the script does not loop and aim a second time.
        for (var k = 0; k < 75; k++) inputs.Add(p.Next(0.02f, body));
        Assert.True(inputs[0].aim && !inputs[0].fire);
        Assert.Equal(25, inputs.Count(i => i.fire));
        Assert.Equal(1, inputs.Count(i => i.aim));
        Assert.All(inputs.Skip(26), i => Assert.False(i.fire));
    }

    [Fact]
    public void Goto_ReachesThePointFromBehind()
    {
        var body = new Walker { heading = 0f };
        var p = new BotPilot(BotScript.Parse("goto -10 -10; wait 100"));
        // The point is about 14.1 units away, under 3 s of walking, which leaves time to turn
        // round first. The long wait keeps the script from starting over.
        body.Run(p, 6f);
        Assert.Equal(1, p.pointsReached);
        Assert.True(Vector2.Distance(new(body.pos.X, body.pos.Z), new(-10, -10)) <= p.arriveDistance + 0.2f);
        Assert.Equal(BotAction.Wait, p.current.Action);
    }

    [Fact]
    public void Spawns_VisitsEveryPointNearestFirst()
    {
        // The farthest point stands first in the list, so visiting in list order would fail. The
        // route is 5 + 8 + 17 = 30 units, 6 of the 12 s.
        var body = new Walker { spawns = [new(0, 0, 20), new(0, 0, 5), new(8, 0, 5)] };
        Assert.Equal([new(0, 0, 5), new(8, 0, 5), new(0, 0, 20)], BotPilot.NearestFirst(body.pos, body.spawns));
        var p = new BotPilot(BotScript.Parse("spawns; wait 100"));
        body.Run(p, 12f);
        Assert.Equal(3, p.pointsReached);
        Assert.Equal(0, p.pointsGivenUp);
        Assert.True(Vector3.Distance(body.pos, new(0, 0, 20)) < 1f);
    }

    [Fact]
    public void Blocked_JumpsThenGivesThePointUp()
    {
        // the point lies beyond a wall at x = 2
        var body = new Walker { wall = 2f, heading = 90f };
        var p = new BotPilot(BotScript.Parse("goto 10 0; goto 0 5; wait 100"));
        // The body is held at x = 2. The first 3 s must bring a jump but no surrender; the point
        // is dropped within the next 3, and the second goto is then about 5.4 units away.
        body.Run(p, 3f);
        Assert.True(body.jumps >= 1);
        Assert.Equal(0, p.pointsGivenUp);
        body.Run(p, 3f);
        Assert.Equal(1, p.pointsGivenUp);
        body.Run(p, 4f);
        Assert.Equal(1, p.pointsReached);
    }

    [Fact]
    public void Watch_FacesTheNearestOther()
    {
        var body = new Walker { other = new(-5, 0, 0) };
        var p = new BotPilot(BotScript.Parse("watch 10"));
        body.Run(p, 1f);
        // DeltaAngle folds the heading into half a turn either way, so 270 would also pass as -90.
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, body.heading), 0.5f);
        Assert.Equal(Vector3.Zero, body.pos);
    }

    /// <summary>
    /// The first two numbers are the head counts of TeamA and TeamB; equal counts give TeamA.
    /// </summary>
    [Theory]
    [InlineData(3, 2, GameSettings.TeamB)]
    [InlineData(2, 3, GameSettings.TeamA)]
    [InlineData(2, 2, GameSettings.TeamA)]
    public void SmallerTeam(int a, int b, int expected) => Assert.Equal(expected, BotWalker.SmallerTeam(a, b));
}
