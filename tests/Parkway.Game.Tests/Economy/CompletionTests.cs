/*
 * Tests the reward panel shown when an area is completed: it announces a reward, gems fly to the
 * coin counter and credit the wallet, then the continue button appears. Burst starts a game, sets
 * the number of gems and hands the tests the panel, gems and wallet. A test calls Show, which can
 * replace the drawn reward, then steps frames itself or through RunUntilContinue, whose callback
 * sees the state after every frame. The gem count has to be set before Show, and the reward before
 * the gems leave 24 frames later, at 60 frames a second.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;

namespace Parkway.Game.Tests.Economy;

public class CompletionTests
{
    private sealed class Burst
    {
        public Burst(int gems)
        {
            G = new GameFixture(5);
            G.StartPlay();
            Ui = UIManager.Instance!;
            Panel = Ui.CompleteUI.GetComponent<CompleteUI>()!;
            Gems = Panel.gemObject.GetComponent<GemObject>()!;
            // Done before the first Show, because a gem's share is the reward divided by the
            // number of gems.
            SetGemCount(Gems.GameObject, gems);
        }

        public GameFixture G { get; }
        public UIManager Ui { get; }
        public CompleteUI Panel { get; }
        public GemObject Gems { get; }
        public DataManager Wallet => DataManager.Instance!;
        public Vector2 Target => Gems.target.GetComponent<RectTransform>()!.PivotPoint;

        /// <summary>Shows the panel and, before the gems leave, sets the reward as if it had been drawn.</summary>
        public void Show(int? reward = null)
        {
            Ui.Show_CompleteUI();
            if (reward is int r)
            {
                // Show_CompleteUI has just drawn a random reward, so the fixed one has to come
                // after it. Manager and panel each hold a copy, and both are replaced so that they
                // agree.
                Ui.coinEarn = r;
                Panel.CurrentCoinEarn = r;
            }
        }

        /// <summary>Steps until the continue button shows, calling <paramref name="eachFrame"/> after every frame.</summary>
        public int RunUntilContinue(Action eachFrame)
        {
            // 600 frames are ten seconds, so a burst that never ends fails the test instead of
            // hanging it. The callback runs before the button check and so also sees the frame
            // that is returned.
            for (int frame = 1; frame <= 600; frame++)
            {
                G.Frames(1);
                eachFrame();
                if (Panel.nextButton.ActiveSelf) return frame;
            }
            throw new InvalidOperationException("the continue button never showed");
        }

        // The scene's gem count, changed as a scene editor would before the panel first shows.
        private static void SetGemCount(GameObject holder, int n)
        {
            // Surplus gems go from the end, and the loop ends only because ChildCount falls as
            // soon as each one is destroyed.
            var t = holder.Transform;
            while (t.ChildCount > n) holder.Scene.DestroyImmediate(t.GetChild(t.ChildCount - 1).GameObject);
            while (t.ChildCount < n)
            {
                var gem = holder.Scene.CreateObject("Gem", t);
                gem.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
                gem.AddComponent<UIImage>();
            }
        }
    }

    [Fact]
    public void Showing_the_panel_announces_a_reward_and_lets_the_gems_go_after_four_tenths_of_a_second()
    {
        var b = new Burst(10);
        b.Show();
        var p = b.Panel;
        int reward = b.Ui.coinEarn;
        Assert.InRange(reward, 150, 299);
        Assert.Equal("$" + reward, p.coinEarnText.Text);
        Assert.True(p.coinEarnObject.ActiveSelf);
        Assert.True(p.moneyIMG.ActiveSelf);
        Assert.False(p.gemObject.ActiveSelf || p.nextButton.ActiveSelf || p.nextImageButton.ActiveSelf);
        // 24 frames make 0.4 s: after 23 the gems are still hidden, and one more shows them.
        b.G.Frames(23);
        Assert.False(p.gemObject.ActiveSelf);
        b.G.Frames(1);
        Assert.True(p.gemObject.ActiveSelf);
        // The first gem leaves on that same frame with a tenth, rounded down: a reward of 157
        // would now read $142.
        Assert.Equal("$" + (reward - reward / 10), p.coinEarnText.Text);
    }

    /// <summary>
    /// Integer division gives each gem 157 / 10 = 15 coins, so 150 reach the wallet and the odd 7
    /// are not credited. The label falls when a gem leaves, the balance when it lands.
    /// </summary>
    [Fact]
    public void Reward_157_over_10_gems_counts_down_by_15_and_credits_150_as_the_gems_land()
    {
        var b = new Burst(10);
        int start = b.Wallet.Coin;
        b.Show(157);
        var labels = new List<string> { b.Panel.coinEarnText.Text };
        var credits = new List<int>();
        // -1 means not seen yet. The frame counter starts at 1 like the loop in RunUntilContinue,
        // so these values compare directly with the returned one.
        int last = start, lastLeft = -1, lastLanding = -1, frame = 0;
        int done = b.RunUntilContinue(() =>
        {
            frame++;
            var text = b.Panel.coinEarnText.Text;
            if (text != labels[^1]) labels.Add(text);
            if (b.Wallet.Coin != last)
            {
                credits.Add(b.Wallet.Coin - last);
                last = b.Wallet.Coin;
                lastLanding = frame;
            }
            if (text == "$0" && lastLeft < 0) lastLeft = frame; // the last gem leaves
        });

        var expected = new List<string> { "$157" };
        // Nine departures go from $142 down to $22; the tenth goes straight to $0 instead of $7,
        // clearing the remainder off the label.
        for (int i = 1; i <= 9; i++) expected.Add("$" + (157 - 15 * i));
        expected.Add("$0");
        Assert.Equal(expected, labels);
        Assert.Equal("$22", expected[9]);
        Assert.Equal(150, b.Wallet.Coin - start);
        // Gems landing on the same frame are credited together, so a step can be 30 or 45 as well
        // as 15.
        Assert.All(credits, c => Assert.Equal(0, c % 15));
        Assert.False(b.Panel.coinEarnObject.ActiveSelf);
        Assert.True(b.Panel.nextImageButton.ActiveSelf);
        // The button waits 0.6 s after the last gem left; every flight is over by then.
        Assert.True(done - lastLeft >= 37, $"continue at {done}, last gem left at {lastLeft}");
        Assert.True(lastLanding < done);
        Assert.All(b.Gems.listGem, gem =>
        {
            Assert.Equal(Vector3.Zero, gem.Transform.LocalScale);
            Assert.True(Vector2.Distance(b.Target, gem.GetComponent<RectTransform>()!.PivotPoint) < 0.01f);
        });
    }

    [Fact]
    public void A_single_gem_takes_the_whole_reward_when_its_flight_ends()
    {
        var b = new Burst(1);
        int start = b.Wallet.Coin;
        b.Show(150);
        // The only gem leaves on frame 24 and empties the label at once, while the wallet waits
        // for the landing.
        b.G.Frames(24);
        Assert.Equal("$0", b.Panel.coinEarnText.Text);
        Assert.False(b.Panel.coinEarnObject.ActiveSelf);
        Assert.Equal(start, b.Wallet.Coin);
        b.G.Frames(23); // flights last at least 0.4 s
        Assert.Equal(start, b.Wallet.Coin);
        b.G.Frames(8);
        Assert.Equal(start + 150, b.Wallet.Coin);
    }

    /// <summary>
    /// 150 / 200 is 0 in integer division, so no gem carries a coin, yet the last departure still
    /// brings the label to $0.
    /// </summary>
    [Fact]
    public void More_gems_than_coins_credit_nothing_but_the_counter_pulses_for_every_landing()
    {
        var b = new Burst(200);
        int start = b.Wallet.Coin;
        b.Show(150);
        var landed = new HashSet<GameObject>();
        int pulses = 0;
        b.RunUntilContinue(() =>
        {
            int now = 0;
            // A landed gem has zero scale, and Add returns false for one already in the set, so
            // each gem counts once.
            foreach (var gem in b.Gems.listGem)
                if (gem.Transform.LocalScale == Vector3.Zero && landed.Add(gem)) now++;
            if (now == 0) return;
            var pulse = b.Wallet.coinAnim[DataManager.CoinCollectClip]!;
            Assert.True(pulse.IsPlaying);
            // Time 0 at the end of the frame means this landing restarted the animation, rather
            // than finding it still running from an earlier one.
            Assert.Equal(0f, pulse.Time);
            pulses += now;
        });
        Assert.Equal(200, landed.Count);
        Assert.Equal(200, pulses);
        Assert.Equal(start, b.Wallet.Coin);
        Assert.Equal("$0", b.Panel.coinEarnText.Text);
    }

    [Fact]
    public void Showing_again_draws_a_new_reward_and_replays_the_burst_from_the_start()
    {
        var b = new Burst(10);
        b.Show();
        b.RunUntilContinue(() => { });
        // Read after the first burst, so the last check measures the second reward alone.
        int coins = b.Wallet.Coin;
        b.Ui.Show_MainMenuUI();
        b.Show();
        Assert.False(b.Panel.nextButton.ActiveSelf);
        Assert.True(b.Panel.coinEarnObject.ActiveSelf);
        int reward = b.Ui.coinEarn;
        // The landed gems stay invisible until their turn, then each starts again from the start point.
        var relaunched = new HashSet<GameObject>();
        b.RunUntilContinue(() =>
        {
            foreach (var gem in b.Gems.listGem)
            {
                // Zero scale is left from the first burst. The first frame that shows a gem again
                // is its departure, so it must be full size and at the start point.
                if (gem.Transform.LocalScale == Vector3.Zero || !relaunched.Add(gem)) continue;
                Assert.Equal(Vector3.One, gem.Transform.LocalScale);
                Assert.Equal(b.Gems.startPos, gem.GetComponent<RectTransform>()!.PivotPoint);
            }
        });
        Assert.Equal(10, relaunched.Count);
        // Evaluated left to right: 157 would give 15 * 10 = 150, dropping the remainder.
        Assert.Equal(coins + reward / 10 * 10, b.Wallet.Coin);
    }

    [Fact]
    public void Continue_runs_the_loading_sequence_again_and_hides_the_panel()
    {
        var b = new Burst(10);
        b.Show();
        b.RunUntilContinue(() => { });
        // Starting the fixture may already have raised this counter, so only the difference is
        // checked.
        int plays = GamePlayI.Instance!.playsStarted;
        b.Panel.nextButton.GetComponent<UIButton>()!.Click();
        Assert.False(b.Ui.CompleteUI.ActiveSelf);
        Assert.True(b.Ui.LoadingUI.ActiveSelf);
        b.G.Frames(60);
        Assert.Equal(plays + 1, GamePlayI.Instance.playsStarted);
        b.G.Frames(60);
        Assert.True(b.Ui.InGameUI.ActiveSelf);
    }

    [Fact]
    public void The_second_button_only_hides_the_panel()
    {
        var b = new Burst(10);
        b.Show();
        b.Panel.OnClick_NextUpgrade();
        Assert.False(b.Ui.CompleteUI.ActiveSelf);
        Assert.False(b.Ui.LoadingUI.ActiveSelf);
    }

    [Fact]
    public void Key_c_shows_the_panel_and_key_u_moves_one_area_left()
    {
        var g = new GameFixture(5);
        g.StartPlay();
        // One frame lets the game read the key. Moving left raises the map's X, so area 2 is (1,
        // 0).
        g.Runtime.Input.PressKey(Key.U);
        g.Frames(1);
        Assert.Equal(new Vector2(1, 0), Parkway.Game.World.ParkController.Instance!.mapVector);
        Assert.True(UIManager.Instance!.upgradeSystemUI.ActiveInHierarchy);
        g.Runtime.Input.PressKey(Key.C);
        g.Frames(1);
        Assert.True(UIManager.Instance.CompleteUI.ActiveSelf);
        Assert.InRange(UIManager.Instance.coinEarn, 150, 299);
    }
}
