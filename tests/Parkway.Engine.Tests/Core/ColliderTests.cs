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
        bool Hit(Vector3 at) => physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
        Assert.True(Hit(Vector3.Zero));
        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(Hit(Vector3.Zero));
        Assert.True(Hit(new Vector3(10, 0, 0)));
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.True(Hit(new Vector3(11.5f, 0, 0)));
        col.Enabled = false;
        Assert.False(Hit(new Vector3(10, 0, 0)));
        col.Enabled = true;
        parent.SetActive(false);
        Assert.False(Hit(new Vector3(10, 0, 0)));
        parent.SetActive(true);
        Assert.True(physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(col, hit.Collider());
        rt.Scene.DestroyImmediate(parent);
        Assert.False(Hit(new Vector3(10, 0, 0)));
    }
}
