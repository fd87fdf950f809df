using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The menu's character: a team's real match body turning slowly, whose head wears the chosen mask
/// (a knitted face cover in one of eighteen patterns, drawn in code).
/// </summary>
public sealed class MaskPreview : Component
{
    public const int MaskCount = 18;
    public bool counterTerrorist = true;
    public float turnDegreesPerSecond = 18f;
    public int mask { get; private set; }
    public GameObject? body;
    /// <summary>The body's look, which wears the mask.</summary>
    public BodyLook? look;

    protected override void Awake()
    {
        body = PlayerTemplate.BuildBody(game, transform, counterTerrorist);
        look = body.GetComponent<BodyLook>();
    }

    protected override void Update() => transform.localRotation = Mathf.Euler(0, 180f + 25f * MathF.Sin(Time.time * turnDegreesPerSecond * Mathf.Deg2Rad), 0);

    /// <summary>Puts on mask <paramref name="n"/> (1 … 18); 0 shows the bare team head.</summary>
    public void SetMask(int n)
    {
        if (n < 0 || n > MaskCount || n == mask) return;
        mask = n;
        if (look != null)
        {
            look.mask = n;
            look.Refresh();
        }
    }

    private static readonly Color32[] Wool =
    [
        new(30, 30, 32), new(74, 82, 60), new(120, 108, 82), new(40, 52, 78), new(122, 30, 28), new(200, 200, 196),
        new(58, 90, 58), new(150, 120, 40), new(80, 40, 90), new(20, 70, 90), new(160, 70, 30), new(90, 90, 96),
    ];

    /// <summary>Mask <paramref name="i"/> (0 … 17): plain, striped or camouflage knit in the colours above.</summary>
    public static Image MaskImage(int i)
    {
        var a = Wool[i % Wool.Length];
        var b = Wool[(i * 5 + 3) % Wool.Length];
        var pattern = i / 6; // 0 plain knit, 1 stripes, 2 blotches
        var img = new Image(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var knit = ((x / 2 + y) % 4 == 0) ? 0.85f : 1f;
                var useB = pattern switch
                {
                    1 => (y / 4) % 2 == 1,
                    2 => MathF.Sin(x * 0.6f + i) * MathF.Cos(y * 0.5f - i) > 0.25f,
                    _ => false,
                };
                var c = useB ? b : a;
                img.SetPixel(x, y, new Color32((byte)(c.r * knit), (byte)(c.g * knit), (byte)(c.b * knit)));
            }
        return img;
    }

    /// <summary>The eighteen masks as materials (the menu's mask buttons).</summary>
    public static Material[] MaskMaterials(GameInstance game)
    {
        var list = new Material[MaskCount];
        for (var i = 0; i < MaskCount; i++)
        {
            var tex = game.Renderer.CreateTexture(MaskImage(i));
            tex.name = "Mask" + (i + 1);
            list[i] = new Material(Color.white, tex) { name = "Mask" + (i + 1), specular = 0.02f };
        }
        return list;
    }
}
