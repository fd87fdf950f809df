using System.Numerics;

namespace Skirmish.Platform;

/// <summary>How a surface looks: colour, optional texture with tiling, emission, lit or unlit, opaque or transparent.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, Texture? texture = null)
    {
        this.color = color;
        mainTexture = texture;
    }

    public string name { get; set; } = "";
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    /// <summary>Texture repeats across the surface (coordinates are multiplied by this, then offset).</summary>
    public Vector2 textureScale { get; set; } = Vector2.One;
    public Vector2 textureOffset { get; set; }
    /// <summary>Light given off regardless of the lights: added to the lit colour.</summary>
    public Color emission { get; set; } = Color.black;
    /// <summary>Colour and texture as they are, without lighting (effects, sky, markers).</summary>
    public bool unlit { get; set; }
    /// <summary>Blended with what is behind, using the colour's alpha; drawn after opaque things, far to near.</summary>
    public bool transparent { get; set; }
    /// <summary>With <see cref="transparent"/>: light is added to what is behind (flashes), not blended.</summary>
    public bool additive { get; set; }
    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool doubleSided { get; set; }
    /// <summary>Strength of the sun's highlight, 0 for matt surfaces.</summary>
    public float specular { get; set; } = 0.15f;
    /// <summary>
    /// Drawn after every other opaque surface (the sky): the depth test then leaves it only the pixels nothing else
    /// covers, and those are all that get shaded.
    /// </summary>
    public bool background { get; set; }
    /// <summary>Whether fog applies (off for the sky and screen-space effects).</summary>
    public bool fog { get; set; } = true;

    public Material Clone() => (Material)MemberwiseClone();
}
