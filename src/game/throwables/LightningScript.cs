using System.Collections;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A map's storm: now and then a double flash lights the map from the sky with a bolt far off, and thunder follows
/// the second. Runs while the local player has a body (his camera is looked up by his name each frame); without
/// one the light and the bolt stay off.
/// </summary>
public sealed class LightningScript : Component
{
    public const string CameraPath = "/FirstPersonView/" + PlayerCameraName;
    public const string PlayerCameraName = "PlayerCamera";

    public float minIntensity = 0.9f, maxIntensity = 1.8f, lightDuration = 0.11f;
    public float minFlashDelay = 0.08f, maxFlashDelay = 0.35f, minDelay = 6f, maxDelay = 15f;
    public float delay, flashDelay;
    public bool isWaiting;
    public Color mainBackgroundColor = Color.black, lightningBackgroundColor = new(0.55f, 0.6f, 0.75f);
    public float minSize = 0.6f, maxSize = 1.4f;
    public Camera? gunCamera;
    public Light? lightObject;
    public AudioSource? lightningSound;
    public List<Texture> lightningSprites = [];
    public LightningBolt? lightningSpriteRenderer;
    public float x, y;
    public Vector3 lightningPos;
    public float lightningScale;
    public string playerNameJoinPrefsName = "JoinPlayerName";
    /// <summary>Thunder clips, one picked for every second flash.</summary>
    public IReadOnlyList<AudioClip> thunder = [];
    /// <summary>The sky dome, whose glow the flash raises.</summary>
    public Material? skyMaterial;

    private Light? _moon;
    private Color _ambient, _flashedAmbient;
    private bool _lit;
    private string _path = "";
    private string _pathOf = "\0";

    public int flashes { get; private set; }
    public int thunderPlayed { get; private set; }
    public bool lit => _lit;

    protected override void Start()
    {
        var rs = RenderSettings.Of(game);
        _moon = rs.sun;
        _ambient = rs.ambientLight;
        if (lightObject != null) lightObject.enabled = false;
        if (lightningSpriteRenderer != null) lightningSpriteRenderer.enabled = false;
    }

    protected override void Update()
    {
        var name = game.Prefs.GetString(playerNameJoinPrefsName, "");
        // the path string is made again only when the name changes
        if (!ReferenceEquals(name, _pathOf) && name != _pathOf)
        {
            _pathOf = name;
            _path = name.Length is > 0 and < 64 ? name + CameraPath : "";
        }
        var cam = _path.Length > 0 ? game.Find(_path)?.GetComponent<Camera>() : null;
        if (cam is not { isActiveAndEnabled: true })
        {
            gunCamera = null;
            if (_lit) Dark();
            return;
        }
        gunCamera = cam;
        delay = Random.Range(Math.Min(minDelay, maxDelay), maxDelay);
        flashDelay = Random.Range(Math.Min(minFlashDelay, maxFlashDelay), maxFlashDelay);
        if (!_lit) cam.backgroundColor = mainBackgroundColor;
        if (!isWaiting)
        {
            isWaiting = true;
            StartRoutine(nameof(LightFlashOne), LightFlashOne());
        }
    }

    protected override void OnDisable()
    {
        if (_lit) Dark();
    }

    private IEnumerator LightFlashOne()
    {
        Flash();
        yield return new WaitForSeconds(lightDuration);
        Dark();
        yield return new WaitForSeconds(flashDelay);
        // the second flash, and its thunder
        if (Flash() && lightningSound != null && thunder.Count > 0)
        {
            lightningSound.PlayOneShot(thunder[Random.Range(0, thunder.Count)]);
            thunderPlayed++;
        }
        yield return new WaitForSeconds(lightDuration);
        Dark();
        yield return new WaitForSeconds(delay);
        isWaiting = false;
    }

