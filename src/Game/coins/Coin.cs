using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A coin lying in the world. Touched by a "Player" shape it sparks, shrinks, spins and rises, then hides and
/// flies one coin to the counter; the landing credits the coin's share and then one more coin with a sound. Both
/// coins are paid into the stored total when the pickup hides, and shown when the coin lands.
/// </summary>
public class Coin : Component
{
    static readonly Vector3 Shrunk = new(0.5f);
    static readonly Vector3 FullTurn = new(0, 360, 0);

    [RuntimeOnly] public ParticleEffect? spark;
    readonly float time = 0.2f;

    protected override void OnStart() => spark = GetComponentInChildren<ParticleEffect>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(NameCode.Player)) return;
        ExtendTools.SelfPlay(spark!, null);
        Transform.ScaleTo(Shrunk, time);
        Transform.LocalRotateTo(FullTurn, time * 3, RotateMode.Euler).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        var toucher = other.Transform;
        Transform.MoveYTo(Transform.Position.Y + 2.5f, time)
            .OnUpdate(() =>
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, p.Y, toucher.Position.Z);
            })
            .OnComplete(() =>
            {
                GameObject.SetActive(false);
                var coins = CoinManager.Instance ?? throw new InvalidOperationException("no CoinManager is registered");
                coins.ShowSingleCoin(Transform, () =>
                {
                    // the manager that was paid takes it: one that went meanwhile has shown it already
                    coins.ReceivePrepaid(coins.MoneyRatio);
                    FuncManager.GetManager<AudioManager>().PlaySound(NameCode.SoundGetItem, true, false);
                });
                // the arrival's own coin is paid with the flying one, when the pickup is gone
                coins.Prepay(coins.MoneyRatio);
            });
    }
}
