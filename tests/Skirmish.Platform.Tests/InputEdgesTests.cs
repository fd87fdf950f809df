/*
 * Checks that input changes shorter than a frame still reach the game, and that scripted fingers
 * go through their phases in order. Both tests change a source, step the loop so that it is
 * polled, and read game.Input afterwards. Quick reports key presses apart from held keys, while
 * ScriptedTouches supplies the fingers.
 */
using System.Numerics;

namespace Skirmish.Platform.Tests;

// presses shorter than a frame, as the window's sources report them, and the scripted fingers of tests and bots
public class InputEdgesTests
{
    private sealed class Quick : IInputSource
    {
        public readonly HashSet<KeyCode> held = new(), pressed = new();
        public bool pointerCaptured { get; set; }

        public void Poll(InputSnapshot into)
        {
            into.keysHeld.UnionWith(held);
            into.keysPressed.UnionWith(pressed);
            // A press is reported by one poll only; keys in held are reported until they are
            // removed.
            pressed.Clear();
        }
    }

    [Theory]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.Space)]
    public void APressLetGoBetweenTwoPolls_IsHeldForOneFrame(KeyCode key)
    {
        var source = new Quick();
        using var game = new GameInstance(new GameOptions { InputSource = source, Log = new Log { WriteToConsole = false } });
        // The key never enters held, so the press is the only sign of it: down and held in the
        // first frame, up in the second.
        source.pressed.Add(key);
        game.Loop.Step(0.02f);
        Assert.True(game.Input.GetKeyDown(key));
        Assert.True(game.Input.GetKey(key));
        game.Loop.Step(0.02f);
        Assert.True(game.Input.GetKeyUp(key));
        Assert.False(game.Input.GetKey(key));
    }

    [Fact]
    public void ScriptedFingers_ReportPhasesInOrder_ATap_AndACancel()
    {
        var f = new ScriptedTouches();
        using var game = new GameInstance(new GameOptions { InputSource = f, Log = new Log { WriteToConsole = false } });
        // Each call steps the game, so calling it twice reads two different frames.
        IReadOnlyList<Touch> Frame()
        {
            game.Loop.Step(0.02f);
            return game.Input.touches;
        }

        f.Down(4, new Vector2(10, 20));
        f.Down(9, new Vector2(50, 60));
        Assert.All(Frame(), t => Assert.Equal(TouchPhase.Began, t.phase));
        f.Move(4, new Vector2(13, 24));
        var moved = Frame();
        // The delta is the distance from the last position: (13, 24) - (10, 20) = (3, 4).
        Assert.Contains(new Touch(4, new Vector2(13, 24), new Vector2(3, 4), TouchPhase.Moved), moved);
        Assert.Contains(moved, t => t is { fingerId: 9, phase: TouchPhase.Stationary });
        f.Cancel(9);
        f.Up(4);
        var gone = Frame();
        Assert.Contains(gone, t => t is { fingerId: 9, phase: TouchPhase.Canceled });
        Assert.Contains(gone, t => t is { fingerId: 4, phase: TouchPhase.Ended });

        // down and up before the poll: it begins in one frame and ends in the next
        f.Down(2, new Vector2(5, 5));
        f.Up(2);
        // These three calls must stay in order, as each moves the finger on by one frame: begun,
        // ended, gone.
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame()).phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame()).phase);
        Assert.Empty(Frame());
    }
}
