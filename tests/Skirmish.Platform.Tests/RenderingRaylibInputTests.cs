/*
 * Checks that the raylib key table agrees in both directions and that finger positions turn into
 * the right touch phases from one call to the next. The finger test is a single sequence whose
 * steps depend on the ones before.
 */
using System.Numerics;
using Raylib_cs;

namespace Skirmish.Platform.Tests;

// only the pure parts: the key table and the finger phases (nothing here opens a window)
public class RenderingRaylibInputTests
{
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.Tab, KeyCode.Tab)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    public void Keys_MapToTheGamesNumbering(KeyboardKey key, KeyCode code)
    {
        // Both directions are checked, so changing one lookup without the other fails here.
        Assert.Equal(code, RaylibInputSource.FromRaylib(key));
        Assert.Equal(key, RaylibInputSource.ToRaylib(code));
    }

    [Fact]
    public void Fingers_GetBegan_Moved_Stationary_Ended()
    {
        // The test never writes to this dictionary, so FingerPhases itself has to store the
        // positions that the next call compares with.
        var prev = new Dictionary<int, Vector2>();
        var touches = new List<Touch>();
        RaylibInputSource.FingerPhases(prev, new() { [0] = new(10, 10) }, touches);
        Assert.Equal(new Touch(0, new(10, 10), Vector2.Zero, TouchPhase.Began), touches.Single());
        touches.Clear();
        // Finger 0 goes from (10, 10) to (15, 12), hence the delta (5, 2).
        RaylibInputSource.FingerPhases(prev, new() { [0] = new(15, 12), [3] = new(100, 50) }, touches);
        Assert.Contains(new Touch(0, new(15, 12), new(5, 2), TouchPhase.Moved), touches);
        Assert.Contains(touches, t => t.fingerId == 3 && t.phase == TouchPhase.Began);
        touches.Clear();
        // Finger 0 is now missing: it ends at its last known position with no delta.
        RaylibInputSource.FingerPhases(prev, new() { [3] = new(100, 50) }, touches);
        Assert.Contains(new Touch(0, new(15, 12), Vector2.Zero, TouchPhase.Ended), touches);
        Assert.Contains(touches, t => t.fingerId == 3 && t.phase == TouchPhase.Stationary);
        touches.Clear();
        RaylibInputSource.FingerPhases(prev, new(), touches);
        Assert.Equal(TouchPhase.Ended, touches.Single().phase);
        touches.Clear();
        // A finger that has ended must be forgotten, so Ended is reported once.
        RaylibInputSource.FingerPhases(prev, new(), touches);
        Assert.Empty(touches);
    }
}
