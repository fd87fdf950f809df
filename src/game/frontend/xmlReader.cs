using System.Xml;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The localisation table: reads every "language" element of the texts document once, at creation,
/// and each frame copies the texts of <see cref="currentLanguage"/> into <c>button1</c> … <c>button112</c>.
/// </summary>
public partial class xmlReader : Component
{
    public const int EntryCount = 112;
    public const string NameEntry = "Name";
    public const string LanguageElement = "language";

    private static readonly HashSet<string> EntryIds = BuildEntryIds();

    /// <summary>The texts document itself; when null it is read from <see cref="dictonaryFile"/>.</summary>
    public string? dictonary;
    /// <summary>Where the document lives, relative to the game's content folder.</summary>
    public string dictonaryFile = "lang/texts.xml";

    public string languageName = "";
    public int currentLanguage;
    /// <summary>One table per language element, in document order; the index is the language number.</summary>
    public List<Dictionary<string, string>> languages = new();
    /// <summary>The table being filled while reading.</summary>
    public Dictionary<string, string> obj = new(StringComparer.Ordinal);

    protected override void Awake() => Reader();

    protected override void Update() => CopyTexts();

    /// <summary>Builds <see cref="languages"/> from the document. A document that does not parse gives no languages;
    /// a repeated id inside a language stops reading and keeps the languages completed before it.</summary>
    public void Reader()
    {
        languages = new List<Dictionary<string, string>>();
        obj = new Dictionary<string, string>(StringComparer.Ordinal);

        var text = dictonary ?? LoadDocument();
        if (text == null) return;

        XmlDocument doc;
        try
        {
            doc = Parse(text);
        }
        catch (XmlException e)
        {
            Warn($"texts document does not parse ({e.Message}); no languages loaded");
            return;
        }

        // document order, nested language elements included
        foreach (XmlElement language in doc.GetElementsByTagName(LanguageElement))
        {
            obj = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (XmlNode child in language.ChildNodes)
            {
                if (child is not XmlElement entry || !EntryIds.Contains(entry.Name)) continue;
                if (!obj.TryAdd(entry.Name, entry.InnerText))
                {
                    Warn($"texts document: \"{entry.Name}\" appears twice in language {languages.Count}; reading stopped after {languages.Count} language(s)");
                    return;
                }
            }
            languages.Add(obj);
        }
    }

    /// <summary>Copies the current language's texts into the fields; a language number outside the table copies nothing.</summary>
    public void CopyTexts()
    {
        if ((uint)currentLanguage >= (uint)languages.Count) return;
        CopyEntries(languages[currentLanguage]);
        // the whole interface reads in the direction of the language's own name
        game.Renderer.canvas.rightToLeft = isRightToLeft;
    }

    /// <summary>The current language is written right to left (its name is).</summary>
    public bool isRightToLeft =>
        (uint)currentLanguage < (uint)languages.Count && languages[currentLanguage].TryGetValue(NameEntry, out var n) && n.Trim().Length > 0 && ArabicShaper.IsRtl(n.Trim()[0]);

    internal static XmlDocument Parse(string text)
    {
        // no DTDs and no resolver: the document can neither expand entities nor reach files or the network
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        using var sr = new StringReader(text);
        using var xr = XmlReader.Create(sr, settings);
        doc.Load(xr);
        return doc;
    }

    private string? LoadDocument()
    {
        var path = Path.Combine(game.ContentRoot, dictonaryFile);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"texts document {path} cannot be read ({e.Message}); no languages loaded");
            return null;
        }
    }

    private void Warn(string message) => game.Log.Warning(message);

    private static string Look(Dictionary<string, string> t, string id) => t.TryGetValue(id, out var s) ? s : "";

    private static HashSet<string> BuildEntryIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal) { NameEntry };
        for (var i = 1; i <= EntryCount; i++) ids.Add("button" + i);
        return ids;
    }
}
