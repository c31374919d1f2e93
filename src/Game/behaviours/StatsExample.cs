/*
 * Drains thirst and hunger with game time and mirrors them on sliders. The start step fills the
 * stats from their maxima, so those must be set before it runs; each update then drains, tests for
 * death and writes the bars, in that order. Once playerDead is set, the drain stops.
 */
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>A hunger and thirst demo: both drain over time into sliders, and the player dies when either runs out.</summary>
public class StatsExample : Component
{
    public float maxHealth;
    public float maxThirst;
    public float maxHunger;
    public float thirstInRate;
    public float hungerInRate;
    public Slider? healthBar;
    public Slider? hungerBar;
    public Slider? thirstBar;
    [RuntimeOnly] public float health;
    [RuntimeOnly] public float thirst;
    [RuntimeOnly] public float hunger;
    [RuntimeOnly] public bool playerDead;

    protected override void OnStart()
    {
        health = maxHealth;
        thirst = maxThirst;
        hunger = maxHunger;
        // The lookup by name runs only for a bar that was not assigned beforehand.
        if (hungerBar == null) hungerBar = World.Current.FindObject("HungerBar")?.GetComponent<Slider>();
        if (thirstBar == null) thirstBar = World.Current.FindObject("Thirst Bar")?.GetComponent<Slider>();
        // The factor maps a stat of 100 to a slider value of 1.
        if (healthBar != null) healthBar!.Value = maxHealth * 0.01f;
        if (hungerBar != null) hungerBar!.Value = maxHunger * 0.01f;
        if (thirstBar != null) thirstBar!.Value = maxThirst * 0.01f;
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (!playerDead)
        {
            // Rates are units per second: 100 thirst at a rate of 2 lasts 50 s.
            thirst -= thirstInRate * dt;
            hunger -= hungerInRate * dt;
        }
        if (thirst <= 0) Die();
        if (hunger <= 0) Die();
        Log.Info(thirst);
        // a slider that was never found is skipped
        if (hungerBar != null) hungerBar!.Value = hunger * 0.01f;
        if (thirstBar != null) thirstBar!.Value = thirst * 0.01f;
    }

    public void Die()
    {
        playerDead = true;
        Log.Info("You have died because of thrst or hunger");
    }

    /// <summary>
    /// Despite its name, the argument is an amount added once; the bar follows at the next update.
    /// </summary>
    public void Drink(float decreaseRate) => thirst += decreaseRate;
}
