/*
 * Checks the splash screen, which fades a picture in and out and then loads the menu, and the
 * menu's own title and lighting. NewGame registers the scenes; LoadScene only asks for one, and
 * the following step builds it, so a test steps before it looks for objects. The five seconds run
 * on the game clock, so the tests vary both the frame length and the time scale.
 */
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class SplashFadeTests
{
    /// <summary>
    /// Scenes must be registered before one can be loaded by name, so that is done here; the caller
    /// disposes the game.
    /// </summary>
    private static GameInstance NewGame()
    {
        var game = new GameInstance(new GameOptions { Seed = 1, Log = new Log { WriteToConsole = false } });
        game.Loop.throwExceptions = true;
        GameContent.Register(game);
        return game;
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    [InlineData(0.1f)]
    public void Splash_LoadsMenuExactlyOnce_FiveSecondsAfterStart(float dt)
    {
        using var game = NewGame();
        var menuLoads = new List<double>();
        // Subscribed before the first load and filtered by name, since loading the splash scene
        // raises the event as well.
        game.Scenes.sceneLoaded += s => { if (s.name == GameContent.MenuScene) menuLoads.Add(game.Time.timeAsDouble); };
        game.Scenes.LoadScene(GameContent.SplashScene);
        game.Loop.Step(dt);
        Assert.Equal(GameContent.SplashScene, game.Scenes.active.name);
        var start = game.Time.timeAsDouble;

        string? requestedAt = null;
        // Stops one frame early, so the last step in here still ends before 4.99 s and no request
        // may be pending yet.
        while (game.Time.timeAsDouble < start + 4.99 - dt)
        {
            game.Loop.Step(dt);
            Assert.Null(game.Scenes.pendingSceneName);
        }
        // the request is made in the frame that reaches 5 s; the menu is built at the start of the next
        for (var i = 0; i < 3 && requestedAt == null; i++)
        {
            // At 1/60 s at most two steps are needed to get from there past 5 s; the third is
            // spare for rounding.
            game.Loop.Step(dt);
            requestedAt = game.Scenes.pendingSceneName;
            if (requestedAt != null) Assert.InRange(game.Time.timeAsDouble - start, 5.0 - 1e-4, 5.0 + dt + 1e-4);
        }
        Assert.Equal(GameContent.MenuScene, requestedAt);
        // Three more seconds would bring a second load to light if the splash asked again.
        game.Loop.Run(3f, dt);
        Assert.Single(menuLoads);
        Assert.Equal(GameContent.MenuScene, game.Scenes.active.name);
    }

    [Fact]
    public void Splash_FadesIn_Holds_AndFadesOut_OnGameTime()
    {
        using var game = NewGame();
        game.Scenes.LoadScene(GameContent.SplashScene);
        const float dt = 0.05f;
        game.Loop.Step(dt);
        var image = game.Find("SplashCanvas/SplashImage")!.GetComponent<OverlayImage>()!;
        var start = game.Time.timeAsDouble;
        var samples = new SortedDictionary<double, float>();
        while (game.Time.timeAsDouble - start < 4.9)
        {
            // Rounded to three decimals, so that summed steps of 0.05 can be looked up as 0.75 or
            // 3.75. The sample is taken before the step, so key 0 is the first frame.
            samples[Math.Round(game.Time.timeAsDouble - start, 3)] = image.opacity;
            game.Loop.Step(dt);
        }
        Assert.Equal(0f, samples[0], 3);
        // Half visible at 0.75 s and full at 1.5 s; on the way out it is half again at 3.75 s and
        // nearly gone by 4.85 s.
        Assert.Equal(0.5f, samples[0.75], 2);
        Assert.Equal(1f, samples[1.5], 3);
        Assert.Equal(1f, samples[2.5], 3);
        Assert.Equal(0.5f, samples[3.75], 2);
        Assert.True(samples[4.85] < 0.1f);
        // a time scale slows the whole splash down with the game clock
        using var slow = NewGame();
        slow.Time.timeScale = 0.5f;
        slow.Scenes.LoadScene(GameContent.SplashScene);
        // At half speed five game seconds take ten seconds of running: 9.9 s still shows the
        // splash, 10.2 s the menu.
        slow.Loop.Run(9.9f, dt);
        Assert.Equal(GameContent.SplashScene, slow.Scenes.active.name);
        slow.Loop.Run(0.3f, dt);
        Assert.Equal(GameContent.MenuScene, slow.Scenes.active.name);
    }

    [Fact]
    public void Splash_WithoutPicture_StillLoadsItsScene()
    {
        using var game = NewGame();
        // The object carries only the fade component and no image, so the load must not depend on
        // there being a picture to fade.
        game.Scenes.Register("Bare", 5, (g, _) => g.CreateObject("S").AddComponent<SplashFade>(s => s.loadLevel = GameContent.MenuScene));
        game.Scenes.LoadScene("Bare");
        game.Loop.Run(5.2f, 0.02f);
        Assert.Equal(GameContent.MenuScene, game.Scenes.active.name);
    }

    [Fact]
    public void Menu_ShowsTheTitle_OverALitBackdrop()
    {
        using var game = NewGame();
        game.Scenes.LoadScene(GameContent.MenuScene);
        game.Loop.Step(0.02f);
        var title = game.FindObjectsOfType<OverlayText>().Single(t => t.name == "GameLogo");
        Assert.Equal("SKIRMISH", title.text);
        var reg = RenderRegistry.Of(game);
        Assert.NotNull(reg.mainCamera);
        Assert.NotEmpty(reg.allRenderers);
        Assert.NotNull(RenderSettings.Of(game).ResolveSun(reg));
        // the title sits at the top middle of a 1280 x 720 screen (overlay rectangles are from the bottom-left)
        Assert.InRange(title.lastRect.center.X, 600, 680);
        Assert.InRange(title.lastRect.yMax, 600, 720);
    }
}
