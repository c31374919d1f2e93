using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Shows an image's fill amount as a whole percentage in the label on its object.</summary>
public class FillValueNumber : Component
{
    public Image? TargetImage;

    Label? _label;
    float _shown = float.NaN;

    protected override void OnUpdate()
    {
        var image = TargetImage ?? throw new InvalidOperationException($"'{GameObject.Path}' has no target image to show");
        var label = _label ??= GetComponent<Label>() ?? throw new InvalidOperationException($"'{GameObject.Path}' has no text label");
        float percent = image.FillAmount * 100f;
        // the text only changes with the fill, so it is formatted only then
        if (percent.Equals(_shown)) return;
        _shown = percent;
        label.Text = percent.ToString("F0", CultureInfo.CurrentCulture);
    }
}
