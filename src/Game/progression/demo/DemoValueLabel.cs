using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Writes a value into the label on its object through a format ("Speed {0}"); demo content binds it to an upgrade.</summary>
public sealed class DemoValueLabel : Component
{
    public string format = "{0}";

    public void Show(float value)
    {
        if (GetComponent<Label>() is { } label) label.Text = string.Format(CultureInfo.CurrentCulture, format, value);
    }
}
