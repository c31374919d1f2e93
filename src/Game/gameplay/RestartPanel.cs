using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The panel of a lost level; its button rebuilds the level. The game's own flow hides it in the step that shows it.</summary>
public sealed class RestartPanel : BaseUIManager
{
    public Button? restartBtn;

    protected override void OnStart() => restartBtn!.OnClick.AddListener(Restart);

    /// <summary>Click clip, then the current level rebuilt from its template; the rebuild hides the panel.</summary>
    public void Restart()
    {
        AudioManager.PlayAudioEffect(AudioClipType.OnClickBtn, 1f);
        FuncManager.GetManager<LevelManager>().ReStartLevel();
    }
}
