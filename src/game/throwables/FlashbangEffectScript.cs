using System.Collections;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The blinding on the owner's own screen: the map's white "FlashBang" picture at full strength fading over about
/// 6.7 s, a motion blur of 0.92 fading over about 18 s, the ringing from "Brackmoor". A flash within 10 s of the last
/// one changes nothing. Off on the copies (the body switches it) and gone with the owner's death.
/// </summary>
public class FlashbangEffectScript : Component, IFlashbangEffect
{
    public bool isBlinded;
    public bool routineStarted;
    public PlayerNetwork? pn;
    public float effectTimer = 10f;
    public float alphaTransitionMultiplier = 0.15f;
    public float imageAlphaValue;
    public float blurTransitionMultiplier = 0.05f;
    public float motionBlurValue;
    /// <summary>The blur amount handed to the screen this frame (read by the screen effect).</summary>
    public float appliedMotionBlur { get; private set; }
    public Camera? effectCamera;
    public AudioSource? flashbangAudio;
    public OverlayGroup? flashbangImage;
    public AudioClip? FlashBang;
    public int blindings { get; private set; }

    protected override void Start()
    {
        pn ??= GetComponent<PlayerNetwork>();
        flashbangImage ??= game.Find(MapLoader.FlashBangName)?.GetComponent<OverlayGroup>();
        flashbangAudio ??= game.Find(MapLoader.FlashSoundName)?.GetComponent<AudioSource>();
        FlashBang ??= GrenadeSounds.Of(game).ring;
        effectCamera ??= pn?.playerWeapons?.playerCamera?.gameObject.GetComponent<Camera>();
        Apply(0f, 0f);
    }

    public void Blind() => isBlinded = true;

    protected override void Update()
    {
        if (pn is { playerKilled: true })
        {
            motionBlurValue = imageAlphaValue = 0f;
            Apply(0f, 0f);
            enabled = false;
            return;
        }
        Apply(imageAlphaValue, motionBlurValue);
        var dt = Time.deltaTime;
        motionBlurValue -= dt * blurTransitionMultiplier;
        imageAlphaValue -= dt * alphaTransitionMultiplier;
        if (isBlinded && !routineStarted)
        {
            routineStarted = true;
            StartRoutine(nameof(FlashbangEffect), FlashbangEffect());
        }
        if (motionBlurValue < 0f) motionBlurValue = 0f;
        if (imageAlphaValue < 0f) imageAlphaValue = 0f;
    }

    // the white picture is the map's one: only the owner's companion may clear it (a copy is switched off at its birth)
    protected override void OnDisable()
    {
        if (pn is { isMine: true }) Apply(0f, 0f);
    }

    private void Apply(float white, float blur)
    {
        if (flashbangImage != null && !flashbangImage.isDestroyed) flashbangImage.alpha = white;
        appliedMotionBlur = blur;
    }

    public IEnumerator FlashbangEffect()
    {
        blindings++;
        if (flashbangAudio != null && FlashBang != null)
        {
            flashbangAudio.clip = FlashBang;
            flashbangAudio.Play();
        }
        motionBlurValue = 0.92f;
        imageAlphaValue = 1f;
        yield return Wait.Seconds(effectTimer);
        isBlinded = false;
        routineStarted = false;
    }
}
