using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>Smooth wandering values in -1..1: a point drifting diagonally through 2D gradient noise.</summary>
public sealed class Noise
{
    public Vector2 seed;
    public float speed;

    public Noise(float speed, GameRandom random)
    {
        this.speed = speed;
        seed = new Vector2(random.Range(0f, 1f), random.Range(0f, 1f));
    }

    /// <summary>Moves on by one frame of <paramref name="deltaTime"/> and returns the value there.</summary>
    public float Read(float deltaTime)
    {
        if (float.IsFinite(deltaTime) && deltaTime > 0f) seed += Vector2.One * (speed * deltaTime);
        return 2f * GameRandom.PerlinNoise(seed.X, seed.Y) - 1f;
    }
}

/// <summary>Keeps its object wandering about where it started: a slow wide sway over a quick small tremble.</summary>
public sealed class CameraShake : Component
{
    public Transform? myTransform;
    public Vector3 initPos;
    public float bigRadius = 3f, bigSpeed = 0.5f, smallRadius = 0.5f, smallSpeed = 2f;
    public Noise? noiseBigX, noiseBigY, noiseSmallX, noiseSmallY;

    protected override void Start()
    {
        myTransform = transform;
        initPos = myTransform.localPosition;
        noiseBigX = new Noise(bigSpeed, Random);
        noiseBigY = new Noise(bigSpeed, Random);
        noiseSmallX = new Noise(smallSpeed, Random);
        noiseSmallY = new Noise(smallSpeed, Random);
    }

    protected override void Update()
    {
        if (myTransform == null) return;
        var dt = Time.deltaTime;
        var bx = noiseBigX!.Read(dt);
        var by = noiseBigY!.Read(dt);
        var sx = noiseSmallX!.Read(dt);
        var sy = noiseSmallY!.Read(dt);
        myTransform.localPosition = initPos + new Vector3(bx * bigRadius + sx * smallRadius, by * bigRadius + sy * smallRadius, 0f);
    }
}

/// <summary>
/// The jolt of a blast felt by the local view: the camera the player looks through is moved and turned a little by
/// noise, strongest at once and dying away. Drawing only: aim and hits are untouched.
/// </summary>
public sealed class ViewShake : Component
{
    public const float Decay = 4f;
    /// <summary>A blast close by also washes the view white for a moment; this fast.</summary>
    public const float GlareDecay = 14f;
    public float amplitude;
    public float glare;
    private Noise? _x, _y, _roll;
    private Camera? _shaken;

    protected override void Awake()
    {
        _x = new Noise(18f, Random);
        _y = new Noise(18f, Random);
        _roll = new Noise(11f, Random);
    }

    /// <summary>Shakes the view with <paramref name="strength"/> (0..1); a stronger jolt takes over a weaker one.</summary>
    public void Kick(float strength, float glareAmount = 0f)
    {
        if (float.IsFinite(strength)) amplitude = Math.Clamp(Math.Max(amplitude, strength), 0f, 1f);
        if (float.IsFinite(glareAmount)) glare = Math.Clamp(Math.Max(glare, glareAmount), 0f, 1f);
    }

    protected override void LateUpdate()
    {
        var cam = RenderRegistry.Of(game).mainCamera;
        if (_shaken != null && _shaken != cam) Still(_shaken, glareToo: true);
        _shaken = null;
        var dt = Time.deltaTime;
        if (cam != null && (glare > 0.01f || cam.effects.whiteOut > 0f))
        {
            cam.effects.whiteOut = glare > 0.01f ? glare : 0f;
            glare *= MathF.Exp(-GlareDecay * dt);
        }
        if (cam == null || amplitude <= 0.001f)
        {
            amplitude = 0f;
            if (cam != null) Still(cam, glareToo: false);
            return;
        }
        var a = amplitude * amplitude;
        cam.shakeOffset = new Vector3(_x!.Read(dt), _y!.Read(dt), 0f) * (0.12f * a);
        cam.shakeAngles = new Vector3(_y.Read(0f) * 2.5f, _x.Read(0f) * 2.5f, _roll!.Read(dt) * 3f) * a;
        _shaken = cam;
        amplitude *= MathF.Exp(-Decay * dt);
    }

    protected override void OnDisable()
    {
        if (_shaken != null) Still(_shaken, glareToo: true);
        _shaken = null;
    }

    private static void Still(Camera c, bool glareToo)
    {
        if (glareToo) c.effects.whiteOut = 0f;
        c.shakeOffset = Vector3.Zero;
        c.shakeAngles = Vector3.Zero;
    }
}
