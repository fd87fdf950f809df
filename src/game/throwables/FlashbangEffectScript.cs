using System.Collections;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The blinded player's screen: the map's white "FlashBang" picture at full strength and the camera's motion blur,
/// both fading, and the ringing on "Brackmoor". Runs on the owner's object only; a dead player sees neither.
/// </summary>
public sealed class FlashbangEffectScript : Component, IFlashbangEffect
{
    public const float BlurAtFlash = 0.92f;

    public bool isBlinded;
    public bool routineStarted;
    public PlayerNetwork? pn;
    public float effectTimer = 10f;
    public float alphaTransitionMultiplier = 0.15f;
    public float imageAlphaValue;
    public float blurTransitionMultiplier = 0.05f;
    public float motionBlurValue;
    public Camera? effectCamera;
    public AudioSource? flashbangAudio;
    public OverlayGroup? flashbangImage;
    public AudioClip? FlashBang;
    /// <summary>Blinding routines started (a flash within the 10 s of another starts none).</summary>
    public int blindings { get; private set; }

    public void Blind() => isBlinded = true;

    protected override void Start()
    {
        pn ??= GetComponent<PlayerNetwork>();
        flashbangImage ??= game.Find(MapLoader.FlashBangName)?.GetComponent<OverlayGroup>();
        flashbangAudio ??= game.Find(MapLoader.FlashSoundName)?.GetComponent<AudioSource>();
        effectCamera ??= (pn?.playerWeapons?.playerCamera ?? pn?.playerCamera)?.gameObject.GetComponent<Camera>();
        FlashBang ??= EffectSounds.Of(game).ringing;
        imageAlphaValue = 0f;
        motionBlurValue = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (pn == null || pn.playerKilled || pn.isGone)
        {
            imageAlphaValue = 0f;
            motionBlurValue = 0f;
            Apply();
            enabled = false;
            return;
        }
        Apply();
        var dt = Time.deltaTime;
        motionBlurValue -= dt * blurTransitionMultiplier;
        imageAlphaValue -= dt * alphaTransitionMultiplier;
        if (isBlinded && !routineStarted)
        {
            routineStarted = true;
            StartRoutine(nameof(FlashbangEffect), FlashbangEffect());
        }
        // a template may set odd fade speeds; values never go below nothing
        if (!(motionBlurValue > 0f)) motionBlurValue = 0f;
        if (!(imageAlphaValue > 0f)) imageAlphaValue = 0f;
    }

    // the body switches this off on death or for a copy: nothing of it may stay on the screen
    protected override void OnDisable()
    {
        if (effectCamera != null) effectCamera.effects.motionBlur = 0f;
        if (flashbangImage != null) flashbangImage.alpha = 0f;
    }

    private void Apply()
    {
        if (effectCamera != null) effectCamera.effects.motionBlur = motionBlurValue;
        if (flashbangImage != null) flashbangImage.alpha = imageAlphaValue;
    }

    public IEnumerator FlashbangEffect()
    {
        blindings++;
        if (flashbangAudio != null && FlashBang != null) flashbangAudio.PlayOneShot(FlashBang);
        motionBlurValue = BlurAtFlash;
        imageAlphaValue = 1f;
        yield return new WaitForSeconds(effectTimer);
        isBlinded = false;
        routineStarted = false;
    }
}
