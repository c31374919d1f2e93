using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The panel registry on the interface root, keyed by the full name of each panel's exact class and filled
/// once in the creation step (inactive panels too). Also owns the repeat (restart) button and the settings
/// button, which take turns on screen.
/// </summary>
[RunOrder(RunOrders.Panels)]
public sealed class UIManager : SingletonManager<UIManager>
{
    [RuntimeOnly] public List<BaseUIManager> UIList = new();
    [RuntimeOnly] public Dictionary<string, BaseUIManager> UIDic = new();
    public Button? repeatBtn;
    public Button? settingBtn;

    /// <summary>The registered panel of exactly class T; a missing entry throws <see cref="KeyNotFoundException"/>.</summary>
    public static T GetPanel<T>() where T : BaseUIManager => (T)Instance!.UIDic[TypeKey<T>.Name];

    public static void ShowPanel<T>() where T : BaseUIManager => GetPanel<T>().Show();

    public static void HidePanel<T>() where T : BaseUIManager => GetPanel<T>().Hide();

    protected override void OnCreate()
    {
        base.OnCreate();
        GetUI();
        SaveToDict();
    }

    protected override void OnStart()
    {
        var levelManager = FuncManager.GetManager<LevelManager>();
        repeatBtn!.OnClick.AddListener(levelManager.ReStartLevel);
        Init();
    }

    void GetUI() => UIList = GetComponentsInChildren<BaseUIManager>(includeInactive: true);

    // a second panel of one class throws the duplicate-key error here, leaving the rest out
    void SaveToDict()
    {
        foreach (var p in UIList) UIDic.Add(p.GetType().FullName!, p);
    }

    /// <summary>Repeat button hidden, settings button shown.</summary>
    public void ShowSetBtn()
    {
        repeatBtn!.GameObject.SetActive(false);
        settingBtn!.GameObject.SetActive(true);
    }

    /// <summary>Settings button hidden, repeat button shown.</summary>
    public void HideSetBtn()
    {
        settingBtn!.GameObject.SetActive(false);
        repeatBtn!.GameObject.SetActive(true);
    }

    public void Init()
    {
        ShowSetBtn();
        HidePanel<RestartPanel>();
        HidePanel<NextLevelPanel>();
    }
}
