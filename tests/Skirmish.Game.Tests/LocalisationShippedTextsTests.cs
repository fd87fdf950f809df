/*
 * Checks the texts that xmlReader loads when it is given no document of its own. Most tests take
 * the parsed tables from Shipped, one dictionary per language with its entries keyed by id, and
 * look for missing, empty, badly spaced or untranslated texts. The last test keeps a game running
 * instead, because the public button fields are filled only as frames run.
 */
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class LocalisationShippedTextsTests
{
    private static readonly string[] OwnNames = { "English", "Türkçe", "Deutsch", "Русский", "Français", "Svenska", "العربية" };

    // texts that the game joins with a number and therefore keep an outer blank
    private static readonly string[] EndWithBlank = { "button62", "button74", "button86" };
    private static readonly string[] StartWithBlank = { "button63", "button75", "button77" };

    private static List<Dictionary<string, string>> Shipped()
    {
        // The game is disposed on return; the tables handed back are plain collections and stay
        // readable.
        using var game = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        game.Loop.throwExceptions = true;
        var xml = game.CreateObject("Menu").AddComponent<xmlReader>();
        // Anything logged above or below Info level fails here, so a loading problem shows before
        // the tables are looked at.
        Assert.DoesNotContain(game.Log.Recent, l => l.level != LogLevel.Info);
        return xml.languages;
    }

    [Fact]
    public void ShippedTexts_HoldTheSevenLanguagesInMenuOrder()
    {
        var languages = Shipped();
        Assert.Equal(OwnNames, languages.Select(t => t["Name"]));
        // The extra entry is Name, which is stored beside the numbered buttons.
        Assert.All(languages, t => Assert.Equal(xmlReader.EntryCount + 1, t.Count));
    }

    [Fact]
    public void ShippedTexts_HaveNoEmptyEntry()
    {
        foreach (var t in Shipped())
            foreach (var (id, text) in t)
                Assert.False(string.IsNullOrWhiteSpace(text), $"{t["Name"]}: {id} is empty");
    }

    [Fact]
    public void ShippedTexts_KeepTheBlanksOfJoinedTexts()
    {
        foreach (var t in Shipped())
        {
            foreach (var (id, text) in t)
            {
                var lang = t["Name"];
                // Comparing two truths checks both directions: a listed id must end with a blank,
                // and an id that is not listed must not.
                Assert.True(text.EndsWith(' ') == EndWithBlank.Contains(id), $"{lang}: {id} \"{text}\" trailing blank");
                Assert.True(text.StartsWith(' ') == StartWithBlank.Contains(id), $"{lang}: {id} \"{text}\" leading blank");
                Assert.False(text.EndsWith("  ") || text.StartsWith("  "), $"{lang}: {id} has a double blank");
                Assert.DoesNotContain('\n', text);
            }
        }
    }

    [Fact]
    public void ShippedTexts_AreTranslatedRatherThanCopied()
    {
        var languages = Shipped();
        var english = languages[0];
        foreach (var t in languages.Skip(1))
        {
            // The indexer throws if a language lacks an id that English has, so a gap fails the
            // test as well.
            var same = english.Count(e => t[e.Key] == e.Value);
            // a few words are the same in several languages ("Ping", "Logo", "OK", "Profil")
            Assert.True(same < 15, $"{t["Name"]} repeats {same} English texts");
        }
    }

    [Fact]
    public void EveryField_ShowsItsOwnEntry()
    {
        using var game = new GameInstance(new GameOptions { Log = new Log { WriteToConsole = false } });
        game.Loop.throwExceptions = true;
        var xml = game.CreateObject("Menu").AddComponent<xmlReader>();
        for (var lang = 0; lang < xml.languages.Count; lang++)
        {
            xml.currentLanguage = lang;
            // One step copies the chosen table into the fields; setting currentLanguage alone does
            // not show it.
            game.Loop.Step(0.02f);
            var table = xml.languages[lang];
            Assert.Equal(table["Name"], xml.languageName);
            for (var id = 1; id <= xmlReader.EntryCount; id++)
            {
                // Fields are found by name, so each id from 1 to EntryCount needs a public field
                // called button plus the number. A missing one ends the test with a null
                // reference.
                var field = typeof(xmlReader).GetField("button" + id)!;
                Assert.Equal(table["button" + id], (string)field.GetValue(xml)!);
            }
        }
    }
}
