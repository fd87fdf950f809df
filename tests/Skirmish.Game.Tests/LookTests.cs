/*
 * Checks how FPSMouseLook turns look input into yaw, pitch and an orbit around a target. Each test
 * creates a Rig with its own game, adds a look component for one axis mode and sets sensitivity or
 * field of view in GameSettings. Rig.Frame then feeds the input and steps the loop, after which
 * the tests read the component's angles and transform.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class LookTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameInstance game = new(new GameOptions { Log = new Log { WriteToConsole = false } });
        public GameSettings S => GameSettings.Of(game);

        public FPSMouseLook Look(FPSMouseLook.RotationAxes axes) =>
            game.CreateObject("Look").AddComponent<FPSMouseLook>(l => l.axes = axes);

        /// <summary>
        /// The same input is applied again in every frame, so the turn adds up: 30 over 3 frames at
        /// sensitivity 1 makes 90 degrees.
        /// </summary>
        public void Frame(Vector2 look, int frames = 1)
        {
            S.lookDirection = look;
            for (var i = 0; i < frames; i++) game.Loop.Step(0.02f);
        }

        public void Dispose() => game.Dispose();
    }

    [Fact]
    public void Yaw_TurnsAboutUp_ScaledBySensitivity()
    {
        using var r = new Rig();
        var l = r.Look(FPSMouseLook.RotationAxes.MouseX);
        r.S.mouseSensitivity = 2f;
        r.Frame(new Vector2(10, 0));
        Assert.Equal(20f, l.rotationX);
        Assert.Equal(20f, Mathf.ToEuler(l.transform.localRotation).Y, 3);
    }

    [Fact]
    public void Aiming_SlowsTheLook_InProportionToTheFieldOfView()
    {
        using var r = new Rig();
        var l = r.Look(FPSMouseLook.RotationAxes.MouseX);
        r.S.mouseSensitivity = 1.5f;
        r.S.currentFOV = 20f;
        r.Frame(new Vector2(6, 0));
        // 6 x 1.5 would give 9 degrees; a field of view of 20 cuts that to a third, which puts
        // full speed at 60.
        Assert.Equal(3f, l.rotationX, 4);
    }

    [Fact]
    public void Pitch_StopsAtSixty_PositiveLooksUp()
    {
        using var r = new Rig();
        var l = r.Look(FPSMouseLook.RotationAxes.MouseY);
        r.S.mouseSensitivity = 1f;
        r.Frame(new Vector2(0, 10));
        Assert.True(l.transform.forward.Y > 0.15f);
        // Five frames of 30 on top of the first 10 ask for 160 degrees, well past the stop.
        r.Frame(new Vector2(0, 30), 5);
        Assert.Equal(60f, l.rotationY);
        r.Frame(new Vector2(0, -500));
        Assert.Equal(-60f, l.rotationY);
    }

    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-370f, -10f)]
    [InlineData(1000f, 360f)] // wraps once, then clamps
    [InlineData(30f, 30f)]
    public void ClampAngle_WrapsOnce_ThenClamps(float angle, float expected) =>
        Assert.Equal(expected, FPSMouseLook.ClampAngle(angle, -360f, 360f));

    [Fact]
    public void OpenWindow_TakesNoLook_AndNewSensitivityIsTakenNextFrame()
    {
        using var r = new Rig();
        var l = r.Look(FPSMouseLook.RotationAxes.MouseX);
        r.S.menuOpened = true;
        r.Frame(new Vector2(10, 0));
        Assert.Equal(0f, l.rotationX);
        r.S.menuOpened = false;
        r.S.mouseSensitivity = 3f;
        r.Frame(new Vector2(1, 0));
        Assert.Equal(3f, l.currentSensitivityX);
        // Only 1 x 3 is counted: the input given while the menu was open is lost, not saved up.
        Assert.Equal(3f, l.rotationX);
    }

    [Fact]
    public void OrbitCamera_FliesToTheTarget_ThenOrbitsAtItsDistance()
    {
        using var r = new Rig();
        var cam = r.Look(FPSMouseLook.RotationAxes.MouseOrbit);
        r.S.mouseSensitivity = 1f;
        var target = r.game.CreateObject("Target").transform;
        target.position = new Vector3(50, 1.6f, 0);
        target.rotation = Mathf.Euler(0, 90, 0);
        cam.AssignTarget(target);
        Assert.False(cam.reachedTarget);
        // AssignTarget sets the angles at once, a pitch of 25 and the target's own yaw of 90,
        // while the camera still has to travel.
        Assert.Equal(25f, cam.rotationY);
        Assert.Equal(90f, cam.rotationX, 3);
        r.Frame(Vector2.Zero, 5);
        Assert.False(cam.reachedTarget);
        // The flight is still going on after 0.1 s and must be over by 1.3 s.
        r.Frame(Vector2.Zero, 60);
        Assert.True(cam.reachedTarget);
        Assert.Equal(5f, Vector3.Distance(cam.transform.position, target.position), 1);
        // behind and above the target, looking the way it looks
        Assert.True(cam.transform.position.X < target.position.X);
        Assert.True(cam.transform.position.Y > target.position.Y);

        r.Frame(new Vector2(30, 0), 3);
        Assert.Equal(5f, Vector3.Distance(cam.transform.position, target.position), 3);
        // The target's yaw of 90 plus 3 frames of 30 gives 180, and the distance stays at 5 while
        // turning.
        Assert.Equal(180f, cam.rotationX, 3);

        var at = cam.transform.position;
        // Without a target the camera stays where it is despite the input, and reachedTarget keeps
        // its value.
        cam.target = null;
        r.Frame(new Vector2(30, 0), 3);
        Assert.Equal(at, cam.transform.position);
        Assert.True(cam.reachedTarget);
    }
}
