using System.Collections;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Fades the splash picture in and out, then loads the next scene, once, 5 s after the splash appears.</summary>
public sealed class SplashFade : Component
{
    /// <summary>The picture that is faded.</summary>
    public OverlayImage? splashImage;
    /// <summary>Name of the scene loaded afterwards.</summary>
    public string loadLevel = "";

    protected override void Start() => StartRoutine("Splash", Run());

    private IEnumerator Run()
    {
        if (splashImage != null) splashImage.opacity = 0f;
        FadeIn();
        yield return new WaitForSeconds(2.5f);
        FadeOut();
        yield return new WaitForSeconds(2.5f);
        game.Scenes.LoadScene(loadLevel);
    }

    public void FadeIn() => splashImage?.CrossFadeAlpha(1f, 1.5f);

    public void FadeOut() => splashImage?.CrossFadeAlpha(0f, 2.5f);
}
