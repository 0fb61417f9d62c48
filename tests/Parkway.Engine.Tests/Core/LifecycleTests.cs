/*
 * Steps a small runtime frame by frame and compares what its components recorded with the exact
 * order expected. TestScene.Start runs a build callback that creates the objects; the test then
 * moves time on with Step and changes state between steps. Probes write "id.Callback" entries into
 * a journal list that the test hands them, so one list shows the order across several objects.
 * Journal and Id have to be set inside the build callback, because Awake follows as soon as the
 * build is over.
 */
using System.Numerics;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_build_defers_awake_until_fields_are_set_then_runs_start_and_update_in_order()
    {
        var journal = new List<string>();
        Probe? a = null;
        var rt = TestScene.Start(s =>
        {
            a = s.CreateObject("A").AddComponent<Probe>();
            a.Journal = journal;
            a.Id = "a"; // set after AddComponent: Awake must see it
            var b = s.CreateObject("B").AddComponent<Probe>();
            b.Journal = journal;
            b.Id = "b";
        });
        // No Step has run yet, so waking belongs to the scene start. Awake and OnEnable come as a
        // pair for each object, not as all Awakes followed by all OnEnables.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);
        rt.Step(TestScene.Dt);
        rt.Step(TestScene.Dt);
        // Both Starts come before the first Update of either probe, and the second Step adds
        // Updates alone, so Start runs once.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update" }, journal);
        rt.Quit();
        Assert.Equal(new[] { "a.Quit", "b.Quit" }, journal.TakeLast(2));
    }

    /// <summary>
    /// The parent is switched off before the child exists, so the child's own flag stays on while
    /// its hierarchy is off. That is enough to hold back Awake.
    /// </summary>
    [Fact]
    public void Component_on_inactive_object_wakes_at_first_activation_and_switches_with_it()
    {
        var journal = new List<string>();
        GameObject parent = null!;
        var rt = TestScene.Start(s =>
        {
            parent = s.CreateObject("Parent");
            parent.SetActive(false);
            var child = s.CreateObject("Child", parent.Transform);
            var p = child.AddComponent<Probe>();
            p.Journal = journal;
            p.Id = "c";
        });
        rt.Step(TestScene.Dt);
        Assert.Empty(journal);
        // The wake-up happens inside SetActive: the journal is compared before another Step runs.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        rt.Step(TestScene.Dt);
        parent.SetActive(false);
        rt.Step(TestScene.Dt);
        parent.SetActive(true);
        rt.Step(TestScene.Dt);
        // The Step taken while the parent was off left no Update. The second activation brings
        // OnEnable and Update but no second Awake or Start.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable", "c.OnEnable", "c.Update" }, journal);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_parent()
    {
        GameObject a = null!, b = null!, c = null!;
        TestScene.Start(s =>
        {
            a = s.CreateObject("A");
            b = s.CreateObject("B", a.Transform);
            c = s.CreateObject("C", b.Transform);
        });
        // The middle object goes off first, then the root, so the state of c has to be worked out
        // over more than one level. Its own flag is untouched by either.
        b.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        b.SetActive(true);
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // Without a parent, c depends on its own flag alone, so it is active at once although A is
        // still off.
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_object()
    {
        var journal = new List<string>();
        Probe p = null!;
        var rt = TestScene.Start(s => { p = s.CreateObject("A").AddComponent<Probe>(); p.Journal = journal; p.Id = "p"; });
        rt.Step(TestScene.Dt);
        // Three steps run but two Updates are expected, because the middle one falls while the
        // probe is disabled. Enabling it again gives OnEnable without a new Start.
        p.Enabled = false;
        rt.Step(TestScene.Dt);
        p.Enabled = true;
        rt.Step(TestScene.Dt);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnEnable", "p.Update" }, journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var journal = new List<string>();
        GameObject a = null!, b = null!;
        var rt = TestScene.Start(s =>
        {
            a = s.CreateObject("A");
            var pa = a.AddComponent<Probe>(); pa.Journal = journal; pa.Id = "a";
            b = s.CreateObject("B");
            var pb = b.AddComponent<Probe>(); pb.Journal = journal; pb.Id = "b";
        });
        rt.Step(TestScene.Dt);
        // Drops the entries from waking and the first frame, so the lists below hold what the two
        // destroy calls cause.
        journal.Clear();
        rt.Scene.Destroy(a);
        // Destroy merely marks the object: it stays usable until the frame is over, whereas
        // DestroyImmediate has finished its callbacks by the time it returns.
        Assert.False(a.IsDestroyed);
        rt.Scene.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, journal);
        rt.Step(TestScene.Dt);
        Assert.True(a.IsDestroyed);
        // The marked object still gets its Update in this frame, and its OnDisable and OnDestroy
        // follow. Destroying it before the updates would lose the "a.Update" entry.
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy", "a.Update", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.Null(rt.Scene.Find("A"));
    }

    /// <summary>
    /// Switching the object off before adding the probe means Awake never ran. With no Awake there
    /// is nothing to undo, so OnDisable and OnDestroy stay silent too.
    /// </summary>
    [Fact]
    public void Component_never_awoken_gets_no_destroy_call()
    {
        var journal = new List<string>();
        GameObject a = null!;
        var rt = TestScene.Start(s =>
        {
            a = s.CreateObject("A");
            a.SetActive(false);
            var p = a.AddComponent<Probe>(); p.Journal = journal; p.Id = "a";
        });
        rt.Scene.DestroyImmediate(a);
        Assert.Empty(journal);
    }

    [Fact]
    public void Template_clones_are_independent_and_wake_after_they_are_built()
    {
        var journal = new List<string>();
        // The prefab holds a build function, which makes a fresh child and probe for each
        // Instantiate. The id includes InstanceId, so the two clones can be told apart in the
        // journal.
        var prefab = new Prefab("Car", go =>
        {
            go.Scene.CreateObject("Body", go.Transform).Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
            var p = go.AddComponent<Probe>();
            p.Journal = journal;
            p.Id = "car" + go.InstanceId; // Awake must already see this
        });
        GameObject one = null!, two = null!;
        TestScene.Start(s =>
        {
            var holder = s.CreateObject("Holder");
            one = s.Instantiate(prefab, holder.Transform);
            two = s.Instantiate(prefab, holder.Transform);
        });
        // Moving the body of one clone would show in the other if the two shared a child or a
        // transform.
        one.Transform.GetChild(0).LocalPosition = new System.Numerics.Vector3(5, 5, 5);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), two.Transform.GetChild(0).LocalPosition);
        Assert.NotEqual(one.InstanceId, two.InstanceId);
        Assert.Equal($"car{one.InstanceId}.Awake", journal[0]);
        // Both clones carry the plain prefab name, without a number or suffix, so a path need not
        // be unique among siblings.
        Assert.Equal(new[] { "Holder/Car", "Holder/Car" }, new[] { one.Path, two.Path });
    }

    [Fact]
    public void Instance_ids_repeat_from_run_to_run_for_the_same_build_order()
    {
        // Each call starts a new runtime and returns the ids of two objects. A counter running on
        // across runtimes would give the second call different numbers.
        static int[] Ids()
        {
            var ids = new List<int>();
            TestScene.Start(s =>
            {
                var a = s.CreateObject("A");
                ids.Add(a.InstanceId);
                ids.Add(s.CreateObject("B", a.Transform).InstanceId);
            });
            return ids.ToArray();
        }
        Assert.Equal(Ids(), Ids());
    }

    [Fact]
    public void Scene_reload_rebuilds_and_destroys_the_old_objects()
    {
        int builds = 0;
        var journal = new List<string>();
        var rt = TestScene.Start(s =>
        {
            // Counts the builds and numbers the probe with them, so "a1" belongs to the first
            // scene and "a2" to the rebuilt one.
            builds++;
            var p = s.CreateObject("A").AddComponent<Probe>(); p.Journal = journal; p.Id = "a" + builds;
        });
        // The old scene and object are taken before the reload, since rt.Scene refers to the new
        // scene afterwards.
        var old = rt.Scene;
        var oldObject = old.Find("A")!;
        rt.Step(TestScene.Dt);
        rt.LoadScene(0);
        rt.Step(TestScene.Dt);
        Assert.Equal(2, builds);
        Assert.NotSame(old, rt.Scene);
        Assert.True(oldObject.IsDestroyed);
        // The component is checked as well as its object, as code may still hold a reference to
        // either after a reload.
        Assert.True(oldObject.Components[0].IsDestroyed);
        Assert.Contains("a1.OnDestroy", journal);
        Assert.Contains("a2.Awake", journal);
    }

    [Fact]
    public void Updates_stop_for_the_rest_of_the_frame_once_a_reload_is_asked_for()
    {
        var journal = new List<string>();
        var rt = TestScene.Start(s =>
        {
            // Reloader is created before the probe, so its Update runs first and asks for the
            // reload while the probe's Update is still to come. The rebuilt scene writes to the
            // same journal, so its probe must not update within this Step either.
            s.CreateObject("Reloader").AddComponent<Reloader>();
            var p = s.CreateObject("After").AddComponent<Probe>(); p.Journal = journal; p.Id = "after";
        });
        rt.Step(TestScene.Dt);
        Assert.DoesNotContain("after.Update", journal);
    }

    [Fact]
    public void A_render_group_hears_when_it_comes_into_and_goes_out_of_the_main_cameras_sight()
    {
        var journal = new List<string>();
        GameObject car = null!, plain = null!;
        Probe off = null!;
        Parkway.Engine.Rendering.Camera camera = null!;
        var rt = TestScene.Start(s =>
        {
            var eye = s.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0f, 20f, -10f);
            eye.Transform.EulerAngles = new Vector3(60f, 0f, 0f);
            camera = eye.AddComponent<Parkway.Engine.Rendering.Camera>();
            car = s.CreateObject("Car");
            car.RenderGroup = true;
            car.RenderGroupReach = 1.5f;
            var on = car.AddComponent<Probe>(); on.Journal = journal; on.Id = "on";
            off = car.AddComponent<Probe>(); off.Journal = journal; off.Id = "off";
            // Disabled during the build, this probe should miss visibility calls until it is
            // enabled, while its neighbour on the same object hears them.
            off.Enabled = false;
            plain = s.CreateObject("Plain");
        });
        // Without a main camera everything counts as seen.
        rt.Step(TestScene.Dt);
        Assert.True(car.IsVisible);
        rt.Scene.MainCamera = camera;
        var seen = camera.SeenGround;
        // The middle of the ground the camera sees, so the test holds whatever the exact view is.
        // The plain object goes 500 units away to show that distance means nothing to it.
        var inside = new Vector3((seen.MinX + seen.MaxX) / 2, 0f, (seen.MinZ + seen.MaxZ) / 2);
        car.Transform.Position = inside;
        plain.Transform.Position = inside + new Vector3(500f, 0f, 0f);
        rt.Step(TestScene.Dt);
        // From here the car is known to be in sight, so the first entry expected is a change to
        // Invisible.
        journal.Clear();

        // Its reach counts: just past the edge it is still seen, beyond its reach it is not.
        car.Transform.Position = new Vector3(seen.MaxX + 1f, 0f, inside.Z);
        // With a reach of 1.5, a car 1 unit past the edge still touches the view, and one 2 units
        // past does not.
        rt.Step(TestScene.Dt);
        Assert.True(car.IsVisible);
        car.Transform.Position = new Vector3(seen.MaxX + 2f, 0f, inside.Z);
        rt.Step(TestScene.Dt);
        // A second frame out of sight must add nothing: the calls mark changes, not states.
        rt.Step(TestScene.Dt);
        Assert.False(car.IsVisible);
        // Enabling the probe while the car is out of sight gives it OnEnable but no Invisible
        // call. Its first visibility call is the Visible that follows.
        off.Enabled = true;
        car.Transform.Position = inside;
        rt.Step(TestScene.Dt);
        Assert.True(car.IsVisible);
        // A car standing still goes out of sight when the camera looks away, and comes back when it looks again.
        camera.Transform.Position += new Vector3(200f, 0f, 0f);
        rt.Step(TestScene.Dt);
        Assert.False(car.IsVisible);
        camera.Transform.Position -= new Vector3(200f, 0f, 0f);
        rt.Step(TestScene.Dt);
        Assert.True(car.IsVisible);
        // Switched off, it is left as it was; objects that are no render group always count as seen.
        car.SetActive(false);
        car.Transform.Position = inside + new Vector3(500f, 0f, 0f);
        rt.Step(TestScene.Dt);
        Assert.True(car.IsVisible);
        Assert.True(plain.IsVisible);
        // Switched on again out of sight, it hears so at once.
        car.SetActive(true);
        rt.Step(TestScene.Dt);
        Assert.False(car.IsVisible);
        // Update and Start entries are filtered out because they depend on the number of steps.
        // What is left shows that each change reaches both enabled probes in the order they were
        // added.
        Assert.Equal(new[] { "on.Invisible", "off.OnEnable", "on.Visible", "off.Visible", "on.Invisible", "off.Invisible", "on.Visible", "off.Visible",
                "on.OnDisable", "off.OnDisable", "on.OnEnable", "off.OnEnable", "on.Invisible", "off.Invisible" },
            journal.Where(e => !e.EndsWith(".Update") && !e.EndsWith(".Start")));
    }

    private sealed class Reloader : Component
    {
        protected override void Update() => Runtime.LoadScene(0);
    }
}
