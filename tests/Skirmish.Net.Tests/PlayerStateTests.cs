/*
 * Checks that a player's state survives being packed into its fixed-size buffer and read back,
 * within the tolerance the packing needs. Write fills a buffer of PlayerState.Size bytes, and
 * TryRead either rebuilds the state or refuses the input; the aim test sends its angles through
 * the same pair.
 */
using System.Numerics;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

public class PlayerStateTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0, false, 0)]
    [InlineData(123.456f, -7.25f, 9999.999f, 359.9f, -89.5f, 17, true, 4)]
    [InlineData(-16000f, 3.001f, 0.0019f, 180f, 90f, -1, false, 3)]
    [InlineData(1f, 2f, 3f, -90f, 45f, 254, true, 1)]
    public void RoundTrip_WithinFixedPointSteps(float x, float y, float z, float yaw, float pitch, int weapon, bool fire, byte move)
    {
        var s = new PlayerState { Position = new(x, y, z), Yaw = yaw, Pitch = pitch, WeaponIndex = weapon, IsFiring = fire, MovementState = move };
        Span<byte> buf = stackalloc byte[PlayerState.Size];
        s.Write(buf);
        Assert.True(PlayerState.TryRead(buf, out var back));
        // Rounding to the nearest step costs at most half a step; the second term leaves slack for
        // float error, which grows with the coordinates.
        float half = PlayerState.PositionStep / 2 + 1e-3f * PlayerState.PositionStep * MathF.Abs(x + y + z);
        Assert.InRange(MathF.Abs(back.Position.X - x), 0, half);
        Assert.InRange(MathF.Abs(back.Position.Y - y), 0, half);
        Assert.InRange(MathF.Abs(back.Position.Z - z), 0, half);
        // Compares the angles on the circle: -90 read back as 270 differs by 360, which this folds
        // to 0.
        float dyaw = MathF.Abs(((back.Yaw - yaw) % 360 + 540) % 360 - 180);
        Assert.InRange(dyaw, 0, 0.01f);
        Assert.InRange(MathF.Abs(back.Pitch - pitch), 0, 0.01f);
        Assert.Equal((weapon, fire, move), (back.WeaponIndex, back.IsFiring, back.MovementState));
    }

    [Fact]
    public void Decode_RefusesWrongSizeOrFlags()
    {
        Assert.False(PlayerState.TryRead(new byte[PlayerState.Size - 1], out _));
        var b = new byte[PlayerState.Size];
        b[14] = 0xF0;
        Assert.False(PlayerState.TryRead(b, out _));
    }

    [Fact]
    public void AimPoint_RecoversTheStreamedAimDirection()
    {
        var eye = new Vector3(3, 1.7f, -4);
        var aim = eye + Vector3.Normalize(new Vector3(0.3f, -0.2f, 0.9f)) * 100;
        var (yaw, pitch) = PlayerState.AnglesTo(eye, aim);
        var s = new PlayerState { Yaw = yaw, Pitch = pitch };
        Span<byte> buf = stackalloc byte[PlayerState.Size];
        s.Write(buf);
        PlayerState.TryRead(buf, out var back);
        // At a distance of 100, 0.02 allows about 0.011 degrees of angle error.
        Assert.InRange(Vector3.Distance(back.AimPoint(eye), aim), 0, 0.02f);
    }
}
