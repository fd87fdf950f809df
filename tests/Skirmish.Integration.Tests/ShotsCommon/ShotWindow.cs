using System.Globalization;
using Skirmish.Platform;

namespace Skirmish.Tools;

/// <summary>
/// The command line every screenshot tool shares (<c>--out DIR</c>, <c>--width W</c>, <c>--height H</c>) and the
/// tool's own options, each declared with its kind and range so a bad value is refused with a message rather than
/// thrown at the user.
/// </summary>
internal sealed class ShotOptions
{
    public string outDir = Path.GetTempPath();
    public int width = 1280, height = 720;

    private readonly Dictionary<string, (int min, int max)> _ints = new();
    private readonly Dictionary<string, (int min, int max)> _intLists = new();
    private readonly HashSet<string> _texts = new();
    private readonly HashSet<string> _flags = new();
    private readonly Dictionary<string, string> _given = new();

    public ShotOptions Int(string name, int min, int max) { _ints[name] = (min, max); return this; }
    public ShotOptions IntList(string name, int min, int max) { _intLists[name] = (min, max); return this; }
    public ShotOptions Text(string name) { _texts.Add(name); return this; }
    public ShotOptions Flag(string name) { _flags.Add(name); return this; }

    /// <summary>Reads the arguments; false, with the reason written to standard error, on a bad one.</summary>
    public bool Parse(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (_flags.Contains(name))
            {
                _given[name] = "";
                continue;
            }
            var takesValue = name is "--out" or "--width" or "--height"
                || _ints.ContainsKey(name) || _intLists.ContainsKey(name) || _texts.Contains(name);
            if (!takesValue) return Refuse($"unknown option {name}");
            if (i + 1 >= args.Length) return Refuse($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--out": outDir = value; break;
                case "--width" when ReadInt(value, 64, 7680, out var w): width = w; break;
                case "--height" when ReadInt(value, 64, 4320, out var h): height = h; break;
                case "--width": return Refuse($"--width wants a whole number from 64 to 7680, not '{value}'");
                case "--height": return Refuse($"--height wants a whole number from 64 to 4320, not '{value}'");
                default:
                    if (_ints.TryGetValue(name, out var r) && !ReadInt(value, r.min, r.max, out _))
                        return Refuse($"{name} wants a whole number from {r.min} to {r.max}, not '{value}'");
                    if (_intLists.TryGetValue(name, out var lr) && ReadIntList(value, lr.min, lr.max) == null)
                        return Refuse($"{name} wants whole numbers from {lr.min} to {lr.max} separated by commas, not '{value}'");
                    _given[name] = value;
                    break;
            }
        }
        return true;
    }

    public bool Has(string flag) => _given.ContainsKey(flag);

    public string Get(string name, string fallback) => _given.TryGetValue(name, out var v) ? v : fallback;

    public int Get(string name, int fallback)
    {
        var (min, max) = _ints[name];
        return _given.TryGetValue(name, out var v) && ReadInt(v, min, max, out var n) ? n : fallback;
    }

    public int[] Get(string name, int[] fallback)
    {
        var (min, max) = _intLists[name];
        return _given.TryGetValue(name, out var v) ? ReadIntList(v, min, max) ?? fallback : fallback;
    }

    private static bool ReadInt(string s, int min, int max, out int n) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    private static int[]? ReadIntList(string s, int min, int max)
    {
        var parts = s.Split(',');
        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!ReadInt(parts[i].Trim(), min, max, out result[i])) return null;
        return result;
    }

    private static bool Refuse(string why)
    {
        Console.Error.WriteLine(why);
        return false;
    }
}

/// <summary>Opens the tool's window, lets it take its pictures and prints what it reports, one line each.</summary>
internal static class ShotWindow
{
    /// <returns>The process exit code: 0 done, 1 no window, 2 a bad command line.</returns>
    public static int Run(string[] args, ShotOptions options, Func<RaylibRenderer, ShotOptions, IEnumerable<string>> shoot, bool? msaa = null)
    {
        if (!options.Parse(args)) return 2;
        var window = RaylibRenderer.Open(new RaylibRendererOptions
        {
            width = options.width, height = options.height, contentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            keepLastFrame = true, resizable = false, vsync = false, msaa = msaa,
        }, new Log { WriteToConsole = true }, out var why);
        if (window == null)
        {
            Console.Error.WriteLine($"no window: {why}");
            return 1;
        }
        try
        {
            foreach (var line in shoot(window, options)) Console.WriteLine(line);
        }
        finally
        {
            window.Dispose();
        }
        return 0;
    }

    /// <summary>Saves the last frame drawn as a PNG; a tool that cannot save its picture has failed.</summary>
    public static string Save(RaylibRenderer window, string path)
    {
        if (!window.SaveScreenshot(path)) throw new InvalidOperationException($"could not save {path}");
        return path;
    }
}
