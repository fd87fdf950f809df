using Skirmish.Platform;

namespace Skirmish.Game;

public static partial class MapLoader
{
    private sealed partial class Builder
    {
    }
}
