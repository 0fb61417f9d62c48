/*
 * Turns a layout image into scene objects: GenerateWorld clears the last result, classifies each
 * pixel by colour, clones the matching template and finally regroups the clones under one holder.
 * The two lists collect the clones as they are made, and the length of listPark supplies the slot
 * ids. SortPark finds its groups by child index, so it relies on a cleared object to which Roads
 * and then Parks_0 were added. The bitmap and both templates must be assigned before generation
 * starts.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.World;

/// <summary>
/// Builds the road tiles and park slots of one area from its layout bitmap. It runs while the scene
/// is assembled, never during play. Pixel (x, y), row 0 at the bottom, lands at world (x - 1, 0, y).
/// </summary>
public sealed class MapController : Component
{
    private static MapController? instance;

    public static MapController? Instance => SceneSingleton.Live(instance);

    public Color color_blue = new(0f, 0f, 1f);
    /// <summary>
    /// Pixels of this colour become door slots, the entrances of the area; blue ones become plain
    /// slots.
    /// </summary>
    public Color color_yellow = new(1f, 1f, 0f);
    public LayoutBitmap? worldBitMap;
    public Prefab roadTemplate = null!;
    public Prefab parkTemplate = null!;
    public readonly List<Road> listRoad = new();
    public readonly List<Park> listPark = new();

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    /// <summary>Classes a pixel falls into, in the order the tests are made.</summary>
    public enum PixelClass
    {
        /// <summary>
        /// Matches no rule; GenerateWorld has no case for it, so the cell stays empty.
        /// </summary>
        None,
        RoadLeftLane,
        RoadRightLane,
        RoadHorizontalLeft,
        RoadHorizontalRight,
        RoadMiddle,
        SlotBlue,
        SlotYellow,
    }

    public void GenerateWorld()
    {
        Refresh();
        var bmp = worldBitMap ?? throw new InvalidOperationException("MapController has no layout bitmap.");
        int w = bmp.Width, h = bmp.Height;
        var roads = Scene.CreateObject("Roads");
        roads.Transform.SetParent(Transform, worldPositionStays: false);
        var parks0 = Scene.CreateObject("Parks_0");
        // An 11 x 15 bitmap gives (4, 0, 8): tiles span x -1 to 9, centred on 4, and z 0 to 14, so
        // the holder sits one row above their middle. WorldLayout.PixelToWorld subtracts the same
        // offset, so the two must change together.
        parks0.Transform.Position = new Vector3((w - 3) * 0.5f, 0, (h + 1) * 0.5f);
        parks0.Transform.SetParent(Transform, worldPositionStays: true);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var pos = new Vector3(x - 1, 0, y);
                switch (Classify(bmp.GetPixel(x, y)))
                {
                    case PixelClass.RoadLeftLane:
                        SpawnRoad(pos, RoadType.VerticalLeft, false, roads.Transform, HorizontalType.Empty);
                        break;
                    case PixelClass.RoadRightLane:
                        SpawnRoad(pos, RoadType.VerticalRight, false, roads.Transform, HorizontalType.Empty);
                        break;
                    case PixelClass.RoadHorizontalLeft:
                        SpawnRoad(pos, RoadType.Horizontal, false, roads.Transform, HorizontalType.Left);
                        break;
                    case PixelClass.RoadHorizontalRight:
                        SpawnRoad(pos, RoadType.Horizontal, false, roads.Transform, HorizontalType.Right);
                        break;
                    case PixelClass.RoadMiddle:
                        SpawnRoad(pos, RoadType.Middle, true, roads.Transform, HorizontalType.Empty);
                        break;
                    case PixelClass.SlotBlue:
                        SpawnPark(pos, false, parks0.Transform);
                        break;
                    case PixelClass.SlotYellow:
                        SpawnPark(pos, true, parks0.Transform);
                        break;
                }
            }
        }
        SortPark();
    }

    /// <summary>
    /// Turns a pixel into 8-bit channels (clamped, times 255, rounded half to even) and applies the
    /// rules in order: the four greys and black are road, the two slot colours (alpha included) are slots.
    /// </summary>
    public PixelClass Classify(Color pixel)
    {
        int r = ToByte(pixel.R), g = ToByte(pixel.G), b = ToByte(pixel.B), a = ToByte(pixel.A);
        if (r == 10 && g == 10 && b == 10) return PixelClass.RoadLeftLane;
        if (r == 20 && g == 20 && b == 20) return PixelClass.RoadRightLane;
        if (r == 30 && g == 30 && b == 30) return PixelClass.RoadHorizontalLeft;
        if (r == 40 && g == 40 && b == 40) return PixelClass.RoadHorizontalRight;
        // The road rules ignore alpha, so even a fully transparent black pixel becomes road.
        if (r == 0 && g == 0 && b == 0) return PixelClass.RoadMiddle;
        var c = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        if (c.Approximately(color_blue)) return PixelClass.SlotBlue;
        if (c.Approximately(color_yellow)) return PixelClass.SlotYellow;
        return PixelClass.None;
    }

    /// <summary>
    /// For example, 0.04 gives 10.2 and so 10, while 0.5 gives 127.5, a tie that goes to the even
    /// 128.
    /// </summary>
    public static int ToByte(float channel) =>
        (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>Destroys every child at once and forgets the last generation.</summary>
    public void Refresh()
    {
        listRoad.Clear();
        listPark.Clear();
        // Runs backwards because removing a child shifts the indices of those after it.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Scene.DestroyImmediate(Transform.GetChild(i).GameObject);
    }

    public void SpawnRoad(Vector3 _position, RoadType _roadType, bool isMiddle, Transform _parent, HorizontalType _horizontalType)
    {
        var go = Scene.Instantiate(roadTemplate, _parent);
        var road = go.GetComponent<Road>() ?? throw new InvalidOperationException("The road template has no Road.");
        road.OnActive(_position, _roadType, isMiddle, _horizontalType);
        listRoad.Add(road);
    }

    public void SpawnPark(Vector3 _position, bool _isDoor, Transform _parent)
    {
        var go = Scene.Instantiate(parkTemplate, _parent);
        var park = go.GetComponent<Park>() ?? throw new InvalidOperationException("The park template has no Park.");
        // The count is read before the add, so ids run from 0 in scan order: bottom row first,
        // then by rising x.
        park.OnActive(_position, _isDoor, listPark.Count);
        listPark.Add(park);
    }

    /// <summary>
    /// Puts a Parks level between the holder and the slots, so that a slot's grandparent is
    /// Parks_0; Park.DoorInit compares its x with the slot's to turn the entrance arrow.
    /// </summary>
    public void SortPark()
    {
        var parks = Scene.CreateObject("Parks");
        foreach (var p in listPark) p.Transform.SetParent(parks.Transform, worldPositionStays: true);
        parks.Transform.SetParent(Transform.GetChild(1), worldPositionStays: true);
        // Both groups are looked up before the move below, since Parks_0 drops to index 0 once
        // Roads has left.
        var roads = Transform.GetChild(0);
        var holder = Transform.GetChild(1);
        // With the roads under it too, moving the holder carries the whole area.
        roads.SetParent(holder, worldPositionStays: true);
    }
}
