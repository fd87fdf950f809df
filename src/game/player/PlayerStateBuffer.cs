using System.Numerics;

namespace Skirmish.Game;

/// <summary>
/// The last 20 positions received from a player's owner, newest in slot 0, kept in order of arrival.
/// A remote copy is shown <see cref="PlayerNetwork.interpolationBackTime"/> behind the network clock, between
/// the two states around that moment; it never extrapolates past the newest one.
/// </summary>
public sealed class PlayerStateBuffer
{
    public const int Slots = 20;
    private const double MinLength = 0.0001;

    /// <summary>Received states, newest in slot 0; unused slots hold time 0 at the origin.</summary>
    public readonly PlayerNetwork.State[] states = new PlayerNetwork.State[Slots];

    /// <summary>Valid slots, at most <see cref="Slots"/>.</summary>
    public int count { get; private set; }

    public PlayerNetwork.State newest => states[0];

    /// <summary>Records a state; false when the buffer is no longer ordered by time (it is kept as it arrived).</summary>
    public bool Push(double timestamp, Vector3 pos)
    {
        Array.Copy(states, 0, states, 1, Slots - 1);
        states[0] = new PlayerNetwork.State { timestamp = timestamp, pos = pos };
        count = Math.Min(count + 1, Slots);
        for (var j = 0; j < count - 1; j++)
            if (states[j].timestamp < states[j + 1].timestamp) return false;
        return true;
    }

    /// <summary>
    /// Where the copy stands at network time <paramref name="t"/> (already moved back by the display delay);
    /// null before any state has arrived, so the copy keeps the place it was created at.
    /// </summary>
    public Vector3? Sample(double t)
    {
        if (count == 0) return null;
        if (!(states[0].timestamp > t)) return states[0].pos;
        var i = 0;
        while (i < count - 1 && states[i].timestamp > t) i++;
        var lhs = states[i];
        var rhs = states[Math.Max(i - 1, 0)];
        var length = rhs.timestamp - lhs.timestamp;
        var f = length > MinLength ? (t - lhs.timestamp) / length : 0.0;
        return Vector3.Lerp(lhs.pos, rhs.pos, (float)Math.Clamp(f, 0.0, 1.0));
    }

    public void Clear()
    {
        Array.Clear(states);
        count = 0;
    }
}
