using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Gives the trail renderer on its object a plain "Sprites/Default" material and a gradient from
/// <see cref="startColor"/> to <see cref="endColor"/> that fades from opaque to transparent.
/// </summary>
public class TrailRender : Component
{
    [RuntimeOnly] public TrailRenderer? tr;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>Stores the colour at the trail's start and rebuilds the gradient.</summary>
    public Color StartColor
    {
        set
        {
            startColor = value;
            RebuildGradient();
        }
    }

    /// <summary>Stores the colour at the trail's end and rebuilds the gradient.</summary>
    public Color EndColor
    {
        set
        {
            endColor = value;
            RebuildGradient();
        }
    }

    protected override void OnCreate()
    {
        tr = GetComponent<TrailRenderer>()
            ?? throw new InvalidOperationException($"'{GameObject.Path}' has no trail renderer to colour");
        tr.Material = Material.FromShaderName("Sprites/Default");
        RebuildGradient();
    }

    void RebuildGradient()
    {
        // a colour written before creation is kept and used when the trail is found
        if (tr is null) return;
        var gradient = new Gradient();
        // the colours' own alpha takes no part: the alpha keys alone fade the trail
        gradient.SetKeys(
            [new GradientColorKey(startColor, 0f), new GradientColorKey(endColor, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        tr.Gradient = gradient;
    }
}
