namespace Skirmish.Net; internal static class AssemblyMarker { }
