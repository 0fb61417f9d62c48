/*
 * Checks the text form of a scene, in which each object becomes one line of JSON. Build makes a
 * small scene with a known place for every object, Start runs it in a window of 200 by 100, and
 * Dump writes it out and parses each line back. The tests then pick a line by its path and compare
 * its values with ones worked out by hand from Build. A change to Build's objects, their order or
 * their positions therefore changes what several tests expect.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;

namespace Parkway.Desktop.Tests;

public class SceneDumpTests
{
    /// <summary>
    /// Gives the dump one field of each shape it must handle: a number, a list of vectors, a nested
    /// dictionary with an enum and a null, and a colour.
    /// </summary>
    private sealed class Probe : Component
    {
        public override void DescribeForDump(IDictionary<string, object?> fields)
        {
            fields["speed"] = 2.5f;
            fields["route"] = new List<Vector3> { new(1, 2, 3) };
            fields["state"] = new Dictionary<string, object?> { ["lane"] = 2, ["side"] = MeshShape.Cone, ["next"] = null };
            fields["tint"] = new Color(1, 0.5f, 0, 1);
        }
    }

    /// <summary>
    /// The size is set before the start and fixes the expected numbers: the middle of the window is
    /// (100, 50).
    /// </summary>
    private static Runtime Start(Action<Scene> build)
    {
        var runtime = new Runtime(new SceneBuilder[] { s => build(s) }, log: new MemoryLog());
        runtime.Screen.Width = 200;
        runtime.Screen.Height = 100;
        runtime.Start();
        return runtime;
    }

    /// <summary>A camera at the origin looking along +z, objects in front of and behind it, a hierarchy and a canvas.</summary>
    private static void Build(Scene s)
    {
        var cam = s.CreateObject("Camera");
        s.MainCamera = cam.AddComponent<Camera>();
        s.CreateObject("Front").Transform.Position = new Vector3(0, 0, 10);
        s.CreateObject("Behind").Transform.Position = new Vector3(0, 0, -5);
        var parent = s.CreateObject("Parent");
        parent.Tag = "Player";
        parent.Layer = 3;
        var a = s.CreateObject("A", parent.Transform);
        s.CreateObject("A1", a.Transform).AddComponent<Probe>();
        // Switched off, yet still expected in the dump, where its active field is false.
        s.CreateObject("B", parent.Transform).SetActive(false);

        var canvasGo = s.CreateObject("Canvas");
        // The reference size equals the window's, so one canvas unit is one pixel and the
        // rectangles can be worked out without a scale.
        canvasGo.AddComponent<Canvas>().ReferenceResolution = new Vector2(200, 100);
        var label = s.CreateObject("Label", canvasGo.Transform);
        // Anchored to the top left corner, 10 to the right and 20 down, since y points up on the
        // canvas. Counted from the top this gives the rectangle 10, 20, 50, 30.
        label.AddComponent<RectTransform>().Anchor(new Vector2(0, 1), new Vector2(10, -20), new Vector2(50, 30));
        label.AddComponent<UIText>().Text = "Coins: $5 +1";
        var badge = s.CreateObject("Badge", canvasGo.Transform);
        // The same placement at twice the size: the corner stays at 10, 20 and the rectangle
        // becomes 100 by 60. This catches a dump that leaves out the scale.
        badge.Transform.LocalScale = new Vector3(2, 2, 1);
        badge.AddComponent<RectTransform>().Anchor(new Vector2(0, 1), new Vector2(10, -20), new Vector2(50, 30));
        badge.AddComponent<UIImage>();
    }

    private static List<JsonElement> Dump(Runtime runtime)
    {
        var writer = new StringWriter();
        SceneDump.Write(runtime.Scene, writer);
        var text = writer.ToString();
        Assert.EndsWith("\n", text);
        // The last newline is taken off first, because the empty piece after it would not parse.
        // Clone detaches each element from its document, so it can be used without keeping the
        // document.
        return text.TrimEnd('\n').Split('\n').Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Throws if the path is missing or occurs twice, so objects in a test scene need distinct
    /// paths.
    /// </summary>
    private static JsonElement Line(List<JsonElement> lines, string path) => lines.Single(l => l.GetProperty("path").GetString() == path);

    private static float[] Numbers(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();

    /// <summary>
    /// Parent/A/A1 comes before Parent/B because a subtree is finished before the next sibling
    /// starts. Siblings and roots keep the order in which Build creates them.
    /// </summary>
    [Fact]
    public void Lists_every_object_depth_first_in_child_order()
    {
        var lines = Dump(Start(Build));
        Assert.Equal(
            new[] { "Camera", "Front", "Behind", "Parent", "Parent/A", "Parent/A/A1", "Parent/B", "Canvas", "Canvas/Label", "Canvas/Badge" },
            lines.Select(l => l.GetProperty("path").GetString()));
    }

    [Fact]
    public void Writes_placement_state_and_components_of_an_object()
    {
        var lines = Dump(Start(Build));
        var parent = Line(lines, "Parent");
        Assert.True(parent.GetProperty("active").GetBoolean());
        Assert.Equal(3, parent.GetProperty("layer").GetInt32());
        Assert.Equal("Player", parent.GetProperty("tag").GetString());
        Assert.False(Line(lines, "Parent/B").GetProperty("active").GetBoolean());
        Assert.Equal(new[] { 0f, 0f, 10f }, Numbers(Line(lines, "Front").GetProperty("position")));
        Assert.Equal(3, Line(lines, "Front").GetProperty("euler").GetArrayLength());
        // The list holds the components added to the object, in the order they were added; the
        // transform is not among them.
        Assert.Equal(new[] { "Camera" }, Line(lines, "Camera").GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(new[] { "RectTransform", "UIText" }, Line(lines, "Canvas/Label").GetProperty("components").EnumerateArray().Select(c => c.GetString()));
    }

    [Theory]
    [InlineData("Front", true)]
    [InlineData("Behind", false)]
    [InlineData("Camera", false)]
    public void Screen_point_is_null_unless_in_front_of_the_camera(string path, bool inFront)
    {
        var screen = Line(Dump(Start(Build)), path).GetProperty("screen");
        // Front lies on the camera's axis, so it lands in the middle of the window. The camera
        // itself is at distance zero and gets null, so a point must be truly in front.
        if (inFront) Assert.Equal(new[] { 100f, 50f }, Numbers(screen));
        else Assert.Equal(JsonValueKind.Null, screen.ValueKind);
    }

    [Fact]
    public void Screen_point_is_null_without_a_camera()
    {
        var lines = Dump(Start(s => s.CreateObject("Alone").Transform.Position = new Vector3(0, 0, 5)));
        Assert.Equal(JsonValueKind.Null, Line(lines, "Alone").GetProperty("screen").ValueKind);
    }

    [Theory]
    [InlineData("Canvas/Label", new[] { 10f, 20f, 50f, 30f })]
    [InlineData("Canvas/Badge", new[] { 10f, 20f, 100f, 60f })]
    public void Ui_elements_carry_their_drawn_rectangle_in_window_pixels_from_the_top_left(string path, float[] rect)
    {
        Assert.Equal(rect, Numbers(Line(Dump(Start(Build)), path).GetProperty("rect")));
    }

    [Fact]
    public void Only_elements_with_text_carry_text_and_only_ui_elements_a_rect()
    {
        var lines = Dump(Start(Build));
        Assert.Equal("Coins: $5 +1", Line(lines, "Canvas/Label").GetProperty("text").GetString());
        Assert.False(Line(lines, "Canvas/Badge").TryGetProperty("text", out _));
        Assert.False(Line(lines, "Front").TryGetProperty("rect", out _));
        // The canvas object has no RectTransform, so it counts as a plain object here even though
        // its children are UI elements.
        Assert.False(Line(lines, "Canvas").TryGetProperty("rect", out _));
    }

    [Fact]
    public void Components_add_their_own_fields_of_any_shape()
    {
        // The fields stand directly on the object's line, next to path and position, not in an
        // entry for the component.
        var probe = Line(Dump(Start(Build)), "Parent/A/A1");
        Assert.Equal(2.5f, probe.GetProperty("speed").GetSingle());
        Assert.Equal(new[] { 1f, 2f, 3f }, Numbers(probe.GetProperty("route")[0]));
        var state = probe.GetProperty("state");
        Assert.Equal(2, state.GetProperty("lane").GetInt32());
        // Enums are written by name, vectors as three numbers and colours as four; a null stays in
        // the output as null rather than being dropped.
        Assert.Equal("Cone", state.GetProperty("side").GetString());
        Assert.Equal(JsonValueKind.Null, state.GetProperty("next").ValueKind);
        Assert.Equal(new[] { 1f, 0.5f, 0f, 1f }, Numbers(probe.GetProperty("tint")));
    }

    [Fact]
    public void Numbers_do_not_follow_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so a clone is changed. With its decimal comma a
            // careless writer would give 2,5 for the speed.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            // Looks at the raw text instead of going through Dump, since the way the number is
            // spelled is what matters here.
            var writer = new StringWriter();
            SceneDump.Write(Start(Build).Scene, writer);
            Assert.Contains("\"speed\":2.5", writer.ToString());
        }
        finally
        {
            // Restored even when the assert fails, so that the comma doesn't reach later tests on
            // this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
