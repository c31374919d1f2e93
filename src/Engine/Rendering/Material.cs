namespace MergeMarch.Engine;

/// <summary>
/// Look of a drawn surface: a tint and an optional texture (a sprite name under content/sprites).
/// A copied object gets its own copy, so changing one renderer's material never changes another's.
/// </summary>
public sealed class Material
{
    /// <summary>The colour property names content and game code use for the main tint.</summary>
    public const string BaseColorProperty = "_BaseColor";
    public const string ColorProperty = "_Color";

    public string Name = "Material";
    public Color Color = Color.White;
    /// <summary>Sprite name of the texture, or null for a plain colour.</summary>
    public string? Texture;
    /// <summary>Unlit surfaces ignore the light (sprites, trails, effects).</summary>
    public bool Unlit;
    /// <summary>Other named colours (kept so a set then get round-trips; the renderer reads only the tint).</summary>
    public Dictionary<string, Color>? Colors;

    public Material() { }

    public Material(Color color, string? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        Texture = other.Texture;
        Unlit = other.Unlit;
        if (other.Colors is not null) Colors = new Dictionary<string, Color>(other.Colors, StringComparer.Ordinal);
    }

    public Material Clone() => new(this);

    /// <summary>The built-in unlit, vertex-colour, alpha-blended material that "Sprites/Default" names.</summary>
    public static Material SpritesDefault() => new() { Name = "Sprites/Default", Unlit = true };

    /// <summary>Finds a material kind by shader name; unknown names give a lit default.</summary>
    public static Material FromShaderName(string shader) =>
        shader == "Sprites/Default" ? SpritesDefault() : new Material { Name = shader };

    public void SetColor(string property, Color color)
    {
        if (property is BaseColorProperty or ColorProperty) { Color = color; return; }
        (Colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[property] = color;
    }

    public Color GetColor(string property)
    {
        if (property is BaseColorProperty or ColorProperty) return Color;
        return Colors is not null && Colors.TryGetValue(property, out var c) ? c : Color.Black;
    }

    public bool HasColor(string property) =>
        property is BaseColorProperty or ColorProperty || (Colors?.ContainsKey(property) ?? false);

    public override string ToString() => $"{Name} {Color}";
}
