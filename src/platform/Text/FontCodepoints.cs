namespace Skirmish.Platform;

/// <summary>The characters the game's font atlas must hold: the scripts of our seven languages plus any used in our texts.</summary>
public static class FontCodepoints
{
    public static readonly (int first, int last)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x017F), // Latin-1 and Latin Extended-A
        (0x0400, 0x04FF), // Cyrillic
        (0x0600, 0x06FF), // Arabic
        (0xFE70, 0xFEFF), // Arabic presentation forms (what the shaper draws)
        (0x2010, 0x2026), // dashes, quotes, ellipsis
        (0x20AC, 0x20AC), // euro
    ];

    /// <summary>Sorted, distinct codepoints of the ranges and of every character in <paramref name="extraText"/>.</summary>
    public static int[] Collect(string? extraText = null)
    {
        var set = new SortedSet<int>();
        foreach (var (a, b) in Ranges)
            for (var c = a; c <= b; c++) set.Add(c);
        if (!string.IsNullOrEmpty(extraText))
        {
            for (var i = 0; i < extraText.Length; i++)
            {
                int cp;
                if (char.IsHighSurrogate(extraText[i]) && i + 1 < extraText.Length && char.IsLowSurrogate(extraText[i + 1]))
                {
                    cp = char.ConvertToUtf32(extraText[i], extraText[i + 1]);
                    i++;
                }
                else cp = extraText[i];
                if (cp > 0xFFFF || cp >= 0x20 && !char.IsControl((char)cp) && !char.IsSurrogate((char)cp)) set.Add(cp);
            }
        }
        return set.ToArray();
    }

    /// <summary>Codepoints of the ranges and of the game's text file (content/lang/texts.xml) when there is one.</summary>
    public static int[] ForContent(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "lang", "texts.xml");
        string? text = null;
        try { if (File.Exists(path)) text = File.ReadAllText(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Collect(text);
    }
}
