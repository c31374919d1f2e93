using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

// Small drivers for the menus demo scene: they call, from content, the operations that the game's own flow never
// calls (the start panel's pop-in, the arrow's set-up, the transition) and give the arrow something to chase.

/// <summary>Raises <see cref="onStart"/> once, in its first-frame step, for content listeners.</summary>
public sealed class DemoOnStart : Component
{
    public GameEvent onStart = new();

    protected override void OnStart() => onStart.Invoke();
}

/// <summary>Plays the transition panel in, holds it, and plays it out again.</summary>
public sealed class DemoTransition : Component
{
    public TransitionPanel? panel;
    public float showTime = 0.5f;
    public float holdTime = 0.3f;

    /// <summary>Show, then after the hold, hide; a label set in content reports each end.</summary>
    public Label? status;

    public void Play()
    {
        var p = panel!;
        Report("covering");
        p.Show(showTime, () =>
        {
            Report("covered");
            Delay(holdTime, () => p.Hide(showTime, () => Report("clear")));
        });
    }

    void Report(string what)
    {
        if (status is not null) status.Text = "Transition: " + what;
    }
}

/// <summary>Circles its object about a centre on the ground, so it keeps leaving the screen and coming back.</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 center;
    public float radius = 14f;
    /// <summary>Degrees per second of scaled time.</summary>
    public float speed = 30f;
    [RuntimeOnly] public float angle;

    protected override void OnUpdate()
    {
        angle = (angle + speed * Time.DeltaTime) % 360f;
        float r = angle * MathF.PI / 180f;
        Transform.Position = center + new Vector3(MathF.Cos(r) * radius, 0f, MathF.Sin(r) * radius);
    }
}

/// <summary>Shows the process-wide game state on a label, rewritten only when it changes.</summary>
public sealed class DemoStateLabel : Component
{
    public Label? label;
    GameState? _shown;

    protected override void OnUpdate()
    {
        var state = GameManager.gameState;
        if (_shown == state || label is null) return;
        _shown = state;
        label.Text = "State: " + state;
    }
}
