/*
 * Exercises the components that switch objects off by time or distance, and the splash that shows
 * a picture and fades. Switched builds a running game and turns the object on only after its
 * fields are set, because switching on is what captures the anchor, resets the timer and picks the
 * picture. Tests then step whole frames and compare state on either side of a threshold; the
 * expected counts rest on 60 frames to a second. DisableByTime follows the game's time scale,
 * while SplashEffect runs on even when that scale is zero.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Effects;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Effects;

public class DisableAndSplashTests
{
    /// <summary>A running game with a fresh object that is switched on at the end of the setup.</summary>
    private static (GameFixture g, T component) Switched<T>(Action<T> setup) where T : Component, new()
    {
        var g = new GameFixture();
        g.Frames(2);
        var go = g.Scene.CreateObject("Thing");
        // The object must be off before the component is added and configured; otherwise it would
        // be switched on with default fields, and the position set below would come too late for
        // the anchor.
        go.SetActive(false);
        go.Transform.Position = new Vector3(2, 0, 3);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return (g, c);
    }

    /// <summary>
    /// A limit of zero or less is already reached at distance 0, so the object goes off without
    /// having moved.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_distance_switch_goes_off_on_its_first_frame(float distance)
    {
        var (g, d) = Switched<DisableByDistance>(c => c.DistanceDisable = distance);
        Assert.Equal(new Vector3(2, 0, 3), d.AnchorPoint);
        g.Frames(1);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_zero_time_switch_goes_off_on_its_first_frame()
    {
        var (g, t) = Switched<DisableByTime>(c => c.TimeDisable = 0f);
        g.Frames(1);
        Assert.False(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_time_switch_counts_game_time_from_each_switching_on()
    {
        var (g, t) = Switched<DisableByTime>(c => c.TimeDisable = 0.5f);
        // Half a second is 30 frames: at 29 the object must still be on, and by 31 it must be off,
        // which leaves one frame of slack for float rounding.
        g.Frames(29);
        Assert.True(t.GameObject.ActiveSelf);
        g.Frames(2);
        Assert.False(t.GameObject.ActiveSelf);

        t.GameObject.SetActive(true);
        Assert.Equal(0f, t.Timer);
        // With the time scale at 0, 120 frames add nothing to the timer. At scale 2 each frame
        // counts double, so half a second takes 15 frames, and 16 again leaves one spare.
        g.Runtime.Time.TimeScale = 0f;
        g.Frames(120);
        Assert.True(t.GameObject.ActiveSelf);
        g.Runtime.Time.TimeScale = 2f;
        g.Frames(16);
        Assert.False(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_time_switch_can_switch_off_another_object_after_a_delay()
    {
        // The component's own limit of 100 seconds keeps it out of the way, so only the delayed
        // call can switch anything off here.
        var (g, t) = Switched<DisableByTime>(c => c.TimeDisable = 100f);
        var other = g.Scene.CreateObject("Other");
        t.DisableObjectByTime(other, 0.5f);
        g.Frames(29);
        Assert.True(other.ActiveSelf);
        g.Frames(1);
        Assert.False(other.ActiveSelf);
        Assert.True(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_distance_switch_measures_from_where_it_was_switched_on()
    {
        var (g, d) = Switched<DisableByDistance>(c => c.DistanceDisable = 1f);
        // 0.9 from the anchor is inside the limit of 1. The next position is exactly 1 away,
        // straight up, so the limit itself counts as reached and height is part of the distance.
        d.Transform.Position = new Vector3(2.9f, 0, 3);
        g.Frames(1);
        Assert.True(d.GameObject.ActiveSelf);
        d.Transform.Position = new Vector3(2, 1, 3);
        g.Frames(1);
        Assert.False(d.GameObject.ActiveSelf);

        // Switched on again elsewhere: a fresh anchor.
        d.Transform.Position = new Vector3(10, 0, 10);
        d.GameObject.SetActive(true);
        g.Frames(1);
        Assert.True(d.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(10, 0, 10), d.AnchorPoint);
    }

    [Theory]
    [InlineData(DisableByDistance.AnchorType.Camera)]
    [InlineData(DisableByDistance.AnchorType.Player)]
    public void The_distance_switch_follows_a_moving_anchor(DisableByDistance.AnchorType anchor)
    {
        var (g, d) = Switched<DisableByDistance>(c =>
        {
            c.anchorType = anchor;
            c.DistanceDisable = 5f;
        });
        var refs = ReferenceManager.Instance!;
        var anchorObject = anchor == DisableByDistance.AnchorType.Camera ? refs.cameraMain : refs.player;
        d.Transform.Position = anchorObject.Position + new Vector3(0, 0, 4f);
        g.Frames(1);
        Assert.True(d.GameObject.ActiveSelf);
        Assert.Equal(anchorObject.Position, d.AnchorPoint);
        // The object stays put while the anchor moves back from 4 to 5.5 away, past the limit of
        // 5. An anchor point captured only at switch-on would miss this.
        anchorObject.Position += new Vector3(0, 0, -1.5f);
        g.Frames(1);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_pooled_effect_switches_off_after_its_time_and_is_handed_out_again()
    {
        var g = new GameFixture();
        g.Frames(2);
        var pools = PoolManager.Instance!;
        // GetObject hands out a clone without switching it on, so this one stays free and is the
        // same clone that the spawn below takes.
        var smoke = pools.GetObject(PoolManager.NameObject.SmokeExposion)!;
        EffectManager.Instance!.SpawnEffect(PoolManager.NameObject.SmokeExposion, Vector3.Zero, 0f);
        g.Frames(1);
        Assert.True(smoke.ActiveSelf);
        Assert.NotSame(smoke, pools.GetObject(PoolManager.NameObject.SmokeExposion));
        g.Frames(50);
        Assert.False(smoke.ActiveSelf);
        // Once off, the clone is again the earliest free one in its pool, so the next request
        // returns it.
        Assert.Same(smoke, pools.GetObject(PoolManager.NameObject.SmokeExposion));
    }

    private static readonly Color Tint = new(1f, 0.5f, 0.25f, 0.8f);

    private static (GameFixture g, SplashEffect splash, Sprite[] pictures) Splash()
    {
        var pictures = new[] { new Sprite("splash_a"), new Sprite("splash_b"), new Sprite("splash_c") };
        var (g, s) = Switched<SplashEffect>(c =>
        {
            c.spr = c.GameObject.AddComponent<SpriteRenderer>();
            // Starts from a colour other than the tint, so that the tint seen later must have been
            // applied by switching on.
            c.spr.Color = Color.Black;
            c.TimeFaded = 2f;
            c.baseColor = Tint;
            c.splashSprArray = pictures;
        });
        return (g, s, pictures);
    }

    [Fact]
    public void A_splash_shows_at_full_tint_for_half_its_life_in_real_time_then_fades_out()
    {
        var (g, s, pictures) = Splash();
        Assert.Contains(s.spr.Sprite, pictures);
        Assert.Equal(Tint, s.spr.Color);
        // Game time is stopped, so any fading from here on is driven by real time. Half of the 2
        // second life is 60 frames: full tint at 59, the first drop at 60.
        g.Runtime.Time.TimeScale = 0f;
        g.Frames(59);
        Assert.Equal(Tint, s.spr.Color);
        g.Frames(1);
        Assert.True(s.spr.Color.A < Tint.A);

        var alphas = new List<float>();
        for (int i = 0; i < 62; i++)
        {
            alphas.Add(s.spr.Color.A);
            g.Frames(1);
        }
        // Entry 0 is taken at frame 60, after one fade step, so entry 29 has had 30 of the 60
        // steps: 0.8 × 30/60 = 0.4. Comparing the list with its sorted copy proves that alpha
        // never rises.
        Assert.Equal(0.4f, alphas[29], 2);
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
        Assert.Equal(Tint.WithAlpha(0f), s.spr.Color);
        Assert.True(s.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_splash_switched_off_while_fading_starts_again_at_full_tint_with_a_picture_of_its_set()
    {
        var (g, s, pictures) = Splash();
        g.Frames(90);
        Assert.True(s.spr.Color.A < 0.5f);
        s.GameObject.SetActive(false);
        g.Frames(1);
        s.GameObject.SetActive(true);
        Assert.Equal(Tint, s.spr.Color);
        Assert.Contains(s.spr.Sprite, pictures);
        // 59 more frames at full tint show that the clock restarted too and that nothing of the
        // interrupted fade carries on.
        g.Frames(59);
        Assert.Equal(Tint, s.spr.Color);
        // A picture is chosen at each switch-on, with no frame needed in between; over 30 rounds
        // all three must turn up.
        var seen = new HashSet<Sprite>();
        for (int i = 0; i < 30; i++)
        {
            s.GameObject.SetActive(false);
            s.GameObject.SetActive(true);
            seen.Add(s.spr.Sprite!);
        }
        Assert.Equal(pictures.Length, seen.Count);
    }
}
