using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Swings the menu camera slowly to and fro in front of the backdrop until the real main menu exists.</summary>
public sealed class MenuBackdrop : Component
{
    public Vector3 center = new(0, 1.2f, 0);
    public float radius = 13f;
    public float height = 4f;
    /// <summary>Middle of the swing, in degrees of yaw around the centre (0 = on the +Z side).</summary>
    public float startAngle = 20f;
    public float swingDegrees = 30f;
    public float swingSeconds = 40f;

    protected override void Update() => Place(Time.time);

    protected override void Start() => Place(0f);

    private void Place(float t)
    {
        var a = (startAngle + swingDegrees * MathF.Sin(t * 2 * MathF.PI / swingSeconds)) * Mathf.Deg2Rad;
        transform.position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.LookAt(center);
    }
}
