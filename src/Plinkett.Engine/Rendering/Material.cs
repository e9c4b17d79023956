namespace Plinkett.Engine;

/// <summary>How a surface looks: shared by every renderer that uses it, so one change shows on all.</summary>
public sealed class Material
{
    public string name = "Material";

    /// <summary>Base colour; its alpha below 1 draws the surface see-through.</summary>
    public Color color = Color.white;

    /// <summary>An image file under the assets folder (or an absolute path) multiplied with the colour; null for none.</summary>
    public string? texture;

    /// <summary>Light the surface gives off by itself (lamps, hot sparks, gold glints).</summary>
    public Color emissionColor = Color.black;

    /// <summary>0 matte … 1 glossy: strength and tightness of the highlight.</summary>
    public float shininess = 0.2f;

    /// <summary>Drawn in its own colour, untouched by light (effects, markers).</summary>
    public bool unlit;

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        this.color = color;
        this.name = name;
    }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        texture = source.texture;
        emissionColor = source.emissionColor;
        shininess = source.shininess;
        unlit = source.unlit;
    }

    public override string ToString() => name;
}
