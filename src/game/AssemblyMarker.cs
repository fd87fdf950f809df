namespace Skirmish.Game; internal static class AssemblyMarker { }
