using System.Text.Json.Serialization;
using MergeMarch.Engine;
using Tallmoor;

namespace MergeMarch.Game;

/// <summary>Whose upgrades a button shows; only the player has data.</summary>
public enum UpgradeKind
{
    Player = 0,
}

/// <summary>
/// The upgrade table asset: one list of rows per upgrade type, read from the pack. <see cref="playerDatas"/> is
/// not part of the asset; <see cref="Init"/> builds it over the same lists. A table with a price below 0 or a
/// value that is not a finite number is refused at load (a negative price would pay coins for an upgrade).
/// </summary>
public sealed class CreatePlayerData : ICheckedAsset
{
    public List<DataMessage> PlayerSpeedDatas = new();
    public List<DataMessage> PlayerCapacityDatas = new();
    public List<DataMessage> PlayerIncomeDatas = new();

    [JsonIgnore] public Dictionary<UpgradeType, List<DataMessage>>? playerDatas;

    public string? Problem() =>
        Problem(nameof(PlayerSpeedDatas), PlayerSpeedDatas)
        ?? Problem(nameof(PlayerCapacityDatas), PlayerCapacityDatas)
        ?? Problem(nameof(PlayerIncomeDatas), PlayerIncomeDatas);

    static string? Problem(string field, List<DataMessage>? rows)
    {
        if (rows is null) return null;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].NeedMoney < 0) return $"{field}[{i}].NeedMoney = {rows[i].NeedMoney}: a price below 0";
            if (!float.IsFinite(rows[i].Value)) return $"{field}[{i}].Value = {rows[i].Value}: not a finite number";
        }
        return null;
    }

    public void Init()
    {
        // an asset that writes null for a list reads as an empty table, never as a missing one
        PlayerSpeedDatas ??= new();
        PlayerCapacityDatas ??= new();
        PlayerIncomeDatas ??= new();
        playerDatas = new Dictionary<UpgradeType, List<DataMessage>>
        {
            { UpgradeType.PlayerSpeed, PlayerSpeedDatas },
            { UpgradeType.PlayerCapacity, PlayerCapacityDatas },
            { UpgradeType.PlayerIncome, PlayerIncomeDatas },
        };
    }
}

/// <summary>The player's three upgrade levels and the table they index.</summary>
public interface IPlayerModel : IModel
{
    BindableProperty<int> PlayerSpeedLevel { get; }
    BindableProperty<int> PlayerCapacityLevel { get; }
    BindableProperty<int> PlayerIncomeLevel { get; }
    BindableProperty<CreatePlayerData?> PlayerData { get; }
    Dictionary<UpgradeType, BindableProperty<int>> UpgradeTypeLevelDic { get; }
}

/// <summary>
/// Loads the upgrade table and the stored levels once per process, and stores every change of a level at once.
/// The level objects are never replaced: the map and every button hold these very objects.
/// </summary>
public sealed class PlayerModel : AbstractModel, IPlayerModel
{
    public const string PlayerDataAssetName = "PlayerData";

    readonly BindableProperty<int> _speed = new(0);
    readonly BindableProperty<int> _capacity = new(0);
    readonly BindableProperty<int> _income = new(0);
    readonly BindableProperty<CreatePlayerData?> _data = new();
    Dictionary<UpgradeType, BindableProperty<int>> _levels = new();

    public BindableProperty<int> PlayerSpeedLevel => _speed;
    public BindableProperty<int> PlayerCapacityLevel => _capacity;
    public BindableProperty<int> PlayerIncomeLevel => _income;
    public BindableProperty<CreatePlayerData?> PlayerData => _data;
    public Dictionary<UpgradeType, BindableProperty<int>> UpgradeTypeLevelDic { get => _levels; set => _levels = value; }

    protected override void OnInit()
    {
        _levels = new Dictionary<UpgradeType, BindableProperty<int>>
        {
            { UpgradeType.PlayerSpeed, _speed },
            { UpgradeType.PlayerCapacity, _capacity },
            { UpgradeType.PlayerIncome, _income },
        };
        GetPlayerData();
        _speed.SetValueWithoutEvent(DataStorage.GetInt(NameCode.PlayerSpeedLevel, 0, true));
        _capacity.SetValueWithoutEvent(DataStorage.GetInt(NameCode.PlayerCapacityLevel, 0, true));
        _income.SetValueWithoutEvent(DataStorage.GetInt(NameCode.PlayerIncomeLevel, 0, true));
        // the savers are the first handlers, so a change is stored before any button hears of it
        _speed.Register(v => DataStorage.SaveInt(NameCode.PlayerSpeedLevel, v, true));
        _capacity.Register(v => DataStorage.SaveInt(NameCode.PlayerCapacityLevel, v, true));
        _income.Register(v => DataStorage.SaveInt(NameCode.PlayerIncomeLevel, v, true));
    }

    /// <summary>
    /// Loads the table from its pack. A failure (no loader, no main pack, no such asset) is logged and leaves no
    /// table; the levels and their savers are set up all the same, since the model is built once per process.
    /// </summary>
    public void GetPlayerData()
    {
        CreatePlayerData? table = null;
        bool failed = false;
        try
        {
            var loader = AssetPackLoader.Instance
                ?? throw new InvalidOperationException("no asset-pack loader has been created");
            table = loader.LoadAssetPack<CreatePlayerData>(NameCode.AB_PlayerData, PlayerDataAssetName);
        }
        catch (Exception e)
        {
            Log.Error($"upgrade table '{PlayerDataAssetName}' from '{NameCode.AB_PlayerData}' failed to load: {e.Message}; the upgrade buttons stay inert");
            failed = true;
        }
        _data.Value = table;
        if (table is not null) table.Init();
        else if (!failed) Log.Error($"upgrade table '{PlayerDataAssetName}' is missing from '{NameCode.AB_PlayerData}'; the upgrade buttons stay inert");
    }
}

/// <summary>The upgrades' architecture, made once per process on first use.</summary>
public sealed class PlayerUpgrade : Architecture<PlayerUpgrade>
{
    protected override void Init() => RegisterModel<IPlayerModel>(new PlayerModel());
}
