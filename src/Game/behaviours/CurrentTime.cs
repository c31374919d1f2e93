using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Shows the whole seconds of scaled time it has counted while active, in the label on its object.</summary>
public class CurrentTime : Component
{
    [RuntimeOnly] public Label? CurrrentTimeText;
    [RuntimeOnly] public float time;

    protected override void OnStart() => CurrrentTimeText = GetComponent<Label>();

    protected override void OnUpdate()
    {
        time += Engine.Time.DeltaTime;
        var label = CurrrentTimeText ?? throw new InvalidOperationException($"'{GameObject.Path}' has no text label for its elapsed time");
        // the label compares before it changes, so an unchanged second costs only the formatting
        label.Text = ((int)time).ToString(CultureInfo.CurrentCulture);
    }
}
