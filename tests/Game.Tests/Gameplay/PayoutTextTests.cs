namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>The floating text of a death is "+" and the payout, the same text each time for one amount.</summary>
public sealed class PayoutTextTests
{
    [Theory]
    [InlineData(15, "+15")]
    [InlineData(1, "+1")]
    [InlineData(0, "+0")]
    [InlineData(-3, "+-3")]
    public void The_text_is_plus_and_the_amount_and_is_made_once(int level, string expected)
    {
        Assert.Equal(expected, GameEnemy.PayoutText(level));
        Assert.Same(GameEnemy.PayoutText(level), GameEnemy.PayoutText(level));
    }
}
