using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The developer-log switch, and the development key D that erases every stored preference.</summary>
public sealed class DebugManager : BaseFuncManager
{
    public bool logEnabled = true;

    protected override void OnStart() => Log.Enabled = logEnabled;

    protected override void OnUpdate()
    {
        // a stray D on a desktop keyboard must not wipe a player's progress
        if (!World.Current.DeveloperMode) return;
        if (Input.GetKeyDown(Key.D))
        {
            Log.Info("DeleteAll:------------------------------------");
            Prefs.DeleteAll();
        }
    }
}
