using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Builds level instances from the ordered templates under "LevelParent", numbers and labels them, and moves
/// on to the next level or rebuilds the current one. The old instance is always deactivated before the new one is
/// built, which frees the singleton slots of its board and descriptor for the new one; it is then reclaimed (its
/// pooled tools and boxes go back to their pools, its tweens end) and destroyed, so long play neither grows nor slows.
/// </summary>
[RunOrder(RunOrders.LevelBuild)]
public sealed class LevelManager : BaseFuncManager
{
    /// <summary>The level templates in play order; names must be unique (a rebuild finds its template by name).</summary>
    public List<SceneObject> levels = new();
    [RuntimeOnly] public SceneObject? levelParent;
    [RuntimeOnly] public SceneObject? currentLevel;
    [RuntimeOnly] public int levelNum;
    public Label? levelNumText;
    /// <summary>When set, a run starts at the stored level number instead of level 1.</summary>
    public bool isUsePre;
    [RuntimeOnly] public int currentLevelMakeCoin;

    public SceneObject? CurrentLevel => currentLevel;
    public int LevelNum { get => levelNum; set => levelNum = value; }
    public int CurrentLevelMakeCoin { set => currentLevelMakeCoin = value; }

    protected override void OnCreate()
    {
        levelParent = new SceneObject("LevelParent");
        levelNum = isUsePre ? Prefs.GetInt(NameCode.LevelNum, 1) : 1;
        if (levelNum < 1)
        {
            // a damaged or foreign value must not stop every start; the stored value stays until the next level is won
            Log.Error($"{NameCode.LevelNum} = {levelNum}: not a level number; starting at level 1");
            levelNum = 1;
        }
        LoadLevel();
    }

    protected override void OnStart()
    {
        UIManager.GetPanel<IngamePanel>().InOtherStart();
        GameReady();
    }

    /// <summary>The label text of a level number: "Level 0" + n up to 9, "Level " + n from 10 on.</summary>
    public static string LevelLabel(int levelNum) => levelNum <= 9 ? "Level 0" + levelNum : "Level " + levelNum;

    /// <summary>
    /// The template index of a level number: n − 1 within the list, past its end a random one of all but the
    /// last template (so the last is never drawn again; with a single template, that one).
    /// </summary>
    public static int TemplateIndex(int levelNum, int templateCount) =>
        levelNum <= templateCount ? levelNum - 1 : Rand.Range(0, templateCount - 1);

    /// <summary>Builds the level of <see cref="levelNum"/> and makes it current.</summary>
    public void LoadLevel()
    {
        int index = TemplateIndex(levelNum, levels.Count);
        Build(index);
        levelNumText!.Text = LevelLabel(levelNum);
        CopyMode();
    }

    void Build(int index)
    {
        var template = levels[index];
        currentLevel = SceneObject.Instantiate(template, levelParent);
        currentLevel.Name = template.Name;
    }

    void CopyMode() => GameManager.gameMode = currentLevel!.GetComponent<level>()!.gameMode;

    /// <summary>Makes the current level ready for play; the game state is left as it is.</summary>
    public void GameReady()
    {
        SingletonManager<GameManager>.Instance!.ShowCam1();
        SingletonManager<GridManager>.Instance!.ReadGridData();
        UIManager.GetPanel<IngamePanel>().ShowPanel();
    }

    /// <summary>The number after a level number; the last number stays the last, never wrapping round to a negative one.</summary>
    public static int Following(int levelNum) => levelNum < int.MaxValue ? levelNum + 1 : levelNum;

    /// <summary>
    /// Stores the number of the level after the current one ahead of <see cref="NextLevel"/>: the level-complete panel
    /// does it when it pays the reward, so the reward and the won level are stored together.
    /// </summary>
    public void StoreNextLevelNum() => Prefs.SetInt(NameCode.LevelNum, Following(levelNum));

    public void NextLevel()
    {
        VibratorManager.Trigger(1);
        UIManager.GetPanel<NextLevelPanel>().Hide();
        levelNum = Following(levelNum);
        var old = currentLevel!;
        old.SetActive(false);
        Prefs.SetInt(NameCode.LevelNum, levelNum);
        LoadLevel();
        Reclaim(old);
        GameReady();
    }

    /// <summary>Rebuilds the current level from its template; keeps the number and the label and stores nothing.</summary>
    public void ReStartLevel()
    {
        VibratorManager.Trigger(1);
        UIManager.GetPanel<RestartPanel>().Hide();
        UIManager.Instance!.ShowSetBtn();
        int index = levels.FindIndex(t => t.Name == currentLevel!.Name);
        // template names are unique and instances carry them, so a miss leaves nothing to rebuild
        if (index < 0) return;
        var old = currentLevel!;
        old.SetActive(false);
        Build(index);
        CopyMode();
        Reclaim(old);
        GameReady();
    }

    /// <summary>
    /// Ends a finished, already deactivated level instance: the tweens on its objects are killed, its pooled tools and
    /// gift boxes go back to their pools (a deactivated level would otherwise hold the heads of their rings, and the
    /// pools would grow at every level), and it is destroyed at the end of the frame. Its routines stopped when it was
    /// deactivated. Runs before the new board is filled, so the rings' heads are free again when it takes its pieces.
    /// </summary>
    static void Reclaim(SceneObject old)
    {
        old.Walk(KillTweens);
        LPoolManager.Reclaim(old);
        SceneObject.Destroy(old);
    }

    static readonly Action<SceneObject> KillTweens = o => Tweens.Kill(o);

    public void ChangeGameMode(GameMode mode) => GameManager.gameMode = mode;

    public LevelMessage? GetLevelMessage() => currentLevel?.GetComponent<LevelMessage>();
}
