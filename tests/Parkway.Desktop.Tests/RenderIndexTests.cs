/*
 * Checks the render index against slower, plainer reckonings of the same scene: which meshes it
 * offers for a view, what it puts off, and where it places the parts of a moving group. Each test
 * builds a scene through a Fixture, changes it, calls Sync so the index takes in the changes, and
 * only then gathers for a view. Gathered meshes come either as single moving ones or inside still
 * cells, and Offered joins the two into one set. The group tests work with slots instead,
 * multiplying each part's matrix by its root's and comparing the product with one built up the
 * transform chain. The threaded test also splits the slots into shares, and finishes on the
 * calling thread what the workers must leave.
 */
using System.Numerics;
using Parkway.Desktop.Rendering;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Desktop.Tests;

public class RenderIndexTests
{
    private static readonly float Cell = RenderIndex.CellSize;

    /// <summary>
    /// Holds one scene with the index and the walk that feeds it. Each test makes its own, so
    /// counts such as Index.Count start from an empty scene.
    /// </summary>
    public sealed class Fixture : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly RenderIndex Index = new();
        /// <summary>
        /// Only renderers and directional lights pass this filter, so other components in the scene
        /// never reach the index through the walk.
        /// </summary>
        private readonly SceneWalk _walk = new(c => c is Renderer or DirectionalLight);

        public Fixture()
        {
            // The one builder adds nothing, so each mesh a test finds is one it made itself.
            Runtime = new Runtime(new SceneBuilder[] { _ => { } }, log: new MemoryLog());
            Runtime.Start();
        }

        public Scene Scene => Runtime.Scene;

        public MeshRenderer Mesh(Vector3 at, Transform? parent = null, float size = 1f)
        {
            // The parent is given first and the world position after it, so a mesh lands at the
            // given point whatever its parent's placement. Size widens X and Z only, the two axes
            // that count for a mesh's reach; height stays 1.
            var go = Scene.CreateObject("Mesh", parent);
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.MeshScale = new Vector3(size, 1f, size);
            r.SharedMaterial = new Material("Paint", Color.White);
            return r;
        }

        /// <summary>
        /// The walk is handed over as a callback that adds what it finds to the index's own list,
        /// so the index decides when a scene is walked.
        /// </summary>
        public void Sync() => Index.Sync(Scene, (s, found) => _walk.Run(s, found.Add));

        /// <summary>As the renderer syncs: changes far from the view it is about to gather wait.</summary>
        public void Sync(in GroundRect view) => Index.Sync(Scene, (s, found) => _walk.Run(s, found.Add), view);

        /// <summary>Frames with nothing changing, long enough for what stands still to count as still.</summary>
        public void Settle(in GroundRect view)
        {
            // The bound is inclusive, so this runs QuietFrames + 1 times. Each turn syncs and
            // gathers, as a drawn frame does, and always for the same view.
            for (int i = 0; i <= RenderIndex.QuietFrames; i++)
            {
                Sync();
                Gather(view);
            }
        }

        /// <summary>What the index offers for a view: the moving meshes, the other renderers, the still cells.</summary>
        public (List<MeshRenderer> Moving, List<Renderer> Others, List<RenderCell> Still) Gather(in GroundRect view, GroundRect? seen = null)
        {
            // The order matters to callers, who take the tuple apart by position: moving, others,
            // still.
            var result = (new List<MeshRenderer>(), new List<Renderer>(), new List<RenderCell>());
            Index.Gather(view, seen, result.Item1, result.Item2, result.Item3);
            return result;
        }

