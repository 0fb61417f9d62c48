using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>
/// The paid locks: the stair lock in front of a stair, cover locks over blocks of slots, and the
/// service that opens the pop-up when one is tapped. Each lock's number is fixed here, from where it
/// stands in the world, so it is the same in every run and its bought mark is found again.
/// <code>
/// LockParkingStair        (parent of the stair lock; its parent's first child is the stair)
///   Lock                  LockSystem, collider on the lock layer
///   Cover
///   Sign / Board / Plate, PriceText
/// CoverLock               tagged "LockSystem"
///   Lock                  LockSystem, collider over the whole block
///   Sign / Post, Board, PriceText
///   Cover
/// </code>
/// </summary>
public static class LockScenery
{
    /// <summary>Areas (by index) with a cover lock over the two farthest rows of their two columns toward -x.</summary>
    public static readonly int[] CoverAreas = { 1, 3, 4 };

    private static readonly Material Crate = new("LockCrate", Color.Hex("#c8965a"));
    private static readonly Material Tarp = new("LockTarp", Color.Hex("#e8734a"));
    private static readonly Material Metal = new("LockMetal", Color.Hex("#ffc93c"));
    private static readonly Material Board = new("LockBoard", Color.Hex("#1f2a44"));
    private static readonly Material Post = new("LockPost", Color.Hex("#c9ccd3"));

    public static int StairLockId(int areaIndex) => 1000 + areaIndex;

    public static int CoverLockId(int areaIndex) => 2000 + areaIndex;

    /// <summary>Cover locks and the unlock service; built after the panels, whose pop-up it drives.</summary>
    public static void Build(Scene scene, Transform managers, SceneRefs refs)
    {
        foreach (int index in CoverAreas)
            if (index < refs.Areas.Count) CoverLock(refs.Areas[index], CoverLockId(index));
        var unlock = scene.CreateObject("UnlockController", managers).AddComponent<UnlockController>();
        unlock.layerLockSystem = Layers.Mask(Layers.Lock);
        unlock.unlockPopup = refs.UnlockPopup;
        unlock.headerText = refs.UnlockHeader;
    }

    public static void StairLock(Transform site, int id)
    {
        var scene = site.GameObject.Scene;
        var parent = scene.CreateObject(LockSystem.StairLockName, site);
        var lockGo = scene.CreateObject("Lock", parent.Transform);
        lockGo.Layer = Layers.Lock;
        Shapes.Collider(lockGo, new Vector3(0f, 1.2f, 0f), new Vector3(1f, 2.4f, 1f));
        lockGo.AddComponent<LockSystem>().myID = id;

        var cover = scene.CreateObject("Cover", parent.Transform);
        Shapes.Box(cover.Transform, "Crate", Crate, new Vector3(0f, 0.9f, 0f), new Vector3(0.96f, 1.8f, 0.96f));
        Shapes.Box(cover.Transform, "Band", Metal, new Vector3(0f, 1.2f, 0f), new Vector3(1f, 0.12f, 1f));
        Padlock(cover.Transform, new Vector3(0f, 0.7f, -0.5f));

        var sign = scene.CreateObject("Sign", parent.Transform);
        var board = scene.CreateObject("Board", sign.Transform);
        board.Transform.LocalPosition = new Vector3(0f, 2.2f, -0.3f);
        Shapes.Box(board.Transform, "Plate", Board, Vector3.Zero, new Vector3(0.9f, 0.45f, 0.06f));
        PriceText(board.Transform);
    }

    /// <summary>A tarp over the block's slots with a priced sign; its collider stops paths and rolls at the block.</summary>
    private static void CoverLock(GameObject area, int id)
    {
        var block = Block(area);
        if (block.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in block)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = new Vector3(max.X - min.X + 1f, 0f, max.Z - min.Z + 1f);
        var scene = area.Scene;
        var parent = scene.CreateObject("CoverLock", area.Transform);
        parent.Tag = LockSystem.CoverTag;
        parent.Transform.Position = (min + max) * 0.5f;

        var lockGo = scene.CreateObject("Lock", parent.Transform);
        lockGo.Layer = Layers.Lock;
        Shapes.Collider(lockGo, new Vector3(0f, 0.5f, 0f), size with { Y = 1f });
        lockGo.AddComponent<LockSystem>().myID = id;

        var sign = scene.CreateObject("Sign", parent.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, 0f, -size.Z * 0.5f + 0.2f);
        Shapes.Box(sign.Transform, "Post", Post, new Vector3(0f, 0.5f, 0f), new Vector3(0.08f, 1f, 0.08f));
        Shapes.Box(sign.Transform, "Board", Board, new Vector3(0f, 1.1f, 0f), new Vector3(0.8f, 0.4f, 0.06f));
        var text = scene.CreateObject("PriceText", sign.Transform);
        text.Transform.LocalPosition = new Vector3(0f, 1.1f, -0.05f);
        text.AddComponent<TextRenderer>().Size = 0.32f;
        text.GetComponent<TextRenderer>()!.Color = Palette.Gold;

        var cover = scene.CreateObject("Cover", parent.Transform);
        Shapes.Box(cover.Transform, "Tarp", Tarp, new Vector3(0f, 0.2f, 0f), new Vector3(size.X - 0.06f, 0.4f, size.Z - 0.06f));
        Padlock(cover.Transform, new Vector3(0.45f, 0.45f, -size.Z * 0.5f + 0.3f));
    }

    /// <summary>The slots of the two farthest rows in the two columns farthest toward -x; door slots are left out.</summary>
    private static List<Vector3> Block(GameObject area)
    {
        var slots = area.Transform.GetChild(0);
        var parks = new List<Park>();
        for (int i = 0; i < slots.ChildCount; i++)
            if (slots.GetChild(i).GameObject.GetComponent<Park>() is { } p) parks.Add(p);
        if (parks.Count == 0) return new List<Vector3>();
        var rows = parks.Select(p => p.Transform.Position.Z).Distinct().OrderByDescending(z => z).Take(2).ToList();
        var top = parks.Where(p => rows.Contains(p.Transform.Position.Z)).ToList();
        var columns = top.Select(p => p.Transform.Position.X).Distinct().OrderBy(x => x).Take(2).ToList();
        return top.Where(p => columns.Contains(p.Transform.Position.X) && !p.isDoor).Select(p => p.Transform.Position).ToList();
    }

    private static void PriceText(Transform board)
    {
        var text = board.GameObject.Scene.CreateObject("PriceText", board);
        text.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
        var t = text.AddComponent<TextRenderer>();
        t.Size = 0.34f;
        t.Color = Palette.Gold;
    }

    private static void Padlock(Transform parent, Vector3 at)
    {
        Shapes.Box(parent, "PadlockBody", Metal, at, new Vector3(0.3f, 0.26f, 0.08f));
        Shapes.Add(parent, "PadlockShackle", MeshShape.Cylinder, Post, at + new Vector3(0f, 0.2f, 0f), new Vector3(0.18f, 0.16f, 0.05f));
    }
}
