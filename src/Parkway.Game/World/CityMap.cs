using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.World;

/// <summary>
/// The city map: one button per area on the 4 x 7 grid, laid out as the camera sees the city, with
/// the areas that are done marked and the current one picked out. A click on an area closes the map
/// and moves the view there the way an arrow press does.
/// </summary>
public sealed class CityMap : Component
{
    private static CityMap? instance;

    public const int Columns = 4, Rows = 7;

    public static CityMap? Instance => SceneSingleton.Live(instance);

    /// <summary>The map card over the play screen; shown while the map is open.</summary>
    public GameObject mapPanel = null!;
    /// <summary>The area buttons by label number less one (column + 4 × row).</summary>
    public UIImage[] areaTiles = Array.Empty<UIImage>();
    public UIText[] areaTexts = Array.Empty<UIText>();
    public GameObject[] doneMarks = Array.Empty<GameObject>();

    public Color tileColor = Color.Hex("#e8eef7");
    public Color tileOutline = Color.Hex("#c3cedf");
    public Color doneColor = Color.Hex("#3cc26a");
    public Color currentOutline = Color.Hex("#ffc83d");
    public Color textColor = Color.Hex("#1f2a44");

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    public bool IsOpen => mapPanel.ActiveSelf;

    /// <summary>The map button: opens the map, or closes it where it was.</summary>
    public void OnClick_Map()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        Refresh();
        mapPanel.SetActive(true);
    }

    public void Close() => mapPanel.SetActive(false);

    /// <summary>A click on the area with label number <paramref name="index"/> + 1.</summary>
    public void OnClick_Area(int index)
    {
        Close();
        if (ParkController.Instance is not { } park || index < 0 || index >= Columns * Rows) return;
        park.MoveTo(new Vector2(index % Columns, index / Columns));
    }

    /// <summary>Done marks from the preference store, and the current area picked out.</summary>
    public void Refresh()
    {
        var park = ParkController.Instance;
        int current = park?.CurrentAreaIndex ?? -1;
        for (int i = 0; i < areaTiles.Length; i++)
        {
            bool done = IsDone(park, i);
            var tile = areaTiles[i];
            tile.Color = done ? doneColor : tileColor;
            bool here = i == current;
            tile.OutlineColor = here ? currentOutline : done ? doneColor.Scale(0.8f) : tileOutline;
            tile.OutlineWidth = here ? 12f : 5f;
            if (i < areaTexts.Length) areaTexts[i].Color = done ? Color.White : textColor;
            if (i < doneMarks.Length) doneMarks[i].SetActive(done);
        }
    }

    /// <summary>The area with this label number less one, as the play keeps its done mark.</summary>
    private static bool IsDone(ParkController? park, int index) =>
        park is not null && index < park.listParkingArea.Count && park.listParkingArea[index].IsParkDone();

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["open"] = IsOpen;
        var park = ParkController.Instance;
        var done = new List<int>();
        for (int i = 0; i < Columns * Rows; i++) if (IsDone(park, i)) done.Add(i + 1);
        fields["done"] = done;
    }
}
