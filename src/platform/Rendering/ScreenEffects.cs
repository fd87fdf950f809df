using System.Numerics;

namespace Skirmish.Platform;

/// <summary>
/// Full-screen effects of a camera: blur and desaturation apply to everything the cameras drew (the overlay stays
/// sharp), the white-out to the whole finished frame, overlay and interface included. The window renderer applies
/// those of the camera the player looks through; the null renderer ignores them. All amounts at 0 cost nothing: the
/// scene is drawn straight to the window as without effects, and so it is with only a white-out.
/// </summary>
public sealed class ScreenEffects
{
    /// <summary>0..1: how far the picture, head-up display included, is washed to white.</summary>
    public float whiteOut;
    /// <summary>0..1: the share of the previous frames kept in this one (0.92 smears for about a second).</summary>
    public float motionBlur;
    /// <summary>0..1: how far the picture is turned into the ramp's colours of its brightness.</summary>
    public float desaturate;
    /// <summary>A picture whose rows map brightness (left dark, right bright) to colour; none is plain grey.</summary>
    public Texture? ramp;
    /// <summary>Shifts added to the brightness looked up in the ramp, per channel.</summary>
    public Vector3 rampOffset;

    /// <summary>An amount as the renderer uses it: 0..1, anything not a number is 0.</summary>
    public static float Amount(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public bool active => Amount(whiteOut) > 0f || Amount(motionBlur) > 0f || Amount(desaturate) > 0f;

    public void Clear()
    {
        whiteOut = 0f;
        motionBlur = 0f;
        desaturate = 0f;
    }

    /// <summary>A ramp picture of <paramref name="width"/> x 1 made from colour stops at 0..1 (sorted by position).</summary>
    public static Image MakeRamp(int width, params (float at, Color color)[] stops)
    {
        var img = new Image(Math.Max(2, width), 1);
        if (stops.Length == 0) stops = [(0f, Color.black), (1f, Color.white)];
        for (var x = 0; x < img.width; x++)
        {
            var t = x / (float)(img.width - 1);
            var c = stops[0].color;
            if (t >= stops[^1].at) c = stops[^1].color;
            else
                for (var i = 1; i < stops.Length; i++)
                {
                    if (t > stops[i].at) continue;
                    var (a, ca) = stops[i - 1];
                    var (b, cb) = stops[i];
                    var k = b > a ? Math.Clamp((t - a) / (b - a), 0f, 1f) : 1f;
                    c = new Color(ca.r + (cb.r - ca.r) * k, ca.g + (cb.g - ca.g) * k, ca.b + (cb.b - ca.b) * k, 1f);
                    break;
                }
            img.SetPixel(x, 0, c);
        }
        return img;
    }
}
