using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The match controller of the current room; its behaviour lives in the other partial files.</summary>
public partial class RoomController : Component
{
}
