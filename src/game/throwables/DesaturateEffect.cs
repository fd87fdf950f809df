using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Turns its camera's picture toward the colours of a ramp by brightness: <see cref="desaturateAmount"/> 0 leaves it
/// alone, 1 shows only the ramp. Without a ramp picture the picture goes grey.
/// </summary>
public sealed class DesaturateEffect : Component
{
    public float desaturateAmount;
    public Texture? textureRamp;
    public float rampOffsetR, rampOffsetG, rampOffsetB;
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        var fx = _camera.effects;
        fx.desaturate = ScreenEffects.Amount(desaturateAmount);
        fx.ramp = textureRamp;
        fx.rampOffset = new Vector3(rampOffsetR, rampOffsetG, rampOffsetB);
    }

    protected override void OnDisable()
    {
        if (_camera != null) _camera.effects.desaturate = 0f;
    }

    /// <summary>The cold ramp of the watching dead: deep blue shadows through grey to a pale warm white.</summary>
    public static Image ColdRamp() => ScreenEffects.MakeRamp(256,
        (0f, new Color(0.02f, 0.03f, 0.06f)), (0.35f, new Color(0.22f, 0.25f, 0.3f)),
        (0.7f, new Color(0.6f, 0.61f, 0.62f)), (1f, new Color(1f, 0.97f, 0.9f)));
}

/// <summary>
/// A dead local player watches the match drained of colour: the welcome camera's desaturation rises while he is
/// dead or waiting for the next round after a death, and is gone the moment he lives again.
/// </summary>
public sealed class DeathView : Component
{
    public const float Amount = 0.85f, FadeIn = 1.2f;
    private DesaturateEffect? _effect;
    private bool _dead;

    protected override void Awake()
    {
        _effect = GetComponent<DesaturateEffect>();
        if (_effect != null && !game.Renderer.isHeadless) _effect.textureRamp ??= game.Renderer.CreateTexture(DesaturateEffect.ColdRamp());
    }

    protected override void Update()
    {
        if (_effect == null) return;
        var me = GameSettings.Of(game).rc?.ourPlayer;
        if (me is { playerKilled: true }) _dead = true;
        else if (me is { isGone: false }) _dead = false;
        _effect.desaturateAmount = _dead ? Math.Min(Amount, _effect.desaturateAmount + FadeIn * Time.deltaTime) : 0f;
    }
}
