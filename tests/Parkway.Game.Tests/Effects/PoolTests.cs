/*
 * Tests the object pools and the effects spawned from them. A PoolManager creates ten switched-off
 * clones per pool under a holder, and GetObject returns a free one without switching it on; a
 * clone stays free until its caller activates it. EffectManager takes such a clone after a delay,
 * places it above the requested point and shows it. The pool tests mostly build their own manager
 * through Pools, while the effect tests use the scene's PoolManager.Instance, which needs a few
 * frames of the running game first.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Effects;

namespace Parkway.Game.Tests.Effects;

public class PoolTests
{
    /// <summary>
    /// Builds a manager with one pool per given kind, in that order, so ObjectPools[i] matches the
    /// i-th argument; a kind given twice gets two pools. The pools must be added before
    /// GenerateObjectPool, which fills them. Callers keep the returned manager, since the scene has
    /// one of its own.
    /// </summary>
    private static PoolManager Pools(GameFixture g, params PoolManager.NameObject[] kinds)
    {
        var go = g.Scene.CreateObject("TestPools");
        var pm = go.AddComponent<PoolManager>();
        foreach (var k in kinds)
            pm.ObjectPools.Add(new PoolManager.ObjectPool { nameObject = k, objectTemplate = new Prefab("Thing", _ => { }) });
        pm.GenerateObjectPool();
        return pm;
    }

    [Fact]
    public void Eleventh_request_grows_the_pool_and_a_twelfth_returns_the_same_free_clone()
    {
        var g = new GameFixture();
        var pm = Pools(g, PoolManager.NameObject.Emoji_Love);
        var pool = pm.ObjectPools[0];
        Assert.Equal(10, pool.listObject.Count);
        Assert.Equal("Emoji_Love", pool.parent!.GameObject.Name);
        // Each clone must be switched on before the next request, or the same free clone would
        // come back ten times and the pool would never run out.
        for (int i = 0; i < 10; i++) pm.GetObject(PoolManager.NameObject.Emoji_Love)!.SetActive(true);
        var eleventh = pm.GetObject(PoolManager.NameObject.Emoji_Love)!;
        Assert.Equal(11, pool.listObject.Count);
        Assert.False(eleventh.ActiveSelf);
        // Nobody switched the eleventh clone on, so it is still free and the pool has no reason to
        // grow to 12.
        Assert.Same(eleventh, pm.GetObject(PoolManager.NameObject.Emoji_Love));
        Assert.Equal(11, pool.listObject.Count);
    }

    [Fact]
    public void The_earliest_free_clone_is_returned_and_a_clone_under_an_off_parent_counts_as_free()
    {
        var g = new GameFixture();
        var pm = Pools(g, PoolManager.NameObject.Car);
        var list = pm.ObjectPools[0].listObject;
        foreach (var o in list) o.SetActive(true);
        // Freed in the order 7, then 3, so getting 3 shows that the list position decides and not
        // the time of release.
        list[7].SetActive(false);
        list[3].SetActive(false);
        Assert.Same(list[3], pm.GetObject(PoolManager.NameObject.Car));
        list[3].SetActive(true);
        list[7].SetActive(true);
        // All ten clones are still on themselves, but their holder is off. Getting the first one
        // back shows that free means not active in the hierarchy, which ActiveSelf alone would not
        // tell.
        pm.ObjectPools[0].parent!.GameObject.SetActive(false);
        Assert.Same(list[0], pm.GetObject(PoolManager.NameObject.Car));
    }

    [Fact]
    public void Two_pools_of_one_kind_serve_from_the_later_and_refresh_both()
    {
        var g = new GameFixture();
        var pm = Pools(g, PoolManager.NameObject.CoinUI, PoolManager.NameObject.CoinUI);
        Assert.All(pm.ObjectPools, p => Assert.Equal(10, p.listObject.Count));
        var got = pm.GetObject(PoolManager.NameObject.CoinUI)!;
        Assert.Contains(got, pm.ObjectPools[1].listObject);
        // Switches on all 20 clones, so RefreshAll has to reach the earlier pool as well, although
        // requests are served from the later one.
        foreach (var p in pm.ObjectPools) foreach (var o in p.listObject) o.SetActive(true);
        pm.RefreshAll();
        Assert.All(pm.ObjectPools.SelectMany(p => p.listObject), o => Assert.False(o.ActiveSelf));
        // A kind without a pool gives null; no pool is made on demand.
        Assert.Null(pm.GetObject(PoolManager.NameObject.Emoji_Angry));
    }

    [Fact]
    public void An_empty_pool_list_makes_nothing_and_serves_nothing()
    {
        var g = new GameFixture();
        var pm = Pools(g);
        Assert.Equal(0, pm.Transform.ChildCount);
        Assert.Null(pm.GetObject(PoolManager.NameObject.Car));
    }

    [Fact]
    public void A_pool_with_a_holder_set_keeps_it()
    {
        var g = new GameFixture();
        var holder = g.Scene.CreateObject("MyHolder");
        var pm = g.Scene.CreateObject("P").AddComponent<PoolManager>();
        pm.ObjectPools.Add(new PoolManager.ObjectPool { nameObject = PoolManager.NameObject.Car, objectTemplate = new Prefab("T", _ => { }), parent = holder.Transform });
        pm.GenerateObjectPool();
        Assert.Equal(10, holder.Transform.ChildCount);
        // No child under the manager means that it made no holder of its own beside the given one.
        Assert.Equal(0, pm.Transform.ChildCount);
    }

    [Theory]
    [InlineData(PoolManager.NameObject.Emoji_Angry, 2f)]
    [InlineData(PoolManager.NameObject.SmokeExposion, 1.5f)]
    public void Effects_show_on_a_later_frame_raised_over_the_point(PoolManager.NameObject kind, float lift)
    {
        var g = new GameFixture();
        g.Frames(2);
        var pm = PoolManager.Instance!;
        EffectManager.Instance!.SpawnEffect(kind, new Vector3(3, 0, 4), 0f);
        // Even with a delay of 0 nothing shows within the call itself; the clone appears during
        // the next frame, with the lift added to the height of the point.
        Assert.DoesNotContain(pm.ObjectPools.Single(p => p.nameObject == kind).listObject, o => o.ActiveSelf);
        g.Frames(1);
        var shown = Assert.Single(pm.ObjectPools.Single(p => p.nameObject == kind).listObject, o => o.ActiveSelf);
        Assert.Equal(new Vector3(3, lift, 4), shown.Transform.Position);
    }

    [Fact]
    public void A_delayed_effect_waits_its_game_time()
    {
        var g = new GameFixture();
        g.Frames(2);
        var love = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.Emoji_Love).listObject;
        EffectManager.Instance!.SpawnEffect(PoolManager.NameObject.Emoji_Love, Vector3.Zero, 1f);
        // One second is 60 frames, so the effect must be absent after 59 and present after the
        // next.
        g.Frames(59);
        Assert.DoesNotContain(love, o => o.ActiveSelf);
        g.Frames(1);
        Assert.Contains(love, o => o.ActiveSelf);
    }

    [Fact]
    public void Effects_in_flight_together_each_keep_their_kind_point_and_delay_and_later_ones_too()
    {
        var g = new GameFixture();
        g.Frames(2);
        var pm = PoolManager.Instance!;
        var fx = EffectManager.Instance!;
        List<GameObject> Shown(PoolManager.NameObject kind) =>
            pm.ObjectPools.Single(p => p.nameObject == kind).listObject.Where(o => o.ActiveSelf).ToList();
        for (int round = 0; round < 2; round++) // the second round runs on the first one's finished spawns
        {
            float x = round * 10f;
            // Requested in a different order from the one they appear in: smoke at frame 1,
            // Emoji_Angry at 15 (0.25 s) and Emoji_Love at 30 (0.5 s). The steps of 1, 14 and 15
            // frames below land on exactly those. Shifting x by 10 in the second round exposes any
            // point left over from the first.
            fx.SpawnEffect(PoolManager.NameObject.Emoji_Love, new Vector3(x + 1, 0, 0), 0.5f);
            fx.SpawnEffect(PoolManager.NameObject.SmokeExposion, new Vector3(x + 2, 0, 0), 0f);
            fx.SpawnEffect(PoolManager.NameObject.Emoji_Angry, new Vector3(x + 3, 0, 0), 0.25f);
            g.Frames(1);
            Assert.Equal(new Vector3(x + 2, 1.5f, 0), Assert.Single(Shown(PoolManager.NameObject.SmokeExposion)).Transform.Position);
            Assert.Empty(Shown(PoolManager.NameObject.Emoji_Angry));
            g.Frames(14);
            Assert.Equal(new Vector3(x + 3, 2f, 0), Assert.Single(Shown(PoolManager.NameObject.Emoji_Angry)).Transform.Position);
            Assert.Empty(Shown(PoolManager.NameObject.Emoji_Love));
            g.Frames(15);
            Assert.Equal(new Vector3(x + 1, 2f, 0), Assert.Single(Shown(PoolManager.NameObject.Emoji_Love)).Transform.Position);
            // The wait also matters to the next round: a clone still on would make its
            // Assert.Single calls find two.
            g.Frames(120); // all gone again
            Assert.Empty(Shown(PoolManager.NameObject.Emoji_Love));
        }
    }

    [Fact]
    public void Scene_pools_hold_ten_of_each_kind()
    {
        var g = new GameFixture();
        g.Frames(1);
        var pm = PoolManager.Instance!;
        // Comparing the sorted lists demands exactly one pool for every enum value; a missing or a
        // doubled kind fails. The effect tests rely on this when they look up a pool with Single.
        Assert.Equal(Enum.GetValues<PoolManager.NameObject>().OrderBy(v => v), pm.ObjectPools.Select(p => p.nameObject).OrderBy(v => v));
        Assert.All(pm.ObjectPools, p => Assert.Equal(10, p.listObject.Count));
    }
}
