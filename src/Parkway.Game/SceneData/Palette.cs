/*
 * Keeps the colours of the scene's surfaces and of the UI in one place. The materials are instance
 * fields, so each Palette owns a fresh set; the colours below them are static, so PanelBuilder and
 * LockScenery read them without an instance. A hex value changed here does not reach the literals
 * that repeat it elsewhere, such as the navy and gold in LockScenery's own materials.
 */
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.SceneData;

/// <summary>Shared materials and UI colours of the scene. One instance per scene build.</summary>
public sealed class Palette
{
    public readonly Material Grass = new("Grass", Color.Hex("#7ec86a"));
    public readonly Material GrassDark = new("GrassDark", Color.Hex("#6cb85a"));
    public readonly Material Asphalt = new("Asphalt", Color.Hex("#454a55"));
    public readonly Material Crossing = new("Crossing", Color.Hex("#4c525e"));
    /// <summary>
    /// Unlit, so the paint keeps its colour whatever the light, while the asphalt is shaded.
    /// </summary>
    public readonly Material LaneLine = new("LaneLine", Color.Hex("#f4f1e6")) { Unlit = true };
    public readonly Material Curb = new("Curb", Color.Hex("#c9ccd3"));
    public readonly Material SlotSurface = new("SlotSurface", Color.Hex("#dfe5ee"));
    public readonly Material SlotLine = new("SlotLine", Color.Hex("#ffffff")) { Unlit = true };
    public readonly Material SlotMark = new("SlotMark", Color.Hex("#cfd7e3"));
    public readonly Material DoorMark = new("DoorMark", Color.Hex("#ffc93c"));
    public readonly Material DoorGlow = new("DoorGlow", Color.Hex("#ffb01f")) { Unlit = true };
    public readonly Material Arrow = new("Arrow", Color.Hex("#ffffff")) { Unlit = true };
    public readonly Material Lot = new("Lot", Color.Hex("#aab3c2"));
    public readonly Material TreeTrunk = new("TreeTrunk", Color.Hex("#8a5a3b"));
    public readonly Material TreeLeaves = new("TreeLeaves", Color.Hex("#3f9c4a"));
    public readonly Material TreeLeavesLight = new("TreeLeavesLight", Color.Hex("#5cb85c"));
    public readonly Material BarrierRed = new("BarrierRed", Color.Hex("#e04848"));
    /// <summary>
    /// ReachMark repeats this blue at 0.22 alpha; change both together to keep the path and its
    /// reach marks matching.
    /// </summary>
    public readonly Material PathLine = new("PathLine", Color.Hex("#2f80ff")) { Unlit = true };

    /// <summary>The faint mark on a bay the path being drawn can still reach.</summary>
    public readonly Material ReachMark = new("ReachMark", Color.Hex("#2f80ff").WithAlpha(0.22f)) { Unlit = true, RenderQueue = Material.TransparentQueue };
    public readonly Material Booth = new("Booth", Color.Hex("#f0c04a"));
    public readonly Material BarrierWhite = new("BarrierWhite", Color.Hex("#f5f5f5"));
    /// <summary>The soft round shadows under trees and cars where no real shadows are drawn; alpha is their depth.</summary>
    public readonly Material Shadow = new("Shadow", Color.Hex("#1a223078")) { Unlit = true };
    /// <summary>
    /// The material's own name is "ParkingStair", not the field's name, so a lookup by name must
    /// use that.
    /// </summary>
    public readonly Material Stair = new("ParkingStair", Color.Hex("#7fb2e559"));

    public static readonly Color Navy = Color.Hex("#1f2a44");
    public static readonly Color Sky = Color.Hex("#8fd3ff");
    public static readonly Color Gold = Color.Hex("#ffc93c");
    public static readonly Color Green = Color.Hex("#3ccf6e");
    public static readonly Color Red = Color.Hex("#ff5d5d");
    public static readonly Color PanelWhite = Color.Hex("#ffffffee");
    /// <summary>
    /// Has its own alpha, so a backdrop in this colour dims what lies under it; the loading screen
    /// uses opaque Navy to hide it instead.
    /// </summary>
    public static readonly Color Shade = Color.Hex("#0b1020a0");
}
