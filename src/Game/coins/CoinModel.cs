using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The coin total as an observable value, and the coins paid but still flying to the counter.</summary>
public interface ICoinModel : IModel
{
    /// <summary>The total the counter shows; flying coins join it as they land.</summary>
    BindableProperty<float> Coin { get; }

    /// <summary>Coins paid and already stored with the total, still in the air: the stored total is Coin + InFlight.</summary>
    float InFlight { get; }

    /// <summary>Pays an amount that will be shown when its coins land: stored with the total at once.</summary>
    void Prepay(float amount);

    /// <summary>A prepaid amount has landed; the caller adds it to <see cref="Coin"/> next, which stores the sum again.</summary>
    void Landed(float amount);

    /// <summary>Shows every amount still in the air at once, with nothing stored (the flights are gone with their scene).</summary>
    void SettleInFlight();
}

/// <summary>
/// Loads "TotalMoney" once per process and stores every real change of it at once. Coins that fly to the counter
/// are paid when they set off: the stored total includes them from that frame on, in the same preference write as
/// whatever they were paid for (an opened box's cell, the next level number), so a quit or a kill during a flight
/// never loses them nor pays them twice. The counter still rises as they land.
/// </summary>
public class CoinModel : AbstractModel, ICoinModel
{
    public BindableProperty<float> Coin { get; } = new(0f);

    public float InFlight { get; private set; }

    protected override void OnInit()
    {
        Coin.SetValueWithoutEvent(DataStorage.GetFloat(NameCode.TotalMoney, 0f, true));
        Coin.Register(_ => Store());
    }

    // a landing of prepaid coins changes Coin and InFlight but not their sum; the store writes nothing for an unchanged value
    void Store() => DataStorage.SaveFloat(NameCode.TotalMoney, Coin.Value + InFlight, true);

    public void Prepay(float amount)
    {
        if (amount == 0) return;
        InFlight += amount;
        Store();
    }

    public void Landed(float amount) => InFlight -= amount;

    public void SettleInFlight()
    {
        if (InFlight == 0) return;
        Coin.SetValueWithoutEvent(Coin.Value + InFlight);
        InFlight = 0;
    }
}

/// <summary>The coin account's architecture, made once per process on first use.</summary>
public class CoinCon : Architecture<CoinCon>
{
    protected override void Init() => RegisterModel<ICoinModel>(new CoinModel());
}
