using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The coin total as an observable value.</summary>
public interface ICoinModel : IModel
{
    BindableProperty<float> Coin { get; }
}

/// <summary>Loads "TotalMoney" once per process and stores every real change of it at once.</summary>
public class CoinModel : AbstractModel, ICoinModel
{
    public BindableProperty<float> Coin { get; } = new(0f);

    protected override void OnInit()
    {
        Coin.SetValueWithoutEvent(DataStorage.GetFloat(NameCode.TotalMoney, 0f, true));
        Coin.Register(v => DataStorage.SaveFloat(NameCode.TotalMoney, v, true));
    }
}

/// <summary>The coin account's architecture, made once per process on first use.</summary>
public class CoinCon : Architecture<CoinCon>
{
    protected override void Init() => RegisterModel<ICoinModel>(new CoinModel());
}
