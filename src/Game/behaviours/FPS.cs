/*
 * Averages the frame rate over a window of unscaled time, so a changed time scale does not distort
 * it, and rewrites the label only when the window runs out.
 */
using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Shows the frame rate and the game time in the label on its object, refreshed every <see cref="updateTimeT"/> real seconds.</summary>
public class FPS : Component
{
    [RuntimeOnly] public Label? fpsText;
    public bool isShowFPS = true;
    public float updateTimeT = 0.5f;
    [RuntimeOnly] public int framesCount;
    [RuntimeOnly] public float accumTime;
    [RuntimeOnly] public float leftTime;
    [RuntimeOnly] public float gameTime;

    protected override void OnCreate() => fpsText = GetComponent<Label>();

    protected override void OnUpdate()
    {
        // Nothing accumulates while the display is off or has no label, so gameTime leaves that
        // time out.
        if (fpsText == null || !isShowFPS) return;
        float unscaled = Engine.Time.UnscaledDeltaTime;
        leftTime -= unscaled;
        accumTime += unscaled;
        gameTime += Engine.Time.DeltaTime;
        framesCount++;
        // leftTime starts at 0, so the first counted frame already refreshes; later, 30 frames in
        // 0.5 s show 60.
        if (leftTime <= 0)
        {
            fpsText!.Text = string.Format(CultureInfo.CurrentCulture, "FPS: {0:f0}", framesCount / accumTime) + "\r\n"
                + string.Format(CultureInfo.CurrentCulture, "Time: {0:f0}", gameTime);
            framesCount = 0;
            accumTime = 0;
            leftTime = updateTimeT;
        }
    }
}
