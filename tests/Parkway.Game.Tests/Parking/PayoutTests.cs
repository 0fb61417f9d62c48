/*
 * Checks what a payout gives the player: the worth of one pop-up, the text it shows, the coins it
 * credits and where it sits on the canvas. Tests that touch the scene build a GameFixture first,
 * because the manager instances they read come from that running scene. They pay through
 * SpawnCoinUIEffect, then look in the CoinUI pool, where an active object is a pop-up on show, and
 * step time with Frames. Ink and Overlap turn live pop-ups into rectangles for the layout test.
 * One theory stands apart and covers how a car's yaw is squared up.
 */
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
        // Range(12, 14) starts at 12 and takes 14 numbers, so r runs from 12 to 25 and the
        // extremes of the results give the band. Ratio 1 with ticket 0 gives 2 to 5, and doubling
        // the ratio doubles both ends to 4 and 10.
        var values = Enumerable.Range(12, 14).Select(r => CarParked.FinalCoin(ratio, r, ticket)).ToArray();
        Assert.Equal(min, values.Min());
        Assert.Equal(max, values.Max());
    }

    /// <summary>
    /// Yaws of 10, -8, 172 and 95 lie within 10 degrees of an axis and snap to it, while 45, midway
    /// between two axes, has to stay as it is.
    /// </summary>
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

    /// <summary>
    /// Text and credit part ways outside 1 to 999: 1500 shows +999$ yet adds 1500, and -3 shows +1$
    /// yet takes the balance from 100 to 97.
    /// </summary>
    [Theory]
    [InlineData(1500, "+999$", 1500)]
    [InlineData(0, "+1$", 0)]
    [InlineData(-3, "+1$", -3)]
    [InlineData(7, "+7$", 7)]
    public void A_pop_up_shows_at_most_999_and_credits_the_full_amount(int coin, string text, int credit)
    {
        var g = new GameFixture();
        g.StartPlay();
        // Set once play has started, so the balance compared below counts from a known 100.
        g.Prefs.SetInt("Coin", 100);
        EffectManager.Instance!.SpawnCoinUIEffect(new Vector3(4, 3.7f, 6), coin);
        // Single also demands that no other pop-up is active, so the object found must be the one
        // just spawned.
        var pop = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI)
            .listObject.Single(o => o.ActiveSelf);
        Assert.Equal(text, pop.GetComponent<DonutUI>()!.coinText.Text);
        Assert.Equal(100 + credit, DataManager.Instance!.Coin);
        // Placed over the point at height 1, whatever the car's height.
        var expected = pop.GetComponent<DonutUI>()!.worldToUISpace(new Vector3(4, 1, 6));
        var at = pop.GetComponent<Parkway.Engine.UI.RectTransform>()!.AnchoredPosition;
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), at) < 1e-3f);
        // 36 frames are 0.6 seconds at 60 a second; by then the pop-up must have switched itself
        // off, which frees it for the pool.
        g.Frames(36);
        Assert.False(pop.ActiveSelf);
    }

    [Fact]
    public void Five_pop_ups_at_once_each_get_an_object_the_pool_growing_as_needed()
    {
        var g = new GameFixture();
        g.StartPlay();
        var pool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI).listObject;
        // With the pooled objects marked active there is none free to hand out, so five calls have
        // to add five new ones.
        foreach (var o in pool) o.SetActive(true);
        int before = pool.Count;
        for (int i = 0; i < 5; i++) EffectManager.Instance!.SpawnCoinUIEffect(Vector3.Zero, 1);
        Assert.Equal(before + 5, pool.Count);
    }

    /// <summary>The box the amount's glyphs cover, in canvas units: about 0.62 of the font size a character, 0.72 high.</summary>
    private static Parkway.Engine.UI.UIRect Ink(GameObject pop)
    {
        var text = pop.GetComponent<Parkway.Engine.UI.UIText>()!;
        var rt = pop.GetComponent<Parkway.Engine.UI.RectTransform>()!;
        // One scale, taken from X, serves width and height, so the box follows the pop-up as it
        // changes size. For "+12$" at font size 50 and scale 1 it is 0.62 * 50 * 4 = 124 wide and
        // 36 high.
        float k = pop.Transform.LocalScale.X;
        float w = 0.62f * text.FontSize * text.Text.Length * k, h = 0.72f * text.FontSize * k;
        var c = rt.VisibleRect.Center;
        return new Parkway.Engine.UI.UIRect(c.X - w / 2, c.Y - h / 2, w, h);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap: one ending at
    /// x 10 clears one starting there.
    /// </summary>
    private static bool Overlap(Parkway.Engine.UI.UIRect a, Parkway.Engine.UI.UIRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Theory]
    [InlineData(540, 960, "middle")]
    [InlineData(540, 960, "bottom right")]
    [InlineData(540, 960, "top left")]
    [InlineData(480, 1000, "top right")]
    [InlineData(480, 1000, "bottom left")]
    [InlineData(900, 600, "top right")]
    [InlineData(900, 600, "middle")]
    public void The_five_pop_ups_of_a_payout_never_cover_each_others_amount_and_stay_in_the_window(int width, int height, string spot)
    {
        var g = new GameFixture(width: width, height: height);
        g.Frames(60 * 3);
        // The spots come from the outermost slots of the first parking area, which puts the corner
        // cases where the spread has least room before the window's edge.
        var slots = Parkway.Game.World.ParkController.Instance!.listParkingArea[0].listPark.Select(p => p.Transform.Position).ToList();
        float minX = slots.Min(p => p.X), maxX = slots.Max(p => p.X), minZ = slots.Min(p => p.Z), maxZ = slots.Max(p => p.Z);
        var at = spot switch
        {
            "middle" => new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2),
            "bottom right" => new Vector3(maxX, 0, minZ), // +x is to the screen's right
            "bottom left" => new Vector3(minX, 0, minZ),
            "top left" => new Vector3(minX, 0, maxZ),
            _ => new Vector3(maxX, 0, maxZ),
        };
        var pool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI).listObject;
        var canvas = g.Scene.Canvas!.Rect;
        int shown = 0;
        for (int f = 0; f < 60; f++)
        {
            // Spawns fall on frames 0, 6, 12, 18 and 24, and the remaining frames watch the
            // pop-ups play out.
            if (f % 6 == 0 && shown < 5)
            {
                EffectManager.Instance!.SpawnCoinUIEffect(at, 12);
                shown++;
            }
            g.Frames(1);
            // Pop-ups below a quarter scale are left out of both checks, so one that small may
            // touch another without failing the test.
            var live = pool.Where(o => o.ActiveSelf && o.Transform.LocalScale.X >= 0.25f).Select(o => (o, Ink(o))).ToList();
            foreach (var (o, ink) in live)
                Assert.True(ink.X >= canvas.X && ink.X + ink.W <= canvas.X + canvas.W && ink.Y >= canvas.Y && ink.Y + ink.H <= canvas.Y + canvas.H,
                    $"frame {f}: a pop-up at {ink} leaves the canvas {canvas}");
            for (int i = 0; i < live.Count; i++)
                for (int j = i + 1; j < live.Count; j++)
                    Assert.False(Overlap(live[i].Item2, live[j].Item2), $"frame {f}: pop-ups at {live[i].Item2} and {live[j].Item2} overlap");
        }
        Assert.Equal(5, shown);
    }

    [Fact]
    public void Two_cars_paying_at_once_each_spread_their_own_pop_ups_and_a_later_payout_starts_over_the_car_again()
    {
        var g = new GameFixture();
        g.Frames(60 * 3);
        var pool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI).listObject;
        // Takes the active pop-up with the smallest scale as the latest, which works because it is
        // read straight after a spawn, before the new one has grown.
        Vector2 Newest() => pool.Where(o => o.ActiveSelf).Select(o => o.GetComponent<Parkway.Engine.UI.RectTransform>()!)
            .OrderBy(r => r.Transform.LocalScale.X).First().AnchoredPosition;
        var a = new Vector3(2.5f, 0, 4); // both well inside the window, where the spread is not moved in
        var b = new Vector3(5.5f, 0, 8);
        var donut = pool[0].GetComponent<DonutUI>()!;
        Vector2 Over(Vector3 p) { var s = donut.worldToUISpace(p with { Y = 1 }); return new Vector2(s.X, s.Y); }
        // The calls alternate between the cars, yet both are expected at offset i. A single count
        // shared by the two would put the second car's first pop-up at offset 1 and fail here.
        for (int i = 0; i < 5; i++)
        {
            EffectManager.Instance!.SpawnCoinUIEffect(a, 3);
            Assert.True(Vector2.Distance(Over(a) + DonutUI.SpreadOffsets[i], Newest()) < 1e-3f, $"pop-up {i} over the first car");
            g.Frames(3);
            EffectManager.Instance!.SpawnCoinUIEffect(b, 3);
            Assert.True(Vector2.Distance(Over(b) + DonutUI.SpreadOffsets[i], Newest()) < 1e-3f, $"pop-up {i} over the second car");
            g.Frames(3);
        }
        // After a second without payouts the count for this spot must have started again, so the
        // next pop-up lands over the car without a shift.
        g.Frames(60);
        EffectManager.Instance!.SpawnCoinUIEffect(a, 3);
        Assert.True(Vector2.Distance(Over(a), Newest()) < 1e-3f, "a later payout starts over the car");
    }
}
