using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

public static partial class MapLoader
{
    /// <summary>The physics has no cylinder shape; a 12-sided prism stands in (never written, so safely shared).</summary>
    private static readonly (Vector3[] vertices, int[] triangles) CylinderHull = MapGeometry.UnitCylinderHull();

    private sealed partial class Builder
    {
        partial void AddCollider(GameObject go, string shape, bool trigger)
        {
            switch (shape)
            {
                case "sphere":
                    go.AddComponent<SphereCollider>(s => { s.radius = 0.5f; s.isTrigger = trigger; });
                    break;
                case "capsule":
                    go.AddComponent<CapsuleCollider>(s => { s.radius = 0.5f; s.height = 1f; s.isTrigger = trigger; });
                    break;
                case "cylinder" when !trigger:
                    go.AddComponent<MeshCollider>().SetMesh(CylinderHull.vertices, CylinderHull.triangles);
                    break;
                case "plane":
                    // a thin slab just under the surface, as thick as a floor board whatever the y scale
                    var sy = MathF.Abs(go.transform.lossyScale.Y);
                    go.AddComponent<BoxCollider>(b => { b.size = new Vector3(1, 0.1f / sy, 1); b.center = new Vector3(0, -0.05f / sy, 0); b.isTrigger = trigger; });
                    break;
                default:
                    // boxes, and cylinder-shaped trigger volumes (a box around them is close enough for a volume)
                    go.AddComponent<BoxCollider>(b => { b.size = Vector3.One; b.isTrigger = trigger; });
                    break;
            }
        }
    }
}
