using Skirmish.Platform;

namespace Skirmish.Game;

public static partial class MapLoader
{
    private sealed partial class Builder
    {
        partial void AddCollider(GameObject go, string shape, bool trigger)
        {
            // colliders join the physics world once the physics layer is part of the engine
        }
    }
}
