using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Development key P plays the next quarter of the "Press" clip on the plain clip player and holds there.</summary>
public class TestAnimation : Component
{
    const string State = "Press";

    [RuntimeOnly] public ClipPlayer? animation;
    public float _Time;
    public float _normalizedTime;
    [RuntimeOnly] public bool IsPlay;
    /// <summary>The normalised time at which the clip last stopped.</summary>
    [RuntimeOnly] public float cyrTime;
    [RuntimeOnly] public float TargetTime;

    protected override void OnStart() => animation = GetComponent<ClipPlayer>();

    ClipPlayer Player => animation ?? throw new InvalidOperationException($"'{GameObject.Path}' has no clip player");

    protected override void OnUpdate()
    {
        if (World.Current.DeveloperMode && Input.GetKeyDown(Key.P))
        {
            var player = Player;
            player.SetNormalizedTime(State, cyrTime);
            TargetTime = player.GetNormalizedTime(State) + 0.25f;
            player.Play();
            IsPlay = true;
        }
        if (IsPlay) calculate(Engine.Time.DeltaTime);
    }

    public void calculate(float _)
    {
        var player = Player;
        float now = player.GetNormalizedTime(State);
        if (now < TargetTime) return;
        cyrTime = now;
        player.Stop();
        IsPlay = false;
    }
}
