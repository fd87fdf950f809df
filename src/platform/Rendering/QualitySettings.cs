namespace Skirmish.Platform;

/// <summary>
/// The graphics quality levels this renderer offers, lowest first. A level sets how far the cameras draw and
/// how many effects a scene may show; multisampling is chosen when the window opens, so a change of it takes
/// effect at the next start.
/// </summary>
public sealed class QualitySettings
{
    public static readonly string[] names = ["Low", "Medium", "High"];
    private static readonly float[] DrawDistances = [90f, 250f, 1000f];
    private static readonly float[] EffectShares = [0.35f, 0.7f, 1f];
    private static readonly float[] SmallestRadii = [2f, 1f, 0.5f];

    public const int DefaultLevel = 1;

    private int _level = DefaultLevel;

    public static QualitySettings Of(GameInstance game) => game.GetOrAdd(() => new QualitySettings());

    public int level => _level;

    public void SetQualityLevel(int index) => _level = Math.Clamp(index, 0, names.Length - 1);

    /// <summary>No camera draws farther than this.</summary>
    public float drawDistance => DrawDistances[_level];
    /// <summary>
    /// Pixels on the screen the radius of a thing must span to be drawn: smaller ones cost a draw each and show as a
    /// speck at most.
    /// </summary>
    public float smallestRadiusPixels => SmallestRadii[_level];
    /// <summary>Share (0..1) of particles and similar effects a scene shows.</summary>
    public float effectShare => EffectShares[_level];
    /// <summary>
    /// Whether the window is opened with 4x multisampling at this level. Software OpenGL shades every sample on the
    /// processor and runs about half as fast with it, so there it waits for the highest level.
    /// </summary>
    public static bool MultisampleAt(int level, bool softwareRenderer) => softwareRenderer ? level >= names.Length - 1 : level >= 1;
}
