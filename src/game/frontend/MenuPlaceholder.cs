using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Slowly circles the menu camera around the backdrop until the real main menu exists.</summary>
public sealed class MenuBackdrop : Component
{
    public Vector3 center = new(0, 1.2f, 0);
    public float radius = 14f;
    public float height = 5f;
    public float degreesPerSecond = 6f;
    public float startAngle = 210f;

    protected override void Update() => Place(Time.time);

    protected override void Start() => Place(0f);

    private void Place(float t)
    {
        var a = (startAngle + t * degreesPerSecond) * Mathf.Deg2Rad;
        transform.position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.LookAt(center);
    }
}
