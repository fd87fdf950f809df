namespace Skirmish.Platform; internal static class AssemblyMarker { }
