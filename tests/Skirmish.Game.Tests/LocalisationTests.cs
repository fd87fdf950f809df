/*
 * Feeds small hand-written documents to xmlReader and checks which languages and entries it keeps
 * and what it shows. Reader adds the component with a document and picks a language, Frame runs
 * one step so that the texts reach the fields, and Warned searches the log for a warning. Parsing
 * happens while the component is added, so the tables can be checked without a frame, while
 * languageName and the button fields need one.
 */
using System.Xml;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so neither objects nor log
    /// lines carry over between cases.
    /// </summary>
    private readonly GameInstance _game = new(new GameOptions { Seed = 1, Log = new Log { WriteToConsole = false } });

    public LocalisationTests() => _game.Loop.throwExceptions = true;

    public void Dispose() => _game.Dispose();

    private xmlReader Reader(string document, int language = 0)
    {
        // The document is set in the callback so that it is there when the component loads. The
        // language is chosen afterwards and takes effect with the next frame.
        var xml = _game.CreateObject("Menu").AddComponent<xmlReader>(x => x.dictonary = document);
        xml.currentLanguage = language;
        return xml;
    }

    private void Frame() => _game.Loop.Step(0.02f);

    private bool Warned(string text) => _game.Log.Recent.Any(l => l.level == LogLevel.Warning && l.message.Contains(text));

    [Fact]
    public void MissingId_IsEmptyForThatLanguageOnly()
    {
        var xml = Reader("""
            <texts>
              <language><Name>One</Name><button1>Play</button1></language>
              <language><Name>Two</Name><button1>Oyna</button1><button65> katıldı</button65></language>
            </texts>
            """);
        // The table is loaded but no frame has run yet, so the field is still empty.
        Assert.Equal("", xml.button1);

        Frame();
        Assert.Equal(("One", "Play", ""), (xml.languageName, xml.button1, xml.button65));

        xml.currentLanguage = 1;
        Frame();
        Assert.Equal(("Two", "Oyna", " katıldı"), (xml.languageName, xml.button1, xml.button65));

        // Going back must clear button65. Language One has no such entry, and the text of language
        // Two would otherwise stay on show.
        xml.currentLanguage = 0;
        Frame();
        Assert.Equal("", xml.button65);
    }

    [Fact]
    public void Entries_AreReadByNameWhateverTheirOrder()
    {
        var xml = Reader("""
            <root>
              <language lang="en">
                <button111>Logo</button111>
                <button74>Respawn in </button74>
                <!-- a comment -->
                <button2 note="ignored">Settings</button2>
                <button1>Press <b>B</b> to <![CDATA[buy & <go>]]></button1>
                <button113>beyond the table</button113>
                <name>wrong case</name>
                <NAME>wrong case</NAME>
                <button01>leading zero</button01>
                <Name>English</Name>
                <other>ignored</other>
              </language>
            </root>
            """);
        Frame();

        var table = Assert.Single(xml.languages);
        // Five of the entries survive. An id past the table, a leading zero, a different case and
        // an unknown name are all left out. Ordinal order puts button111 before button2.
        Assert.Equal(new[] { "Name", "button1", "button111", "button2", "button74" }, table.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("English", xml.languageName);
        // The text is joined from all nested content: "Press ", "B" from the inner element, " to "
        // and the CDATA part, with the markup itself dropped.
        Assert.Equal("Press B to buy & <go>", xml.button1);
        Assert.Equal("Settings", xml.button2);
        Assert.Equal("Respawn in ", xml.button74);
        Assert.Equal("Logo", xml.button111);
    }

    [Fact]
    public void NestedLanguageElements_AreFoundInDocumentOrder()
    {
        var xml = Reader("""
            <root>
              <group><language><Name>A</Name><button1>a</button1></language></group>
              <language>
                <Name>B</Name>
                <language><Name>C</Name><button1>c</button1></language>
                <button2>b</button2>
              </language>
              <Language><Name>not a language</Name></Language>
            </root>
            """);

        // Order follows the opening tags, so B comes before C although C closes first. The
        // capitalised Language element does not match.
        Assert.Equal(new[] { "A", "B", "C" }, xml.languages.Select(t => t["Name"]));
        // the inner language's entries belong to it alone
        Assert.False(xml.languages[1].ContainsKey("button1"));
        Assert.Equal("b", xml.languages[1]["button2"]);
    }

    [Fact]
    public void DuplicateId_StopsReadingAndKeepsTheLanguagesBefore()
    {
        var xml = Reader("""
            <texts>
              <language><Name>One</Name><button3>Profile</button3></language>
              <language><Name>Two</Name><button3>Profil</button3><button3>Profil</button3></language>
              <language><Name>Three</Name><button3>Profiili</button3></language>
            </texts>
            """, language: 1);

        // The language holding the duplicate is dropped whole and the one after it is not read,
        // which leaves index 1 outside the list.
        Assert.Equal("One", Assert.Single(xml.languages)["Name"]);
        Assert.True(Warned("button3"));

        // a language that did not load copies nothing
        Frame();
        Assert.Equal("", xml.button3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not xml at all")]
    [InlineData("<texts><language><Name>Cut off</Name>")]
    [InlineData("<texts><language><Name>A</Name></language></texts><texts/>")]
    // entities and external references are refused rather than expanded
    [InlineData("<!DOCTYPE texts [<!ENTITY e \"boom\">]><texts><language><Name>&e;</Name></language></texts>")]
    [InlineData("<!DOCTYPE texts SYSTEM \"file:///etc/passwd\"><texts><language><Name>A</Name></language></texts>")]
    public void UnparsableDocument_LeavesNoLanguages(string document)
    {
        var xml = Reader(document);
        Frame();

        // A syntax error anywhere empties the list, even when a complete language came before it,
        // as in the case with a second root element. A duplicate id, by contrast, keeps the
        // earlier languages.
        Assert.Empty(xml.languages);
        Assert.Equal("", xml.languageName);
        Assert.True(Warned("does not parse"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void LanguageOutsideTheTable_KeepsTheShownTexts(int language)
    {
        // Starts on the second language, so that keeping the shown texts can be told apart from
        // falling back to the first language or to empty fields.
        var xml = Reader("""
            <texts>
              <language><Name>One</Name><button9>Back</button9></language>
              <language><Name>Two</Name><button9>Geri</button9></language>
            </texts>
            """, language: 1);
        Frame();

        xml.currentLanguage = language;
        Frame();
        Assert.Equal(("Two", "Geri"), (xml.languageName, xml.button9));
    }

    [Fact]
    public void MissingDocumentFile_LeavesNoLanguages()
    {
        var dir = Directory.CreateTempSubdirectory("skirmish-texts-");
        try
        {
            // The content root is moved to an empty folder before the component is added, since
            // the document is read at that moment.
            _game.ContentRoot = dir.FullName;
            var xml = _game.CreateObject("Menu").AddComponent<xmlReader>();
            Frame();

            Assert.Empty(xml.languages);
            Assert.True(Warned("cannot be read"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
