using System.Numerics;
using Skirmish.Game;

namespace Skirmish.Game.Tests;

public class InterpolationBufferTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(10, 0, 0), C = new(10, 0, 10);

    [Fact]
    public void NoStateYet_GivesNoPlace()
    {
        var b = new PlayerStateBuffer();
        Assert.Null(b.Sample(5.0));
        Assert.Null(b.Sample(-1.0));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.0)]
    [InlineData(9.0)]
    public void OneState_StandsThere_WhateverTheTime(double t)
    {
        var b = new PlayerStateBuffer();
        b.Push(1.0, B);
        Assert.Equal(B, b.Sample(t));
    }

    [Fact]
    public void BetweenTwoStates_Interpolates_ByTime()
    {
        var b = new PlayerStateBuffer();
        b.Push(1.0, A);
        b.Push(1.1, B);
        b.Push(1.2, C);
        Assert.Equal(new Vector3(5, 0, 0), b.Sample(1.05)!.Value, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(10, 0, 2.5f), b.Sample(1.125)!.Value, new Vec3Comparer(1e-3f));
        // older than every state: the oldest one, no extrapolation backwards
        Assert.Equal(A, b.Sample(0.2));
    }

    [Fact]
    public void StalledOwner_StopsAtTheNewestState()
    {
        var b = new PlayerStateBuffer();
        b.Push(1.0, A);
        b.Push(1.05, B);
        Assert.Equal(B, b.Sample(1.05));
        Assert.Equal(B, b.Sample(3.0));
    }

    [Fact]
    public void EqualTimestamps_TakeTheOlderSlot()
    {
        var b = new PlayerStateBuffer();
        b.Push(1.0, A);
        b.Push(2.0, B);
        b.Push(2.0, C);
        // t between 1 and 2: slot 1 (2.0, B) and slot 0 (2.0, C) are newer; lhs is slot 2 (1.0, A) and rhs slot 1
        Assert.Equal(new Vector3(5, 0, 0), b.Sample(1.5)!.Value, new Vec3Comparer(1e-3f));
        // t exactly on the shared time: lhs is the first slot not newer, slot 0 itself
        var b2 = new PlayerStateBuffer();
        b2.Push(2.0, B);
        b2.Push(2.0, C);
        Assert.Equal(B, b2.Sample(1.9));
    }

    [Fact]
    public void OutOfOrderArrival_IsReported_AndKeptInArrivalOrder()
    {
        var b = new PlayerStateBuffer();
        Assert.True(b.Push(1.0, A));
        Assert.True(b.Push(1.2, C));
        Assert.False(b.Push(1.1, B));
        Assert.Equal(1.1, b.states[0].timestamp);
        Assert.Equal(1.2, b.states[1].timestamp);
        // slot 0 (1.1) is not newer than t = 1.15: the late state is what the copy shows
        Assert.Equal(B, b.Sample(1.15));
    }

    [Fact]
    public void Buffer_HoldsTwentyStates_NewestFirst()
    {
        var b = new PlayerStateBuffer();
        for (var i = 0; i < 25; i++) b.Push(i, new Vector3(i, 0, 0));
        Assert.Equal(PlayerStateBuffer.Slots, b.count);
        Assert.Equal(24, b.states[0].timestamp);
        Assert.Equal(5, b.states[19].timestamp);
        Assert.Equal(new Vector3(5, 0, 0), b.Sample(-3));
    }
}

internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    public int GetHashCode(Vector3 v) => 0;
}