    private bool Flash()
    {
        if (gunCamera == null) return false;
        flashes++;
        _lit = true;
        var intensity = Random.Range(minIntensity, maxIntensity);
        var rs = RenderSettings.Of(game);
        if (lightObject != null)
        {
            lightObject.intensity = intensity;
            lightObject.enabled = true;
            rs.sun = lightObject;
        }
        var c = lightningBackgroundColor;
        _flashedAmbient = new Color(_ambient.r + c.r * intensity * 0.35f, _ambient.g + c.g * intensity * 0.35f, _ambient.b + c.b * intensity * 0.35f);
        rs.ambientLight = _flashedAmbient;
        gunCamera.backgroundColor = c;
        if (skyMaterial != null) skyMaterial.emission = new Color(c.r * intensity * 0.5f, c.g * intensity * 0.5f, c.b * intensity * 0.5f);
        if (lightningSpriteRenderer != null && lightningSprites.Count > 0)
        {
            x = Random.Range(-100, 100);
            y = Random.Range(12, 28);
            lightningScale = Random.Range(minSize, maxSize);
            // placed in the view's heading, far out over the map
            var eye = gunCamera.transform.position;
            var fwd = gunCamera.transform.forward;
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Z));
            lightningPos = eye + Vector3.Transform(new Vector3(x, y, 75f), yaw);
            lightningSpriteRenderer.texture = lightningSprites[Random.Range(0, lightningSprites.Count)];
            lightningSpriteRenderer.Show(lightningPos, lightningScale * 60f);
        }
        return true;
    }

    private void Dark()
    {
        _lit = false;
        var rs = RenderSettings.Of(game);
        if (lightObject != null) lightObject.enabled = false;
        // only what the flash itself set is put back: a map loaded since owns the lighting now
        if (lightObject != null && rs.sun == lightObject) rs.sun = _moon;
        if (rs.ambientLight == _flashedAmbient) rs.ambientLight = _ambient;
        if (gunCamera != null) gunCamera.backgroundColor = mainBackgroundColor;
        if (skyMaterial != null) skyMaterial.emission = Color.black;
        if (lightningSpriteRenderer != null) lightningSpriteRenderer.enabled = false;
    }

    /// <summary>A forked bolt of white-violet light with a soft glow, on a clear ground, as tall as it is wide twice.</summary>
    public static Image Bolt(int seed)
    {
        const int w = 64, h = 128;
        var img = new Image(w, h);
        var rng = new GameRandom(seed);
        var glow = new float[w * h];
        void Stroke(float x0, float y0, float x1, float y1, float width)
        {
            var steps = (int)(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * 2) + 1;
            for (var s = 0; s <= steps; s++)
            {
                var t = s / (float)steps;
                var cx = x0 + (x1 - x0) * t;
                var cy = y0 + (y1 - y0) * t;
                for (var yy = (int)(cy - 6); yy <= (int)(cy + 6); yy++)
                    for (var xx = (int)(cx - 6); xx <= (int)(cx + 6); xx++)
                    {
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                        var d = MathF.Sqrt((xx - cx) * (xx - cx) + (yy - cy) * (yy - cy));
                        var v = d < width ? 1f : MathF.Exp(-(d - width) * 0.7f) * 0.5f;
                        glow[yy * w + xx] = MathF.Max(glow[yy * w + xx], v);
                    }
            }
        }
        void Branch(float bx, float by, float dir, int depth, float width)
        {
            while (by < h - 10)
            {
                var nx = Math.Clamp(bx + dir * 2f + rng.Range(-7f, 7f), 8f, w - 9f);
                var ny = by + rng.Range(5f, 11f);
                Stroke(bx, by, nx, ny, width);
                if (depth < 2 && rng.value < 0.12f) Branch(nx, ny, rng.value < 0.5f ? -2f : 2f, depth + 1, width * 0.6f);
                if (depth > 0 && rng.value < 0.2f) return;
                bx = nx;
                by = ny;
            }
        }
        // clear of the picture's edges, where its filtering would wrap round
        Branch(w / 2f + rng.Range(-8f, 8f), 8f, 0f, 0, 1.3f);
        for (var i = 0; i < glow.Length; i++)
        {
            var v = glow[i];
            img.pixels[i] = new Color32((byte)(235 + 20 * v), (byte)(220 + 35 * v), 255, (byte)(255 * v));
        }
        return img;
    }
}

/// <summary>The storm's bolt: one upright picture in the sky, facing the camera, added as light.</summary>
public sealed class LightningBolt : EffectRenderer
{
    private Vector3 _at;
    private float _height;

    public void Show(Vector3 at, float height)
    {
        _at = at;
        _height = height;
        enabled = true;
    }

    public override void Collect(EffectBatch batch)
    {
        if (_height <= 0f) return;
        // upright: only turned about the vertical toward the eye
        var toEye = batch.eye - _at;
        var side = Vector3.Cross(Vector3.UnitY, toEye);
        if (side.LengthSquared() < 1e-6f) return;
        side = Vector3.Normalize(side) * (_height / 4f);
        var up = Vector3.UnitY * (_height / 2f);
        batch.Add(new EffectQuad { a = _at - side - up, b = _at + side - up, c = _at + side + up, d = _at - side + up, color = Color.white });
    }
}
