/*
 * Pins down the state a game keeps in GameSettings: its colour text helpers, its starting values
 * and its lifetime. The first tests call static helpers or build settings directly with constant
 * 1. The later ones go through GameSettings.Of, which ties one settings object to one
 * GameInstance, and show that two games share nothing and that a scene change resets nothing. A
 * change to a default or to the key table has to be made here too.
 */
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class GameSettingsTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, "000000")]
    [InlineData(1, 2, 3, 4, "010203")]
    [InlineData(255, 233, 91, 255, "FFE95B")]
    [InlineData(171, 205, 239, 0, "ABCDEF")]
    public void ColorToHex_WritesRedGreenBlueInUpperCase(byte r, byte g, byte b, byte a, string hex) =>
        Assert.Equal(hex, GameSettings.ColorToHex(new Color32(r, g, b, a)));

    [Fact]
    public void HexToColor_GivesOpaqueFloatColour()
    {
        // Each pair of digits is divided by 255: E9 is 233, and 233 / 255 = 0.9137255; 5B is 91,
        // which gives 0.35686275. Alpha is 1 because the text carries none.
        Assert.Equal(new Color(1f, 0.9137255f, 0.35686275f, 1f), GameSettings.HexToColor("FFE95B"));
        Assert.Equal(GameSettings.HexToColor("FFE95B"), GameSettings.HexToColor("ffe95b"));
        // only the first six characters count
        Assert.Equal(new Color(0f, 0f, 0f, 1f), GameSettings.HexToColor("000000FF"));
    }

    [Fact]
    public void HexToColor_InvertsColorToHex()
    {
        foreach (var c in new[] { new Color32(0, 0, 0), new Color32(1, 2, 3), new Color32(255, 233, 91), new Color32(52, 139, 225) })
            Assert.Equal((Color)c, GameSettings.HexToColor(GameSettings.ColorToHex(c)));
    }

    /// <summary>
    /// Text shorter than six characters is refused, and so is any non-hex character among the first
    /// six. Blanks and a leading sign are covered because number parsing can be lenient about them:
    /// "+1FFFF" has the right length but is no colour.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FFE95")]
    [InlineData("GGE95B")]
    [InlineData("FF E9 5B")]
    [InlineData("+1FFFF")]
    [InlineData("#FFE95B")]
    public void HexToColor_RejectsMalformedText(string hex) =>
        Assert.Throws<ArgumentException>(() => GameSettings.HexToColor(hex));

    /// <summary>
    /// ThrowsAny also accepts derived types such as ArgumentNullException, where Throws in the test
    /// above wants exactly ArgumentException.
    /// </summary>
    [Fact]
    public void HexToColor_RejectsNull() =>
        Assert.ThrowsAny<ArgumentException>(() => GameSettings.HexToColor(null!));

    [Fact]
    public void KeyTable_HasTheDefaultBindings()
    {
        // The two arrays run in parallel, 19 entries each, and the slot number is the link: slot
        // 13 holds 98 and "Buy Menu". Inserting an entry in the middle shifts the slots after it,
        // so BuyMenuKeySlot and both arrays must change together.
        var s = new GameSettings(1);
        Assert.Equal(new[] { 323, 324, 51, 50, 49, 114, 119, 115, 97, 100, 99, 304, 32, 98, 102, 116, 121, 103, 102 }, s.playerKeys);
        Assert.Equal(new[]
        {
            "Fire", "Aim", "Primary Weapon", "Secondary Weapon", "Special Weapon", "Reload", "Move Front", "Move Backward",
            "Move Left", "Move Right", "Crouch", "Sprint/Slow Walk", "Jump", "Buy Menu", "Use", "All Chat", "Team Chat",
            "Grenade", "Flash Grenade",
        }, s.playerKeysNames);
        Assert.Equal(KeyCode.B, (KeyCode)s.playerKeys[GameSettings.BuyMenuKeySlot]);
    }

    [Fact]
    public void Defaults_AreThoseOfProgramStart()
    {
        var s = new GameSettings(1);
        Assert.Equal(1, s.switchWeaponIndex);
        Assert.Equal("", s.C4Who);
        Assert.Equal("", s.WinTeam);
        Assert.Equal("", s.errorText);
        Assert.False(s.C4on || s.TimeOff || s.MoveOn || s.menuOpened || s.mobileFiring);
        Assert.Null(s.rc);
        Assert.Null(s.currentGameMode);
        Assert.Equal(0, s.ourTeam);
        Assert.Equal(100f, s.currentFPS);
        Assert.Equal(60f, s.defaultFOV);
        Assert.Equal(s.defaultFOV, s.currentFOV);
        Assert.Equal(1.7f, s.mouseSensitivity);
        Assert.Equal(("The GAME", "Terorist"), (s.teamAName, s.teamBName));
        Assert.Equal(Color.white, s.teamAColor);
        Assert.Equal(Color.white, s.teamBColor);
        Assert.Equal("FFE95B", GameSettings.ColorToHex(s.HUDColor));
        Assert.Equal((3, 5, 3), (s.actionReportsLimit, s.actionWeaponReportsLimit, s.chatMessagesLimit));
        Assert.Null(s.guiSkin);
        Assert.Null(s.KillFont);
        var styles = new[]
        {
            s.headerStyle, s.closeButtonStyle, s.roomBrowserHeadersStyle, s.createRoomOptionsStyle, s.timeStyle, s.finalScreenStyle,
            s.hudInfoStyle, s.weaponInfoStyle, s.keyPressStyle, s.buyMenuButtonStyle, s.actionReportStyle,
        };
        // The styles have equal font sizes, so the count of 11 is what shows that no two fields
        // share one style object; with a shared one, a change to one field would show in the
        // other.
        Assert.Equal(11, styles.Distinct().Count());
        Assert.All(styles, st => Assert.Equal(0, st.fontSize));
    }

    [Theory]
    [InlineData(0, "Spectators")]
    [InlineData(1, "The GAME")]
    [InlineData(2, "Terorist")]
    [InlineData(-1, "Spectators")]
    [InlineData(3, "Spectators")]
    public void TeamName_CountsAnyOtherNumberAsNoTeam(int team, string name) =>
        Assert.Equal(name, new GameSettings(1).TeamName(team));

    [Fact]
    public void Constructor_RefusesZeroConstant() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameSettings(0));

    /// <summary>
    /// Both games get the same seed, so a difference between them can come only from the writes
    /// below. The key array is written as well, since a table shared between games would leak a
    /// rebinding even with separate settings objects.
    /// </summary>
    [Fact]
    public void Of_GivesEachGameItsOwnSettings()
    {
        using var a = new GameInstance(new GameOptions { Seed = 3 });
        using var b = new GameInstance(new GameOptions { Seed = 3 });
        var sa = GameSettings.Of(a);
        Assert.Same(sa, GameSettings.Of(a));
        Assert.Same(sa, a.Settings);
        Assert.NotEqual(0, sa.cnst);

        sa.WinTeam = "Counter";
        sa.C4on = true;
        sa.playerKeys[13] = (int)KeyCode.F1;
        var sb = GameSettings.Of(b);
        Assert.NotSame(sa, sb);
        Assert.Equal("", sb.WinTeam);
        Assert.False(sb.C4on);
        Assert.Equal((int)KeyCode.B, sb.playerKeys[13]);
    }

    /// <summary>
    /// Equal seeds must give equal constants, which keeps a seeded game repeatable; another seed
    /// gives another constant.
    /// </summary>
    [Fact]
    public void Of_DrawsTheConstantFromTheGamesRandomSource()
    {
        using var a = new GameInstance(new GameOptions { Seed = 11 });
        using var b = new GameInstance(new GameOptions { Seed = 11 });
        using var c = new GameInstance(new GameOptions { Seed = 12 });
        Assert.Equal(GameSettings.Of(a).cnst, GameSettings.Of(b).cnst);
        Assert.NotEqual(GameSettings.Of(a).cnst, GameSettings.Of(c).cnst);
    }

    [Fact]
    public void ValuesLeftByAMatch_SurviveLeavingAndReentering()
    {
        using var game = new GameInstance(new GameOptions { Seed = 5, Log = new Log { WriteToConsole = false } });
        game.Loop.throwExceptions = true;
        RoomController? controller = null;
        game.Scenes.Register("Menu", 1, (g, _) => g.CreateObject("Menu"));
        game.Scenes.Register("Map", 2, (g, _) =>
        {
            // The controller is kept in a local too, so that the end of the test can compare the
            // reference left in the settings with the very object this scene made.
            controller = g.CreateObject("Controller").AddComponent<RoomController>();
            var s = g.Settings;
            s.rc = controller;
            s.currentGameMode = GameSettings.ModeNormal;
            s.WinTeam = "Counter";
            s.C4Who = " Bob ";
        });

        game.Scenes.LoadScene("Map");
        game.Loop.Step(0.02f);
        var settings = game.Settings;
        // The scene change is followed by a step before anything is checked, so the map's objects
        // are destroyed by then.
        game.Scenes.LoadScene("Menu");
        game.Loop.Step(0.02f);

        Assert.Same(settings, game.Settings);
        Assert.Equal("Counter", settings.WinTeam);
        Assert.Equal(" Bob ", settings.C4Who);
        Assert.Equal(GameSettings.ModeNormal, settings.currentGameMode);
        // still the old controller, though it is gone with its scene
        Assert.Same(controller, settings.rc);
        // Leaving a scene does not clear rc, so a non-null rc is no proof of a live controller;
        // code that may run after a scene change has to look at isDestroyed.
        Assert.True(settings.rc!.isDestroyed);
    }
}
