/*
 * Compares the sprite names held by live scene components with SpriteNames in both directions,
 * then checks the image files behind them. PicturesOf does the walk: MemberValues reads each
 * component by reflection, Collect gathers templates from those values, the templates are
 * instantiated into the scene, and a second pass lets Sprites pick out the pictures together with
 * the path of the object holding them. The city is walked before the lab scene is built, since
 * TestRuntimes unloads one scene before the next starts.
 */
using System.Collections;
using System.Reflection;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Core;
using Parkway.Game.SceneData;

namespace Parkway.Game.Tests.Effects;

/// <summary>
/// The pictures the built scenes ask for, found by walking every object (the panels not shown yet
/// included) and every template a component keeps, so that a misspelt name fails here instead of
/// being drawn as a stand-in.
/// </summary>
public class SceneContentTests
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    [Fact]
    public void Every_picture_the_city_its_panels_and_its_templates_ask_for_is_one_of_the_game()
    {
        var g = new GameFixture();
        g.StartPlay();
        var game = PicturesOf(g.Scene);
        AssertKnown(game);

        // The city's scene goes before the lab's is created. The list in game outlives it because
        // it holds only strings, no scene objects.
        TestRuntimes.EndPrevious();
        var lab = LabSceneBuilder.CreateRuntime(LabScenario.ForArea(GameFixture.Assets), new MemoryLog());
        lab.Start();
        TestRuntimes.Track(lab);
        lab.Run(1);
        var labPictures = PicturesOf(lab.Scene);
        AssertKnown(labPictures);

        // The walk finds them all: no name is left that nothing draws.
        Assert.Equal(SpriteNames.All.Order(), game.Concat(labPictures).Select(p => p.Name).Distinct().Order());
    }

    [Fact]
    public void Every_picture_with_an_image_has_its_file_and_the_scene_uses_that_file()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Sprites");
        Assert.All(SpriteNames.WithImage, name => Assert.True(File.Exists(Path.Combine(dir, name + ".png")), $"no {name}.png in {dir}"));
        Assert.All(SpriteNames.WithImage, name => Assert.Equal(Path.Combine(dir, name + ".png"), GameFixture.Assets.Sprite(name).ImagePath));
    }

    private static void AssertKnown(List<(string Name, string Where)> pictures)
    {
        // Distinct runs on the finished text, so a component holding one unknown picture in
        // several members is reported once.
        var unknown = pictures.Where(p => !SpriteNames.All.Contains(p.Name)).Select(p => $"\"{p.Name}\" at {p.Where}").Distinct().ToList();
        Assert.True(unknown.Count == 0, "pictures the game has no name for: " + string.Join(", ", unknown));
    }

    /// <summary>Every sprite held by a component of the scene, after every template it keeps is built once under a switched-off holder.</summary>
    private static List<(string Name, string Where)> PicturesOf(Scene scene)
    {
        var templates = new List<Prefab>();
        foreach (var go in scene.AllObjects().ToList())
            foreach (var c in go.Components)
                foreach (var value in MemberValues(c))
                    Collect(value, templates);
        // The holder is switched off before anything is built under it, so no copy is ever active
        // in the scene.
        var holder = scene.CreateObject("TemplateProbe");
        holder.SetActive(false);
        foreach (var t in templates.Distinct()) scene.Instantiate(t, holder.Transform);

        var found = new List<(string, string)>();
        foreach (var go in scene.AllObjects())
            foreach (var c in go.Components)
                foreach (var value in MemberValues(c))
                    foreach (var sprite in Sprites(value))
                        found.Add((sprite.Name, $"{PathOf(go)} ({c.GetType().Name})"));
        // An empty walk would pass AssertKnown without checking anything.
        Assert.NotEmpty(found);
        return found;
    }

    private static IEnumerable<object?> MemberValues(Component c)
    {
        // Reflection on a derived type does not return private fields of its base classes, so each
        // level is read with DeclaredOnly, up to but not including Component.
        for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(Members | BindingFlags.DeclaredOnly)) yield return f.GetValue(c);
            // Only getters typed Sprite or Prefab are called, so no other getter runs; a list
            // behind an auto-property is still reached through its backing field.
            foreach (var p in type.GetProperties(Members | BindingFlags.DeclaredOnly))
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is not null && (p.PropertyType == typeof(Sprite) || p.PropertyType == typeof(Prefab)))
                    yield return p.GetValue(c);
        }
    }

    private static IEnumerable<Sprite> Sprites(object? value)
    {
        if (value is Sprite s) yield return s;
        else if (value is IEnumerable<Sprite> many)
            foreach (var m in many) yield return m;
    }

    // A template held directly, in a list, or in a list's entries (the pools' templates).
    private static void Collect(object? value, List<Prefab> templates)
    {
        // A string is enumerable too, hence the exclusion.
        if (value is Prefab p) templates.Add(p);
        else if (value is IEnumerable items and not string)
            foreach (var item in items)
            {
                // An entry that is no template itself is opened one level deep, and only if its
                // type's namespace starts with Parkway.
                if (item is Prefab q) templates.Add(q);
                else if (item is not null && !item.GetType().IsPrimitive && item.GetType().Namespace?.StartsWith("Parkway", StringComparison.Ordinal) == true)
                    foreach (var f in item.GetType().GetFields(Members))
                        if (f.GetValue(item) is Prefab r) templates.Add(r);
            }
    }

    /// <summary>
    /// Climbs to the root first: C under B under A gives "A/B/C".
    /// </summary>
    private static string PathOf(GameObject go) => go.Transform.Parent is { } parent ? PathOf(parent.GameObject) + "/" + go.Name : go.Name;
}
