namespace Skirmish.Tools.MapGen;

internal static class Railhaven
{
    public static MapBuilder Build() => Sandport.Build();
}
