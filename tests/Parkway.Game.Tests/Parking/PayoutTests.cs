using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Economy;
using Parkway.Game.Effects;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Parking;

public class PayoutTests
{
    [Theory]
    [InlineData(1f, 0, 2, 5)]
    [InlineData(2f, 0, 4, 10)]
    [InlineData(1f, 10, 6, 9)]
    [InlineData(2f, 10, 12, 18)]
    public void Each_pop_up_is_worth_the_band_of_its_ticket_level(float ratio, int ticket, int min, int max)
    {
        var values = Enumerable.Range(12, 14).Select(r => CarParked.FinalCoin(ratio, r, ticket)).ToArray();
        Assert.Equal(min, values.Min());
        Assert.Equal(max, values.Max());
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(45f, 45f)]
    [InlineData(-8f, 0f)]
    [InlineData(172f, 180f)]
    [InlineData(95f, 90f)]
    public void Fix_rotation_squares_up_only_near_an_axis(float yaw, float expected)
    {
        var g = new GameFixture();
        g.Frames(1);
        var car = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!.GetComponent<CarParked>()!;
        car.Transform.EulerAngles = new Vector3(0, yaw, 0);
        car.FixRotation();
        Assert.Equal(MathUtil.Wrap360(expected), car.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1500, "+999$", 1500)]
    [InlineData(0, "+1$", 0)]
    [InlineData(-3, "+1$", -3)]
    [InlineData(7, "+7$", 7)]
    public void A_pop_up_shows_at_most_999_and_credits_the_full_amount(int coin, string text, int credit)
    {
        var g = new GameFixture();
        g.Frames(121);
        g.Prefs.SetInt("Coin", 100);
        EffectManager.Instance!.SpawnCoinUIEffect(new Vector3(4, 3.7f, 6), coin);
        var pop = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI)
            .listObject.Single(o => o.ActiveSelf);
        Assert.Equal(text, pop.GetComponent<DonutUI>()!.coinText.Text);
        Assert.Equal(100 + credit, DataManager.Instance!.Coin);
        // Placed over the point at height 1, whatever the car's height.
        var expected = pop.GetComponent<DonutUI>()!.worldToUISpace(new Vector3(4, 1, 6));
        var at = pop.GetComponent<Parkway.Engine.UI.RectTransform>()!.AnchoredPosition;
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), at) < 1e-3f);
        g.Frames(36);
        Assert.False(pop.ActiveSelf);
    }

    [Fact]
    public void Five_pop_ups_at_once_each_get_an_object_the_pool_growing_as_needed()
    {
        var g = new GameFixture();
        g.Frames(121);
        var pool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI).listObject;
        foreach (var o in pool) o.SetActive(true);
        int before = pool.Count;
        for (int i = 0; i < 5; i++) EffectManager.Instance!.SpawnCoinUIEffect(Vector3.Zero, 1);
        Assert.Equal(before + 5, pool.Count);
    }
}
