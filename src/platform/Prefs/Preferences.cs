/*
 * Keeps named int, float and string settings in a dictionary, with a plain in-memory store and a
 * subclass that mirrors it to a JSON file. Each setter goes through Put, which changes the
 * dictionary and then calls the Changed hook; the file store overrides that hook to save at once
 * while autoSave is on. Loading happens once, in the constructor, and fills the dictionary
 * directly, so reading the file never triggers a write. File trouble while loading or saving is
 * logged as a warning and the values in memory stay usable.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skirmish.Platform;

/// <summary>Stored preferences: string key to int, float or string.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    /// <summary>
    /// True for a key of whatever type, so a getter of another type can still return its default
    /// for it.
    /// </summary>
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes changes to storage; the file store also saves on its own after each change.</summary>
    void Save();
}

/// <summary>Preferences kept in memory, for tests and servers.</summary>
public class MemoryPreferences : IPreferences
{
    /// <summary>
    /// Values are boxed under their own type, and the getters test that type. Ordinal comparison
    /// makes "Volume" and "volume" two keys.
    /// </summary>
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>
    /// No conversion between types: after SetFloat("volume", 1f), GetInt("volume", 5) returns 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and the dictionary holds no
    /// null.
    /// </summary>
    public void SetString(string key, string value) => Put(key, value ?? "");
    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Removing an absent key changes nothing, so it causes no save.
        if (values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        values.Clear();
        Changed();
    }

    public virtual void Save() { }

    /// <summary>
    /// Runs after the dictionary has been updated, so an override sees the new contents.
    /// </summary>
    protected virtual void Changed() { }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Changed();
    }
}

/// <summary>
/// Preferences in one JSON file in the user's configuration folder, written atomically (temporary file, then rename).
/// A damaged file is set aside as "*.bad" and the defaults are used, with a warning; a damaged entry costs only itself.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    private readonly Log? _log;

    /// <summary>
    /// The path and log must be set before Load, which uses both.
    /// </summary>
    public JsonFilePreferences(string path, Log? log = null)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }
    /// <summary>Save after every change (default); otherwise only on <see cref="Save"/>.</summary>
    public bool autoSave { get; set; } = true;

    /// <summary>The folder for the game's files: $XDG_CONFIG_HOME/skirmish, %APPDATA%\Skirmish, ~/Library/Application Support/Skirmish.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Skirmish");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Skirmish");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // An empty variable counts as unset. With a home of /home/a the result is
        // /home/a/.config/skirmish.
        if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(xdg, "skirmish");
    }

    /// <summary>
    /// Only builds the path; the folder is created by Save.
    /// </summary>
    public static string DefaultPath() => Path.Combine(DefaultFolder(), "preferences.json");

    private void Load()
    {
        // No file simply means no stored values, so there is no warning.
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            // Valid JSON such as [1, 2] or null also ends here, because only an object can hold
            // the entries.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The top level is not an object.");
            var bad = new List<string>();
            foreach (var (key, node) in root)
            {
                // one bad entry costs only itself: the player's name and the rest stay
                try { values[key] = ReadEntry(key, node); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    bad.Add(e.Message);
                }
            }
            if (bad.Count > 0)
            {
                var aside = FilePath + ".bad";
                // A copy, not a move: the file stays in place, but the next Save writes only the
                // entries that were read. If the copy fails, loading still goes on.
                try { File.Copy(FilePath, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                _log?.Warning($"Preferences file '{FilePath}' has damaged entries: {string.Join(" ", bad)} Skipped them (the file as it was is kept as '{aside}'); the other entries are kept.");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            var bad = FilePath + ".bad";
            // Copy comes before delete, so a failed copy skips the delete and leaves the file
            // where it was.
            try { File.Copy(FilePath, bad, overwrite: true); File.Delete(FilePath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // Drops anything already read, so the getters fall back to their callers' defaults.
            values.Clear();
            _log?.Warning($"Preferences file '{FilePath}' is damaged ({e.Message}); kept it as '{bad}' and using defaults.");
        }
    }

    private static object ReadEntry(string key, JsonNode? node)
    {
        // each value is stored with its type so an int never comes back as a float
        if (node is not JsonObject entry || entry["t"] is not JsonValue tv || entry["v"] is not JsonValue vv)
            throw new JsonException($"Entry '{key}' is malformed.");
        // The int, float and string arms share no common type, so each is boxed as itself. With
        // only the int and float arms, the int would be widened to float.
        return tv.GetValue<string>() switch
        {
            "i" => vv.GetValue<int>(),
            "f" => vv.GetValue<float>(),
            "s" => vv.GetValue<string>(),
            var other => throw new JsonException($"Entry '{key}' has unknown type '{other}'."),
        };
    }

    protected override void Changed()
    {
        if (autoSave) Save();
    }

    public override void Save()
    {
        var root = new JsonObject();
        // Sorted by key so that equal contents give the same text whatever the order of the calls.
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The tag is what ReadEntry switches on: an int 3 becomes {"t": "i", "v": 3}.
            root[k] = v switch
            {
                int i => new JsonObject { ["t"] = "i", ["v"] = i },
                float f => new JsonObject { ["t"] = "f", ["v"] = f },
                string s => new JsonObject { ["t"] = "s", ["v"] = s },
                _ => null,
            };
        }
        // Stays null until the name is known, which tells the catch block whether there is
        // anything to delete.
        string? tmp = null;
        try
        {
            // The full path is taken first because a bare file name has no directory part.
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            // Placed in the target's own folder so the move is a rename within one file system;
            // the process id keeps two running games off each other's temporary file.
            tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a half-written temporary file is no use to anybody
            if (tmp != null) try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log?.Warning($"Preferences cannot be saved to '{FilePath}': {e.Message}");
        }
    }
}
