using System.Globalization;
using System.Text;

namespace Skirmish.App;

/// <summary>
/// A small option parser: each option has a name, the names of the values it takes and a handler that applies them
/// or returns an error. New options are one <see cref="Add"/> call.
/// </summary>
public sealed class CommandLine
{
    private readonly List<(string name, string[] values, string help, Func<string[], string?> apply)> _options = new();

    public CommandLine Add(string name, string[] valueNames, string help, Func<string[], string?> apply)
    {
        _options.Add((name, valueNames, help, apply));
        return this;
    }

    public CommandLine Flag(string name, string help, Action apply) => Add(name, [], help, _ => { apply(); return null; });

    /// <summary>Applies the arguments; the first problem is returned as one line, null when all is well.</summary>
    public string? Parse(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var opt = _options.FindIndex(o => o.name == arg);
            if (opt < 0) return $"unknown argument '{args[i]}'";
            var (name, valueNames, _, apply) = _options[opt];
            string[] values;
            if (inline != null)
            {
                if (valueNames.Length != 1) return $"{name} does not take '='";
                values = [inline];
            }
            else
            {
                if (i + valueNames.Length > args.Count - 1) return $"{name} needs {string.Join(" ", valueNames)}";
                values = new string[valueNames.Length];
                for (var k = 0; k < valueNames.Length; k++) values[k] = args[i + 1 + k];
                i += valueNames.Length;
            }
            var error = apply(values);
            if (error != null) return $"{name}: {error}";
        }
        return null;
    }

    public string Usage(string program)
    {
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(program).AppendLine(" [options]");
        var width = _options.Max(o => Left(o).Length);
        foreach (var o in _options) sb.Append("  ").Append(Left(o).PadRight(width + 2)).AppendLine(o.help);
        return sb.ToString().TrimEnd();
    }

    private static string Left((string name, string[] values, string help, Func<string[], string?> apply) o) =>
        o.values.Length == 0 ? o.name : o.name + " " + string.Join(" ", o.values);

    // ---- value readers for handlers ----
    public static string? Int(string text, int min, int max, out int value)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return $"'{text}' is not a whole number";
        if (value < min || value > max) return $"{value} is outside {min}..{max}";
        return null;
    }

    public static string? Float(string text, double min, double max, out double value)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value)) return $"'{text}' is not a number";
        if (value < min || value > max) return $"{value.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }
}
