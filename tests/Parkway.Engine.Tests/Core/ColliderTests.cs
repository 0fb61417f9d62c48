/*
 * Checks that the physics finds colliders where their objects are now, and only while they are
 * switched on, active and not destroyed. Each test builds a small scene, changes transforms or
 * switches, and casts rays straight down to see which collider answers. No step is run between
 * such a change and the cast that checks it, so the physics must be up to date by the time it is
 * asked.
 */
using System.Numerics;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

public class ColliderTests
{
    [Fact]
    public void Colliders_follow_their_object_and_count_only_while_live()
    {
        GameObject parent = null!, box = null!;
        BoxCollider col = null!;
        var rt = TestScene.Start(s =>
        {
            parent = s.CreateObject("Parent");
            box = s.CreateObject("Box", parent.Transform);
            col = box.AddComponent<BoxCollider>();
        });
        var physics = rt.Scene.Physics;
        // The ray starts 5 above the point and is 10 long, so it passes through any box centred
        // there.
        bool Hit(Vector3 at) => physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
        Assert.True(Hit(Vector3.Zero));
        // Only the parent moves; the box must come along through the hierarchy and leave nothing
        // at its old place.
        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(Hit(Vector3.Zero));
        Assert.True(Hit(new Vector3(10, 0, 0)));
        // The parent's scale widens the child's box too, so a point 1.5 from its centre is now
        // hit.
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.True(Hit(new Vector3(11.5f, 0, 0)));
        col.Enabled = false;
        Assert.False(Hit(new Vector3(10, 0, 0)));
        col.Enabled = true;
        // Here the collider itself stays enabled; an inactive parent is enough to take it out.
        parent.SetActive(false);
        Assert.False(Hit(new Vector3(10, 0, 0)));
        parent.SetActive(true);
        Assert.True(physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(col, hit.Collider());
        // Destroying the parent takes the child's collider with it at once.
        rt.Scene.DestroyImmediate(parent);
        Assert.False(Hit(new Vector3(10, 0, 0)));
    }

    [Fact]
    public void Colliders_that_swap_their_places_in_the_physics_while_switched_off_each_still_follow_their_own_object()
    {
        GameObject a = null!, b = null!;
        BoxCollider ca = null!, cb = null!;
        var rt = TestScene.Start(s =>
        {
            a = s.CreateObject("A");
            ca = a.AddComponent<BoxCollider>();
            b = s.CreateObject("B");
            cb = b.AddComponent<BoxCollider>();
        });
        var physics = rt.Scene.Physics;
        // Returns the collider under the given x, or null, so a test can tell whose box was hit
        // and not merely that one was.
        BoxCollider? At(float x) =>
            physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out var hit, 10f) ? hit.Collider() : null;
        a.Transform.Position = new Vector3(10, 0, 0);
        b.Transform.Position = new Vector3(20, 0, 0);
        Assert.Same(ca, At(10));
        // Off in turn, and on in the other order: each comes back where the other was filed.
        ca.Enabled = false;
        cb.Enabled = false;
        ca.Enabled = true;
        cb.Enabled = true;
        // A collider that still used its old slot would now move the other's box, so both new
        // places are checked for their owner and the old ones for being empty.
        a.Transform.Position = new Vector3(30, 0, 0);
        b.Transform.Position = new Vector3(40, 0, 0);
        Assert.Same(ca, At(30));
        Assert.Same(cb, At(40));
        Assert.Null(At(10));
        Assert.Null(At(20));
    }

    [Fact]
    public void Two_colliders_on_one_object_switched_on_and_off_allocate_nothing_and_still_follow_it()
    {
        GameObject tile = null!;
        BoxCollider road = null!, taken = null!;
        var rt = TestScene.Start(s =>
        {
            tile = s.CreateObject("Tile");
            road = tile.AddComponent<BoxCollider>();
            taken = tile.AddComponent<BoxCollider>();
            // Narrow but tall: its top is 1.5 above the centre, so a ray from above meets it
            // before the road's box.
            taken.Size = new Vector3(0.5f, 3f, 0.5f);
        });
        rt.Step(TestScene.Dt);
        var physics = rt.Scene.Physics;
        // The cast after each switch makes the physics do any work it had put off, so that work
        // falls within the measurement too.
        void Toggle(int times)
        {
            for (int i = 0; i < times; i++)
            {
                taken.Enabled = false;
                taken.Enabled = true;
                physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f); // as a frame's casts would
            }
        }
        // Warm-up: one-time costs such as compiling methods and growing buffers must be over
        // before the count is read.
        Toggle(10);
        // Counts this thread's allocations only, so tests running elsewhere do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Toggle(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Moved while switched off, and after: both colliders are found at the new place only.
        taken.Enabled = false;
        tile.Transform.Position = new Vector3(6, 0, 0);
        taken.Enabled = true;
        Assert.True(physics.Raycast(new Vector3(6, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(taken, hit.Collider()); // the taller one
        tile.Transform.Position = new Vector3(-6, 0, 0);
        Assert.False(physics.Raycast(new Vector3(6, 5, 0), -Vector3.UnitY, out _, 10f));
        Assert.True(physics.Raycast(new Vector3(-6, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(taken, hit.Collider());
        // With no step after Destroy, the cast below must already pass the destroyed collider by
        // and reach the road, which still follows the tile.
        rt.Scene.Destroy(taken);
        tile.Transform.Position = new Vector3(3, 0, 0);
        Assert.True(physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(road, hit.Collider());
        Assert.False(physics.Contains(taken));
    }
}
