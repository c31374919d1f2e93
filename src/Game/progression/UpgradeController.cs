using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Gives the upgrade buttons below it their level object and table. Created after the asset-pack loader, whose
/// table the model loads on the first fetch of the process, and before every button.
/// </summary>
[RunOrder(RunOrders.Upgrades)]
public sealed class UpgradeController : SingletonManager<UpgradeController>, IController
{
    IPlayerModel? m_PlayerModel;
    [RuntimeOnly] public List<UpgradeBtnBase> upgradeBtnBases = new();

    /// <summary>The model fetched in the creation step; none after the destroy step.</summary>
    public IPlayerModel? PlayerModel => m_PlayerModel;

    public IArchitecture GetArchitecture() => PlayerUpgrade.Interface;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_PlayerModel = this.GetModel<IPlayerModel>();
        upgradeBtnBases = GetComponentsInChildren<UpgradeBtnBase>(includeInactive: false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_PlayerModel = null;
    }

    /// <summary>The shared level object of a type, or none for a kind without data.</summary>
    public BindableProperty<int>? GetLevel(UpgradeKind kind, UpgradeType type)
    {
        if (kind != UpgradeKind.Player || m_PlayerModel is null) return null;
        return m_PlayerModel.UpgradeTypeLevelDic.TryGetValue(type, out var level) ? level : null;
    }

    /// <summary>The table of a type, or none for a kind without data or when the table did not load.</summary>
    public List<DataMessage>? GetDataMessage(UpgradeKind kind, UpgradeType type)
    {
        if (kind != UpgradeKind.Player) return null;
        var datas = m_PlayerModel?.PlayerData.Value?.playerDatas;
        return datas is not null && datas.TryGetValue(type, out var rows) ? rows : null;
    }

    public UpgradeBtnBase? GetUpgradeBtn(UpgradeType type) => upgradeBtnBases.Find(b => b.m_UpgradeType == type);

    public void ClearData()
    {
        foreach (var b in upgradeBtnBases) b.ClearData();
    }
}
