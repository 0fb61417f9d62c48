/*
 * Tests which renderers and render groups are noted in RenderChanges for a host that draws the
 * scene, and when. Setters in the scene add notes, and Take and TakeGroups hand them over and
 * empty their lists. A moved transform stays stale until LocalToWorld is read, and outside a
 * render group a stale transform adds no further note for a move. The tests therefore depend on
 * the order of moving, reading and taking. The last test covers the version counter of Material.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.Tests.Core;

namespace Parkway.Engine.Tests.Rendering;

public class RenderChangesTests
{
    /// <summary>A parent with a renderer-less child holding a mesh: the shape of a car's parts.</summary>
    public sealed class Fixture
    {
        public readonly Runtime Runtime;
        public readonly GameObject Parent, Child;
        public readonly MeshRenderer Mesh;
        public readonly RenderChanges Changes = new();

        public Fixture()
        {
            GameObject parent = null!, child = null!;
            MeshRenderer mesh = null!;
            Runtime = TestScene.Start(s =>
            {
                parent = s.CreateObject("Car");
                var model = s.CreateObject("Model", parent.Transform);
                child = s.CreateObject("Body", model.Transform);
                mesh = child.AddComponent<MeshRenderer>();
            });
            (Parent, Child, Mesh) = (parent, child, mesh);
            Runtime.Scene.RenderChanges = Changes;
            _ = Mesh.Transform.LocalToWorld; // the host has read it, as after filing it
            // Drops whatever the setup has noted, so each test sees only its own changes.
            Changes.Take();
        }

        /// <summary>
        /// Copies the notes into a list of the test's own, which stays as it is while the test goes
        /// on.
        /// </summary>
        public List<Renderer> Take() => new(Changes.Take());
    }

    /// <summary>
    /// Each action runs twice on one fixture, so it has to bear repeating, the destroying ones
    /// included. Most set the same value again, while the turn adds another 90 degrees.
    /// </summary>
    public static TheoryData<string, Action<Fixture>> Changes => new()
    {
        { "parent moved", f => f.Parent.Transform.Position = new Vector3(3, 0, 1) },
        { "parent turned", f => f.Parent.Transform.Rotate(new Vector3(0, 90, 0)) },
        { "own object scaled", f => f.Child.Transform.LocalScale = new Vector3(2, 1, 1) },
        { "parent hidden", f => f.Parent.SetActive(false) },
        { "object hidden", f => f.Child.SetActive(false) },
        { "renderer disabled", f => f.Mesh.Enabled = false },
        { "renderer destroyed", f => f.Runtime.Scene.Destroy(f.Mesh) },
        { "object destroyed now", f => f.Runtime.Scene.DestroyImmediate(f.Child) },
        { "material swapped", f => f.Mesh.SharedMaterial = new Material("Paint", Color.White) },
        { "shape changed", f => f.Mesh.Shape = MeshShape.Sphere },
        { "size changed", f => f.Mesh.MeshScale = new Vector3(1, 2, 1) },
        { "offset changed", f => f.Mesh.LocalOffset = new Vector3(0, 1, 0) },
        { "painted like another", f => f.Mesh.MaterialSource = f.Mesh },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_how_a_renderer_draws_is_noted_once(string change, Action<Fixture> act)
    {
        var f = new Fixture();
        act(f);
        act(f);
        // The pattern demands exactly one entry, and it must be the mesh even when the parent was
        // what changed.
        Assert.True(f.Take() is [var only] && only == f.Mesh, change);
        Assert.Empty(f.Take());
    }

    [Fact]
    public void A_move_is_noted_again_once_the_host_has_read_where_the_renderer_is()
    {
        var f = new Fixture();
        f.Parent.Transform.Position = new Vector3(1, 0, 0);
        Assert.Single(f.Take());
        // Not read yet: still dirty, so a second move says nothing new; the host reads the latest place anyway.
        f.Parent.Transform.Position = new Vector3(2, 0, 0);
        Assert.Empty(f.Take());
        // This read yields the second position although it was never noted, and clears the stale
        // mark so that the next move is noted.
        Assert.Equal(2f, f.Mesh.Transform.LocalToWorld.Translation.X);
        f.Parent.Transform.Position = new Vector3(3, 0, 0);
        Assert.Single(f.Take());
    }

    [Fact]
    public void A_renderer_added_or_shown_is_noted_and_a_scene_without_a_host_index_keeps_no_notes()
    {
        var f = new Fixture();
        f.Child.SetActive(false);
        f.Take();
        f.Child.SetActive(true);
        var added = f.Parent.AddComponent<SpriteRenderer>();
        // Notes come in the order they were made: the mesh was shown before the sprite renderer
        // was added.
        Assert.Equal(new Renderer[] { f.Mesh, added }, f.Take());

        // The list was just emptied and the mesh's transform is not stale, so with the index still
        // attached the changes below would be noted.
        f.Runtime.Scene.RenderChanges = null;
        f.Parent.Transform.Position = new Vector3(5, 0, 5);
        f.Child.SetActive(false);
        Assert.Equal(0, f.Changes.PendingCount);
    }

    [Fact]
    public void A_render_group_s_move_is_one_note_for_the_group_while_changes_below_it_are_noted_for_their_renderers()
    {
        var f = new Fixture();
        f.Parent.RenderGroup = true;
        // Three transforms are moved by this, but the mesh gets no note of its own; the group's
        // root stands for everything below it.
        f.Parent.Transform.Position = new Vector3(1, 0, 0);
        Assert.Empty(f.Take());
        Assert.Equal(new[] { f.Parent }, f.Changes.TakeGroups());
        // Groups are kept apart from renderers and are emptied by their own call.
        Assert.Empty(f.Changes.TakeGroups());

        // The parts were not read, so they are still dirty; the group's root alone is read, and its next move is noted again.
        _ = f.Parent.Transform.LocalToWorld;
        f.Parent.Transform.Rotate(new Vector3(0, 90, 0));
        Assert.Equal(new[] { f.Parent }, f.Changes.TakeGroups());

        // Read where the mesh is (as drawing it does): a change of the part itself is noted for its renderer.
        _ = f.Mesh.Transform.LocalToWorld;
        f.Child.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Renderer[] { f.Mesh }, f.Take());
        Assert.Empty(f.Changes.TakeGroups());
        // The transform is still stale from the move above, yet hiding is noted: staleness holds
        // back only notes about moves.
        f.Child.SetActive(false);
        Assert.Equal(new Renderer[] { f.Mesh }, f.Take());
    }

    [Fact]
    public void Below_a_render_group_a_part_s_own_change_is_noted_while_stale_and_every_change_raises_its_transform_s_version()
    {
        var f = new Fixture();
        var model = f.Child.Transform.Parent!;
        f.Parent.RenderGroup = true;
        f.Parent.Transform.Position = new Vector3(1, 0, 0); // every part below is stale now, and stays so unread
        f.Changes.TakeGroups();
        // Taken after the parent's move, so each version below has to rise by exactly one for the
        // single change made to it.
        int child = f.Child.Transform.Version, above = model.Version;
        // The part is stale, but inside a group its own move must still be noted, because the
        // group's note tells only of the root's move.
        f.Child.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Renderer[] { f.Mesh }, f.Take());
        // A stale transform above it notes nothing; its version tells.
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Assert.Empty(f.Take());
        // The child's version rose once, for its own move; turning the model above it did not
        // raise it. A reader that relies on versions has to check the transforms in between as
        // well.
        Assert.Equal((child + 1, above + 1), (f.Child.Transform.Version, model.Version));

        // Outside a group a stale transform notes nothing more, as before.
        var truck = f.Runtime.Scene.CreateObject("Truck");
        truck.RenderGroup = true;
        f.Parent.RenderGroup = false;
        f.Parent.Transform.Position = new Vector3(2, 0, 0);
        // Clears the notes of the parent's move but reads no transform, so the child stays stale
        // for the next step.
        f.Take();
        f.Child.Transform.LocalPosition = new Vector3(0, 2, 0);
        Assert.Empty(f.Take());

        // Whether a part is below a group follows it when it is moved under another parent.
        f.Child.Transform.SetParent(truck.Transform, false);
        Assert.Equal(truck, f.Child.Transform.RenderGroupRoot);
        // Removes anything the change of parent has noted, so the next note can come only from the
        // move.
        f.Changes.Take();
        f.Child.Transform.LocalPosition = new Vector3(0, 3, 0);
        Assert.Equal(new Renderer[] { f.Mesh }, f.Take());
        // Back under a parent without a group, the same kind of move on a stale transform is
        // silent again.
        f.Child.Transform.SetParent(model, false);
        Assert.Null(f.Child.Transform.RenderGroupRoot);
        f.Changes.Take();
        f.Child.Transform.LocalPosition = new Vector3(0, 4, 0);
        Assert.Empty(f.Take());
    }

    /// <summary>
    /// Depth writes are switched through SetInt by property name, so that route has to raise the
    /// version as well as the plain setters.
    /// </summary>
    public static TheoryData<string, Action<Material>> MaterialChanges => new()
    {
        { "colour", m => m.Color = Color.Black },
        { "unlit", m => m.Unlit = true },
        { "render queue", m => m.RenderQueue = Material.TransparentQueue },
        { "shader queue", m => m.ShaderQueue = Material.TransparentQueue },
        { "depth writes", m => m.SetInt("_ZWrite", 0) },
    };

    [Theory]
    [MemberData(nameof(MaterialChanges))]
    public void A_material_counts_every_change_of_what_the_host_draws_by(string change, Action<Material> act)
    {
        var m = new Material("Stairs", Color.White);
        int before = m.Version;
        act(m);
        // Only a difference is required and not a step of one, so a setter may raise the version
        // more than once.
        Assert.True(m.Version != before, change);
    }
}
