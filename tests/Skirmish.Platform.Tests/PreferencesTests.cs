/*
 * Checks that preferences survive being written to a JSON file and read back, and that damaged
 * files or failed saves lose as little as possible. Each test works in its own uniquely named
 * temporary folder, which Dispose removes. Reading through a second JsonFilePreferences on the
 * same path proves that a value reached the disk and not just the first object's memory.
 */
namespace Skirmish.Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skirmish-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void RoundTrip_KeepsTypes()
    {
        var p = new JsonFilePreferences(FilePath);
        p.SetInt("StartMoney", 800);
        p.SetFloat("SENSIVITY", 1.7f);
        p.SetString("NAME", " Ünal Çelik ");
        // No save call comes before this, so each setter must already have written the file, and
        // created the missing folder as well.
        var q = new JsonFilePreferences(FilePath);
        Assert.Equal(800, q.GetInt("StartMoney"));
        Assert.Equal(1.7f, q.GetFloat("SENSIVITY"));
        Assert.Equal(" Ünal Çelik ", q.GetString("NAME"));
        // a key stored as int is not a float
        Assert.Equal(-1f, q.GetFloat("StartMoney", -1f));
        Assert.Equal(5, q.GetInt("Missing", 5));
        q.DeleteKey("NAME");
        Assert.False(new JsonFilePreferences(FilePath).HasKey("NAME"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The cases are text that does not parse, a root that is not an object, an entry whose value
    /// contradicts its type mark, and an entry that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"NAME\": {\"t\": \"i\", \"v\": \"text\"}}")]
    [InlineData("{\"NAME\": 5}")]
    public void DamagedFile_IsKeptAside_DefaultsUsed_WarningLogged(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new Log { WriteToConsole = false };
        var p = new JsonFilePreferences(FilePath, log);
        Assert.False(p.HasKey("NAME"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Contains(log.Recent, r => r.level == LogLevel.Warning && r.message.Contains("damaged"));
        // Writing after the damage must produce a file that a fresh instance can load.
        p.SetInt("LOGO", 3);
        Assert.Equal(3, new JsonFilePreferences(FilePath).GetInt("LOGO"));
    }

    [Fact]
    public void OneDamagedEntry_CostsOnlyItself()
    {
        Directory.CreateDirectory(_dir);
        var content = "{\"NAME\": {\"t\": \"s\", \"v\": \" alice \"}, \"ODD\": {\"t\": \"x\", \"v\": 1}, \"LOGO\": {\"t\": \"i\", \"v\": 2}}";
        File.WriteAllText(FilePath, content);
        var log = new Log { WriteToConsole = false };
        var p = new JsonFilePreferences(FilePath, log);
        Assert.Equal(" alice ", p.GetString("NAME"));
        Assert.Equal(2, p.GetInt("LOGO"));
        Assert.False(p.HasKey("ODD"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        // Exactly one warning may name the bad entry; its neighbours load normally.
        Assert.Single(log.Recent, r => r.level == LogLevel.Warning && r.message.Contains("'ODD'"));
    }

    [Fact]
    public void AFailedSave_LeavesNoTemporaryFileBehind()
    {
        // the file's place is taken by a folder: the last step of the save cannot be done
        Directory.CreateDirectory(FilePath);
        var log = new Log { WriteToConsole = false };
        var p = new JsonFilePreferences(Path.Combine(_dir, "preferences.json"), log);
        p.SetInt("LOGO", 3);
        Assert.Contains(log.Recent, r => r.message.Contains("cannot be saved"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        // The value stays readable in memory although it never reached the disk.
        Assert.Equal(3, p.GetInt("LOGO"));
    }

    public void Dispose()
    {
        // The folder is missing if a test stops before creating it, and that must not hide the
        // test's own failure.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }
}