        /// <summary>
        /// Every opaque mesh drawn for a view: the moving ones the renderer's view test keeps (the index offers
        /// all those of the cells near the view, and the ones too large or too far out for a cell), and all
        /// of the still cells' meshes, whose buffers are drawn whole.
        /// </summary>
        public HashSet<MeshRenderer> Offered(in GroundRect view, bool cullGroups = false)
        {
            // Passing the view a second time lets the index leave out groups out of view; null
            // asks for no such culling.
            var (moving, _, still) = Gather(view, cullGroups ? view : null);
            var set = new HashSet<MeshRenderer>();
            foreach (var m in moving)
                if (view.Touches(m.Transform.Position, RenderIndex.Reach(m))) set.Add(m);
            // Still cells are added without a view test, so the set may hold meshes a little
            // outside the view. Tests that need an exact match must allow for that.
            foreach (var cell in still) set.UnionWith(cell.Statics);
            return set;
        }

        public void Dispose() => _walk.Dispose();
    }

    /// <summary>
    /// A square on the ground plane that leaves height out. Around (1, 0, 1) with the default half
    /// of 2 it spans -1 to 3 in both X and Z.
    /// </summary>
    private static GroundRect Around(Vector3 p, float half = 2f) => new(p.X - half, p.X + half, p.Z - half, p.Z + half);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_moved_across_cells_is_found_in_its_new_cell_and_not_the_old(bool stillBefore)
    {
        using var f = new Fixture();
        var here = new Vector3(1f, 0f, 1f);
        // Five cells over in X and three in Z, so the default view around either point stays clear
        // of the other.
        var there = new Vector3(1f + 5 * Cell, 0f, 1f + 3 * Cell);
        var car = f.Mesh(here);
        f.Mesh(there); // keeps the far cell in the grid
        f.Sync();
        if (stillBefore) f.Settle(Around(here));
        Assert.Contains(car, f.Offered(Around(here)));

        car.Transform.Parent?.SetParent(null);
        car.Transform.Position = there;
        f.Sync();
        Assert.DoesNotContain(car, f.Offered(Around(here)));
        Assert.Contains(car, f.Offered(Around(there)));
        // The car and the mesh left at the far point make two. A move that filed the car again
        // without taking out its old entry would show here as a third.
        Assert.True(f.Index.Count == 2, $"{f.Index.Count} renderers filed");
    }

    [Fact]
    public void A_mesh_moving_far_from_the_view_waits_and_is_filed_where_it_is_once_the_view_comes_near_or_its_turn_comes()
    {
        using var f = new Fixture();
        var home = new Vector3(1f, 0f, 1f);
        var far = new Vector3(1f + 8 * Cell, 0f, 1f);
        f.Mesh(home);
        var car = f.Mesh(far);
        // The first sync files both meshes though the car is eight cells off. The moves after it
        // are what can be put off.
        f.Sync(Around(home));

        car.Transform.Position = far + new Vector3(Cell, 0f, 0f);
        f.Sync(Around(home));
        // One change is held back: the car's move, which lies outside the view around home.
        Assert.Equal(1, f.Index.DeferredCount);
        // Its transform stays dirty while it waits, so moving on notes nothing.
        car.Transform.Position = far + new Vector3(2 * Cell, 0f, 0f);
        Assert.Equal(0, f.Scene.RenderChanges!.PendingCount);

        // The position is read back after both moves, two cells beyond the first place. Finding
        // the car there shows that a waiting mesh is filed by where it is now, not by where it was
        // when its change was noted.
        var there = car.Transform.Position;
        f.Sync(Around(there));
        Assert.Contains(car, f.Offered(Around(there)));
        Assert.Equal(0, f.Index.DeferredCount);

        // With the view staying away, it is filed in its turn.
        f.Sync(Around(home));
        car.Transform.Position = far;
        // The inclusive bound gives DeferredRefreshFrames + 1 syncs with the view kept at home, so
        // the car's turn must come within them.
        for (int i = 0; i <= RenderIndex.DeferredRefreshFrames; i++) f.Sync(Around(home));
        Assert.Equal(0, f.Index.DeferredCount);
        car.Transform.Position = far + new Vector3(0f, 0f, Cell); // noted again, as a clean transform is
        Assert.Equal(1, f.Scene.RenderChanges!.PendingCount);

        // Hidden while far, it goes at once.
        f.Sync(Around(home));
        car.GameObject.SetActive(false);
        f.Sync(Around(home));
        // Only the mesh at home is left in the count.
        Assert.Equal(1, f.Index.Count);
    }

    /// <summary>
    /// Ways for a mesh to stop being drawn, each with a label for failure messages. They need a
    /// mesh that has a parent, and the test compares one label by its text, so renaming "parent
    /// hidden" changes what is checked.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> Hidings => new()
    {
        { "object hidden", r => r.GameObject.SetActive(false) },
        { "parent hidden", r => r.Transform.Parent!.GameObject.SetActive(false) },
        { "renderer disabled", r => r.Enabled = false },
        { "renderer destroyed", r => r.Scene.Destroy(r) },
        { "object destroyed", r => r.Scene.DestroyImmediate(r.GameObject) },
    };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void A_still_mesh_hidden_leaves_its_cell_s_buffers_which_are_marked_for_a_rebuild(string hiding, Action<MeshRenderer> hide)
    {
        using var f = new Fixture();
        var at = new Vector3(3f, 0f, 3f);
        var lot = f.Scene.CreateObject("Lot");
        var cover = f.Mesh(at, lot.Transform);
        // The slab is half a unit from the cover and shares its cell, which the Single check below
        // relies on. It shows that hiding one mesh leaves its neighbour filed.
        var slab = f.Mesh(at + new Vector3(0.5f, 0f, 0.5f), lot.Transform);
        f.Sync();
        f.Settle(Around(at));
        var cell = Assert.Single(f.Gather(Around(at)).Still);
        Assert.Contains(cover, cell.Statics);
        // The number is copied before the change because the same cell object is looked at again
        // afterwards. Only a difference is tested, not by how much it moves.
        int version = cell.Version;

        hide(cover);
        f.Sync();
        Assert.DoesNotContain(cover, cell.Statics);
        Assert.DoesNotContain(cover, f.Offered(Around(at)));
        Assert.True(cell.Version != version, $"{hiding}: the cell's buffers are not rebuilt");
        // Hiding the parent hides the slab as well, so its place in the cell is checked only in
        // the other cases.
        if (hiding != "parent hidden") Assert.Contains(slab, cell.Statics);
    }

    [Fact]
    public void A_hidden_mesh_shown_again_is_drawn_on_that_frame()
    {
        using var f = new Fixture();
        var at = new Vector3(3f, 0f, 3f);
        var door = f.Mesh(at);
        f.Sync();
        f.Settle(Around(at));
        door.GameObject.SetActive(false);
        f.Sync();
        // The door stays hidden through a whole settling spell, so the index has long let go of
        // it. It then gets a single sync before it must be offered, with no quiet frames to help.
        f.Settle(Around(at));
        door.GameObject.SetActive(true);
        f.Sync();
        Assert.Contains(door, f.Offered(Around(at)));
    }

    /// <summary>Brute force: every live mesh whose centre, widened by its reach, lies over the view.</summary>
    private static HashSet<MeshRenderer> Visible(Scene scene, in GroundRect view)
    {
        var all = new List<MeshRenderer>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all);
        var set = new HashSet<MeshRenderer>();
        // Hidden, disabled and destroyed meshes drop out through IsLive. The view test is the same
        // one Offered uses on moving meshes, so the two sets differ only by what still cells add.
        foreach (var m in all)
            if (m.IsLive && view.Touches(m.Transform.Position, RenderIndex.Reach(m))) set.Add(m);
        return set;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)] // parents as render groups: a parent's move re-files its meshes, groups out of view are left out
    [InlineData(true, true)] // and changes far from the view wait
    public void What_it_offers_in_view_is_what_a_walk_of_the_whole_scene_sees_while_things_move_hide_and_appear(bool groups, bool deferring)
    {
        using var f = new Fixture();
        // The fixed seed makes each run follow the same changes, so a failing frame number can be
        // reached again.
        var rnd = new Random(5);
        // X falls between -40 and 80 and Z between -20 and 140, many times the size of the views
        // drawn from the same range.
        Vector3 Anywhere() => new(rnd.NextSingle() * 120f - 40f, 0f, rnd.NextSingle() * 160f - 20f);
        var parents = new List<GameObject>();
        var meshes = new List<MeshRenderer>();
        for (int i = 0; i < 40; i++)
        {
            var p = f.Scene.CreateObject($"Group{i}");
            p.RenderGroup = groups;
            // Its meshes lie within 6 x 6 of it, a few drift a little; one with a mesh too large for a cell is filed mesh by mesh.
            p.RenderGroupReach = i % 10 == 0 ? 2.5f * Cell : Cell;
            p.Transform.Position = Anywhere();
            parents.Add(p);
            // Twelve meshes in each of 40 groups give 480 at the start. In groups 0, 10, 20 and 30
            // the first one is three cells wide, a reach of 1.5 cells, which is why those groups
            // declare the larger group reach above.
            for (int j = 0; j < 12; j++)
                meshes.Add(f.Mesh(p.Transform.Position + new Vector3(rnd.NextSingle() * 6f, 0f, rnd.NextSingle() * 6f), p.Transform,
                    size: j == 0 && i % 10 == 0 ? 3 * Cell : 1f)); // a few too large for a cell
        }
        f.Sync();

        for (int frame = 0; frame < 400; frame++)
        {
            // Most of the city stands still; some groups drive, some meshes blink, now and then one is made.
            if (frame % 3 == 0) parents[rnd.Next(8)].Transform.Position += new Vector3(rnd.NextSingle() * 4f - 2f, 0f, rnd.NextSingle() * 4f);
            if (frame % 7 == 0) { var m = meshes[rnd.Next(meshes.Count)]; m.GameObject.SetActive(!m.GameObject.ActiveSelf); }
            // A draw of 0 out of 0, 1 and 2 hides the group, so a pick shows it two times in
            // three, even when it is shown already.
            if (frame % 11 == 0) parents[rnd.Next(parents.Count)].SetActive(rnd.Next(3) != 0);
            if (frame % 13 == 0)
            {
                var p = parents[rnd.Next(parents.Count)].Transform;
                // With groups on, the new mesh is put within 4 units of its parent so that it
                // keeps to the declared group reach. Without groups it may lie anywhere, however
                // far from its parent.
                meshes.Add(f.Mesh(groups ? p.Position + new Vector3(rnd.NextSingle() * 4f, 0f, rnd.NextSingle() * 4f) : Anywhere(), p));
            }
            if (frame % 29 == 0) meshes[rnd.Next(meshes.Count)].Enabled ^= true;
            // Adding 300 puts Z between 280 and 440, well past where the other groups start, while
            // the views stay behind.
            if (frame % 50 == 0) parents[rnd.Next(parents.Count)].Transform.Position = Anywhere() + new Vector3(0, 0, 300f); // off the grid
            if (frame % 5 == 0) meshes[rnd.Next(meshes.Count)].Transform.LocalPosition += new Vector3(rnd.NextSingle() - 0.5f, 0f, rnd.NextSingle() - 0.5f);
            if (frame % 17 == 0) parents[rnd.Next(parents.Count)].Transform.LocalScale = Vector3.One * (0.8f + 0.4f * rnd.NextSingle());

            var c = Anywhere();
            var view = new GroundRect(c.X - 15f, c.X + 15f, c.Z - 22f, c.Z + 22f);
            // The view given to Sync must be the one gathered next: a change put off for another
            // view could be missing from this one.
            if (deferring) f.Sync(view);
            else f.Sync();
            var offered = f.Offered(view, cullGroups: groups);
            var expected = Visible(f.Scene, view);
            // A superset is enough, since still cells are drawn whole. The checks after it bound
            // the surplus: each extra mesh must be live and have its centre within two cells of
            // the view.
            Assert.True(offered.IsSupersetOf(expected), $"frame {frame}: {expected.Except(offered).Count()} visible meshes missing");
            Assert.All(offered, m => Assert.True(m.IsLive, $"frame {frame}: a mesh not live is offered"));
            // Beyond the visible ones it offers only still meshes of cells at the edge of the view.
            var far = new GroundRect(view.MinX - 2 * Cell, view.MaxX + 2 * Cell, view.MinZ - 2 * Cell, view.MaxZ + 2 * Cell);
            Assert.All(offered.Except(expected), m => Assert.True(far.Touches(m.Transform.Position, 0f), $"frame {frame}: {m.Transform.Position} is far from the view"));
        }
    }

    /// <summary>A car-like group: a root, a model under it with two looks, each a body that leans and a wheel hub that rolls.</summary>
    public sealed class Car
    {
        public readonly GameObject Root, Model;
        public readonly GameObject[] Looks = new GameObject[2];
        public readonly Transform[] Bodies = new Transform[2], Hubs = new Transform[2];
        /// <summary>
        /// The order is relied on by index: 0 to 2 are the shell, roof and tyre of the first look,
        /// 3 to 5 those of the second.
        /// </summary>
        public readonly List<MeshRenderer> Parts = new();
        public readonly MeshRenderer[] Shells = new MeshRenderer[2];
        public readonly Material Paint = new("Paint", Color.White), Other = new("Other", new Color(0.2f, 0.4f, 0.9f));

        public Car(Fixture f, Vector3 at)
        {
            Root = f.Scene.CreateObject("Car");
            // Marking the root makes everything below it one group, so its parts are kept relative
            // to the root and driving changes the root alone.
            Root.RenderGroup = true;
            Root.RenderGroupReach = 3f;
            Root.Transform.Position = at;
            Model = f.Scene.CreateObject("Model", Root.Transform);
            for (int i = 0; i < 2; i++)
            {
                Looks[i] = f.Scene.CreateObject($"Look{i}", Model.Transform);
                Bodies[i] = f.Scene.CreateObject("Body", Looks[i].Transform).Transform;
                Bodies[i].LocalPosition = new Vector3(0f, 0.3f, 0f);
                // Given in world space, 0.6 above the root, though the body is already raised by
                // 0.3. Mesh sets the world position, so the local offset comes out as the
                // remaining 0.3.
                Shells[i] = f.Mesh(at + new Vector3(0f, 0.6f, 0f), Bodies[i]);
                Shells[i].SharedMaterial = Paint;
                var roof = f.Mesh(at + new Vector3(0f, 1f, 0.2f), Bodies[i]);
                roof.MaterialSource = Shells[i]; // painted like the body
                roof.LocalOffset = new Vector3(0f, 0.1f, 0f);
                Hubs[i] = f.Scene.CreateObject("Hub", Looks[i].Transform).Transform;
                Hubs[i].LocalPosition = new Vector3(-0.4f, 0.15f, 0.5f);
                var tyre = f.Mesh(at + new Vector3(-0.45f, 0.15f, 0.5f), Hubs[i]);
                tyre.MeshScale = new Vector3(0.3f, 0.1f, 0.3f);
                // The quarter turn lays the thin Y axis of the tyre along X, so its matrix mixes a
                // rotation with unequal scales.
                tyre.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
                Parts.AddRange(new[] { Shells[i], roof, tyre });
            }
            // One look is shown at a time, so a new car has three live parts out of six.
            Looks[1].SetActive(false);
        }
    }

    /// <summary>
    /// Each change touches something below the car or the root's own scale, and runs once on a
    /// fresh car. The mirrored ones give a negative scale, which the reach comparison must survive.
    /// </summary>
    public static TheoryData<string, Action<Car>> CarChanges => new()
    {
        { "a wheel rolls", c => c.Hubs[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.3f) },
        { "the body leans", c => c.Bodies[0].LocalEulerAngles = new Vector3(3f, 0f, -2f) },
        { "the model rocks", c => c.Model.Transform.LocalEulerAngles = new Vector3(0f, 0f, 4f) },
        { "the other look is shown", c => { c.Looks[0].SetActive(false); c.Looks[1].SetActive(true); } },
        { "the body is painted another colour", c => c.Shells[0].SharedMaterial = c.Other },
        { "the paint itself changes", c => c.Paint.Color = new Color(0.9f, 0.1f, 0.1f) },
        { "a part grows and sits off its centre", c => { c.Parts[0].MeshScale = new Vector3(1.2f, 0.5f, 1.8f); c.Parts[0].LocalOffset = new Vector3(0f, 0.2f, 0f); } },
        { "the whole car is mirrored", c => c.Root.Transform.LocalScale = new Vector3(-1f, 1f, 1f) },
        { "a wheel hub is mirrored", c => c.Hubs[0].LocalScale = new Vector3(1f, 1f, -1f) },
        { "a part moves under a wheel hub", c => c.Parts[1].Transform.SetParent(c.Hubs[0], worldPositionStays: false) },
        { "a part moves straight under the car", c => c.Parts[1].Transform.SetParent(c.Root.Transform, worldPositionStays: false) },
        { "a part itself turns and moves", c => { c.Parts[2].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f); c.Parts[1].Transform.LocalPosition += new Vector3(0f, 0.2f, 0f); } },
    };

    [Theory]
    [MemberData(nameof(CarChanges))]
    public void A_cars_part_as_the_index_keeps_it_in_the_cars_space_follows_every_change_below_the_car_while_it_drives(string change, Action<Car> apply)
    {
        _ = change;
        using var f = new Fixture();
        var car = new Car(f, new Vector3(10f, 0f, 10f));
        // Half a width of 30 keeps the car in view throughout: six frames of 0.3 take it only 1.8
        // along X.
        var view = Around(car.Root.Transform.Position, 30f);
        f.Sync(view);
        Check();
        for (int frame = 0; frame < 6; frame++)
        {
            // The car drives on; its parts' own world matrices are never read, so they stay stale and a
            // change below the car finds them so.
            car.Root.Transform.Position += new Vector3(0.3f, 0f, 0.1f);
            car.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * frame);
            // The change comes on the third frame, after driving has begun, and three more frames
            // follow to show that the kept placement stays right.
            if (frame == 2) apply(car);
            f.Sync(view);
            Check();
        }

        void Check() => AssertPlaced(f, car, view, change);
    }

    [Fact]
    public void A_car_showing_its_looks_in_turn_keeps_placing_each_right_and_lets_go_of_what_a_hidden_look_held()
    {
        using var f = new Fixture();
        var car = new Car(f, new Vector3(10f, 0f, 10f));
        var view = Around(car.Root.Transform.Position, 30f);
        f.Sync(view);
        AssertPlaced(f, car, view, "first look");
        // Both looks have the same shape of tree, so the number of nodes held for one must equal
        // that for the other. A node kept for a hidden look would raise it with each swap.
        int held = f.Index.GroupNodeCount;
        Assert.True(held > 0);
        for (int turn = 0; turn < 6; turn++)
        {
            // Turn 0 shows look 1, turn 1 look 0, and so on, starting with the one hidden so far.
            int shown = (turn + 1) % 2;
            car.Looks[1 - shown].SetActive(false);
            car.Looks[shown].SetActive(true);
            car.Root.Transform.Position += new Vector3(0.3f, 0f, 0f);
            car.Hubs[shown].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            f.Sync(view);
            AssertPlaced(f, car, view, $"turn {turn}");
            Assert.Equal(held, f.Index.GroupNodeCount);
        }
        car.Root.SetActive(false);
        f.Sync(view);
        Assert.Equal(0, f.Index.GroupNodeCount);
    }

    [Fact]
    public void Cars_shared_out_and_taken_on_several_threads_at_once_are_placed_as_their_transforms_say_while_they_drive_and_change()
    {
        using var f = new Fixture();
        using var crew = new WorkerCrew("Test");
        var cars = new List<Car>();
        // Eight columns and six rows, 3 apart: X runs from 4 to 25 and Z from 4 to 19, inside the
        // view even after 40 frames of driving.
        for (int i = 0; i < 48; i++) cars.Add(new Car(f, new Vector3(4f + 3f * (i % 8), 0f, 4f + 3f * (i / 8))));
        // These have no group above them, so they belong in the list of meshes on their own.
        var loose = Enumerable.Range(0, 6).Select(i => f.Mesh(new Vector3(5f + 4f * i, 0f, 6f))).ToList();
        var view = new GroundRect(-10f, 40f, -10f, 40f);
        var rnd = new Random(3);
        var moving = new List<int>();
        var alone = new List<int>();
        var shares = Enumerable.Range(0, crew.Shares).Select(_ => new List<int>()).ToArray();
        var left = Enumerable.Range(0, crew.Shares).Select(_ => new List<int>()).ToArray();
        // One dictionary for each share, so workers never write to the same one and need no lock.
        var placed = new Dictionary<int, Matrix4x4>[crew.Shares];
        int leftInAll = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var car in cars)
            {
                car.Root.Transform.Position += new Vector3(0.05f, 0f, 0.02f);
                car.Hubs[0].LocalRotation = car.Hubs[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * frame);
            }
            // Now and then a look is swapped, which files parts below nodes not held yet, or a part is moved across.
            var some = cars[rnd.Next(cars.Count)];
            bool first = some.Looks[0].ActiveSelf;
            if (frame % 3 == 0) { some.Looks[0].SetActive(!first); some.Looks[1].SetActive(first); }
            if (frame % 5 == 0) cars[rnd.Next(cars.Count)].Parts[rnd.Next(6)].Transform.SetParent(cars[rnd.Next(cars.Count)].Hubs[0], worldPositionStays: false);
            loose[frame % loose.Count].Transform.Position += new Vector3(0f, 0f, 0.1f);
            f.Sync(view);
            moving.Clear();
            alone.Clear();
            f.Index.Gather(view, view, moving, new List<Renderer>(), new List<RenderCell>());
            // The lists are used again each frame, so last frame's slots must go before ShareOut
            // fills them.
            foreach (var s in shares) s.Clear();
            f.Index.ShareOut(moving, alone, shares);

            // Each group's meshes in one share, each list in the gathered order, every mesh in one list.
            var shareOf = new Dictionary<GameObject, int>();
            for (int i = 0; i < shares.Length; i++)
                foreach (int slot in shares[i])
                    Assert.Equal(i, shareOf.TryAdd(f.Index.MeshAt(slot).Transform.RenderGroupRoot!, i) ? i : shareOf[f.Index.MeshAt(slot).Transform.RenderGroupRoot!]);
            foreach (var list in shares.Append(alone))
                Assert.Equal(moving.Where(list.Contains), list);
            Assert.Equal(moving.Count, shares.Sum(s => s.Count) + alone.Count);
            Assert.All(alone, slot => Assert.False(f.Index.InGroup(slot)));
            Assert.True(shares.Min(s => s.Count) > 0, $"frame {frame}: a share was given nothing");

            crew.Run(i =>
            {
                var mine = placed[i] = new Dictionary<int, Matrix4x4>();
                left[i].Clear();
                foreach (int slot in shares[i])
                {
                    // A slot refused here is left unread by the worker and set aside. The calling
                    // thread takes it once Run is over, when no worker is reading the index.
                    if (!f.Index.TakesAlone(slot)) { left[i].Add(slot); continue; }
                    ref readonly var part = ref f.Index.PartOf(slot, out var rootToWorld, out _);
                    // Row vectors are used, so the matrix applied first stands on the left: shape
                    // to root, then root to world.
                    mine[slot] = part.ShapeToRoot * rootToWorld;
                }
            });
            // ToDictionary throws on a repeated key, so a slot placed by two workers fails here.
            var all = placed.SelectMany(d => d).ToDictionary();
            leftInAll += left.Sum(l => l.Count);
            foreach (int slot in left.SelectMany(l => l))
            {
                ref readonly var part = ref f.Index.PartOf(slot, out var rootToWorld, out _);
                all[slot] = part.ShapeToRoot * rootToWorld;
            }
            Assert.Equal(shares.Sum(s => s.Count), all.Count);
            foreach (var (slot, actual) in all)
            {
                // Worked out without the transforms' own world matrices. Reading those could
                // refresh them and hide a fault that shows only while they are stale.
                var expected = ShapeToWorldUnread(f.Index.MeshAt(slot));
                for (int i = 0; i < 4; i++)
                    for (int j = 0; j < 4; j++)
                        Assert.True(MathF.Abs(expected[i, j] - actual[i, j]) < 1e-4f, $"frame {frame}: {f.Index.MeshAt(slot).GameObject.Name} placed at {actual}, not {expected}");
            }
        }
        // Without this the run could pass with each slot taken by a worker, and the path through
        // the left lists would go untested.
        Assert.True(leftInAll > 0, "no mesh was ever left to the calling thread");
    }

    /// <summary>Every shown part of <paramref name="car"/> is offered, placed where its transforms say, with its material.</summary>
    private static void AssertPlaced(Fixture f, Car car, in GroundRect view, string what)
    {
        var moving = new List<int>();
        f.Index.Gather(view, view, moving, new List<Renderer>(), new List<RenderCell>());
        var shown = car.Parts.Where(p => p.IsLive).ToHashSet();
        var offered = new HashSet<MeshRenderer>();
        foreach (int slot in moving)
        {
            var m = f.Index.MeshAt(slot);
            // The scenes that use this check hold one car and nothing else, so a slot outside a
            // group would be wrong.
            Assert.True(f.Index.InGroup(slot));
            offered.Add(m);
            ref readonly var part = ref f.Index.PartOf(slot, out var rootToWorld, out var rootScale);
            var expected = ShapeToWorldUnread(m);
            var actual = part.ShapeToRoot * rootToWorld;
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 4; j++)
                    Assert.True(MathF.Abs(expected[i, j] - actual[i, j]) < 1e-4f, $"{what}: {m.GameObject.Name} placed at {actual}, not {expected}");
            Assert.Same(m.EffectiveMaterial, part.EffectiveMaterial);
            Assert.Equal(m.Shape, part.Shape);
            // Reach is half the larger of the X and Z extents, without sign. A size of 1 under a
            // root scale of -1 multiplies to -1 and still gives 0.5.
            Assert.Equal(RenderIndex.Reach(m), MathF.Max(MathF.Abs(part.Size.X * rootScale.X), MathF.Abs(part.Size.Z * rootScale.Z)) * 0.5f, 4);
        }
        // Compared as sets in both directions: a hidden part offered fails just as a shown part
        // missing does.
        Assert.Equal(shown, offered);
    }

    /// <summary>Where a mesh's shape lies, worked out from the local placements up the chain, leaving each transform's own world matrix unread.</summary>
    private static Matrix4x4 ShapeToWorldUnread(MeshRenderer m)
    {
        var s = m.MeshScale;
        var o = m.LocalOffset;
        // Scale sits on the diagonal and the offset in the last row, so the offset is not scaled
        // by the mesh scale: a corner at X 0.5 with scale 0.3 and offset 0 lands at 0.15.
        var world = new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, o.X, o.Y, o.Z, 1);
        // Each parent's matrix goes on the right, so the walk must run from the mesh up to the
        // root.
        for (var t = m.Transform; t is not null; t = t.Parent) world *= t.LocalMatrix;
        return world;
    }
}
