using System.Collections;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The level-complete panel: shows the reward as "+" and the amount, lights three stars in turn, and its button
/// flies the reward to the coin counter and loads the next level 0.65 s after the last coin has landed.
/// </summary>
public sealed class NextLevelPanel : BaseUIManager
{
    const float NextLevelDelay = 0.65f;
    const int StarCount = 3;

    public Button? nextLevelBtn;
    public Star? m_Star;
    public Label? earnMoneyText;
    [RuntimeOnly] public int earnMoney;

    public Star Star => m_Star ?? throw new InvalidOperationException($"'{GameObject.Path}' has no star row");

    /// <summary>
    /// The reward of a completed level: the mode's stored highest tool level × (level number + 1) × 4, held between
    /// 0 and int.MaxValue (stored values far out of range must not wrap round into a loss).
    /// </summary>
    public static int Reward(GameMode mode, int levelNum)
    {
        int top = mode == GameMode.Fur
            ? DataStorage.GetInt(NameCode.MaxFurToolLevel, 11)
            : DataStorage.GetInt(NameCode.MaxAceneToolLevel, 1);
        // exact in double for every reward an int can hold
        double reward = top * ((double)levelNum + 1) * 4;
        return (int)Math.Clamp(reward, 0, int.MaxValue);
    }

    protected override void OnStart() => nextLevelBtn!.OnClick.AddListener(NextLevel);

    protected override void OnEnable() => ShowStar(StarCount);

    /// <summary>Computes and shows the reward and starts lighting <paramref name="count"/> stars.</summary>
    public void ShowStar(int count)
    {
        earnMoney = Reward(GameManager.gameMode, FuncManager.GetManager<LevelManager>().LevelNum);
        earnMoneyText!.Text = "+" + earnMoney;
        var row = Star;
        row.StartRoutine(row.IE_ShowStar(count));
    }

    public override void LShow()
    {
        base.LShow();
        nextLevelBtn!.Interactable = true;
    }

    public override void LHide()
    {
        base.LHide();
        Star.Init();
    }

    /// <summary>
    /// Works once per showing: flies the reward, then loads the next level 0.65 s after the last coin. The reward and
    /// the next level number are stored at once.
    /// </summary>
    public void NextLevel()
    {
        nextLevelBtn!.Interactable = false;
        AudioManager.PlayAudioEffect(AudioClipType.OnClickBtn, 1f);
        var coins = SingletonManager<CoinManager>.Instance ?? throw new InvalidOperationException("no coin manager is registered");
        coins.ShowCoins(earnMoney, () =>
            ExtendTools.TweenForDelay(NextLevelDelay, 1, () => FuncManager.GetManager<LevelManager>().NextLevel()));
        // the reward is stored as it sets off; the won level goes with it in the same write, so a quit or a kill
        // from here on finds both (the next level, paid) and before it neither (this level, to be won again)
        FuncManager.GetManager<LevelManager>().StoreNextLevelNum();
    }
}

/// <summary>The star row of the level-complete panel: its own image is the background, the images below it the stars.</summary>
public sealed class Star : Component
{
    const float StarInterval = 0.7f;

    public static readonly Color Dim = new(0.8f, 0.8f, 0.8f, 0.5f);
    public static readonly Color Lit = new(1f, 1f, 1f, 1f);

    [RuntimeOnly] public List<Image> stars = new();
    [RuntimeOnly] public List<ParticleEffect> starParts = new();

    protected override void OnCreate()
    {
        stars = GetComponentsInChildren<Image>();
        // the first is the row's own background
        if (stars.Count > 0) stars.RemoveAt(0);
        foreach (var s in stars)
            starParts.Add(s.GetComponentInChildren<ParticleEffect>()
                ?? throw new InvalidOperationException($"star '{s.GameObject.Path}' has no particle effect"));
    }

    protected override void OnStart() => Init();

    /// <summary>Dims every star.</summary>
    public void Init()
    {
        foreach (var s in stars) s.Color = Dim;
    }

    public void ShowStar(int count) => StartRoutine(IE_ShowStar(count));

    /// <summary>For each star: its particles, 0.7 s, the star lit, one frame.</summary>
    public IEnumerator IE_ShowStar(int count)
    {
        for (int i = 0; i < count; i++)
        {
            starParts[i].Play();
            yield return new WaitSeconds(StarInterval);
            stars[i].Color = Lit;
            yield return null;
        }
    }
}
