/*
 * Checks that the threaded scene walk reports the same components in the same order as a plain
 * recursive one. DeepScene builds the tree and notes the expected components while it grows, and
 * the test compares that list with the walk's.
 */
using Parkway.Desktop.Rendering;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Desktop.Tests;

public class SceneWalkTests
{
    /// <summary>
    /// A scene deeper than the walk's split, with inactive subtrees, disabled and unwanted components,
    /// and the components the walk should find, listed depth first.
    /// </summary>
    private static (Runtime Runtime, List<Component> Expected) DeepScene()
    {
        var runtime = new Runtime(new SceneBuilder[] { _ => { } }, log: new MemoryLog());
        runtime.Start();
        var expected = new List<Component>();
        int n = 0;
        void Grow(Transform? parent, int depth, bool active)
        {
            var go = runtime.Scene.CreateObject($"Node{n}", parent);
            int id = n++;
            // Switches off ids 5, 22, 39 and so on.
            if (id % 17 == 5) go.SetActive(false);
            // Passed down to the children, so nothing below an inactive node is expected, even if
            // the child itself is switched on.
            active &= go.ActiveSelf;
            var first = go.AddComponent<MeshRenderer>();
            go.AddComponent<DirectionalLight>();
            var second = go.AddComponent<MeshRenderer>();
            if (id % 5 == 2) second.Enabled = false;
            if (active)
            {
                expected.Add(first);
                if (second.Enabled) expected.Add(second);
            }
            // Six levels, with one to four children per node: id 3 gets four.
            if (depth < 5)
                for (int i = 0; i < 1 + id % 4; i++) Grow(go.Transform, depth + 1, active);
        }
        for (int i = 0; i < 3; i++) Grow(null, 0, true);
        return (runtime, expected);
    }

    [Fact]
    public void Finds_the_live_wanted_components_in_scene_order_however_the_threads_share_the_work()
    {
        var (runtime, expected) = DeepScene();
        Assert.True(expected.Count > 200, $"only {expected.Count} components");
        using var walk = new SceneWalk(c => c is MeshRenderer);
        var found = new List<Component>();
        // Repeated on one walk because thread timing varies between runs.
        for (int run = 0; run < 20; run++)
        {
            found.Clear();
            walk.Run(runtime.Scene, found.Add);
            Assert.Equal(expected, found);
        }
    }
}
