using System.Collections;
using System.Globalization;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.World;

/// <summary>The current area on the 4 x 7 grid, its label, the arrows and the camera framing.</summary>
public sealed class ParkController : Component
{
    private static ParkController? instance;

    public static ParkController? Instance => SceneSingleton.Live(instance);

    /// <summary>Current grid position: x the column 0..3, y the row 0..6.</summary>
    public Vector2 mapVector;

    /// <summary>Grid position before the last arrow press.</summary>
    public Vector2 premapVector;

    public UIText parkText = null!;

    /// <summary>The bar under the label and its count: how many of the area's bays parked cars cover.</summary>
    public RectTransform? fillBar;
    public UIText? fillText;

    /// <summary>The area the player last looked at, where the next run opens.</summary>
    public const string LastAreaKey = "LastArea";

    /// <summary>The arrows bound to OnClick_Left, OnClick_Right, OnClick_Down and OnClick_Up, in that order.</summary>
    public GameObject[] arrowArray = Array.Empty<GameObject>();

    public readonly List<ParkingArea> listParkingArea = new();

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    protected override void Start()
    {
        for (int i = 0; i < listParkingArea.Count; i++) listParkingArea[i].InitParkingArea(i);
        int last = Prefs.GetInt(LastAreaKey);
        if (last > 0 && last < listParkingArea.Count && last < Columns * Rows)
        {
            mapVector = new Vector2(last % Columns, last / Columns);
            // As if reached from the neighbouring row, so the play starts with traffic on this area's road.
            premapVector = mapVector with { Y = mapVector.Y % 2f == 0f ? mapVector.Y - 1f : mapVector.Y + 1f };
            parkText.Text = "Park " + (last + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private const int Columns = 4, Rows = 7;

    /// <summary>The index of the area whose grid cell holds the point.</summary>
    public static int AreaIndexAt(Vector3 p)
    {
        int c = Math.Clamp((int)MathF.Round((4f - p.X) / 11f), 0, Columns - 1);
        int r = Math.Clamp((int)MathF.Round((p.Z - 7.5f) / 15f), 0, Rows - 1);
        return c + Columns * r;
    }

    /// <summary>
    /// The grid position of the area not yet done nearest the current one in the map's order (ties go
    /// forward), or none when every area is done.
    /// </summary>
    public Vector2? NearestNotDone()
    {
        int from = CurrentAreaIndex, count = listParkingArea.Count;
        for (int d = 1; d < count; d++)
        {
            foreach (int n in new[] { from + d, from - d })
                if (n >= 0 && n < count && !listParkingArea[n].IsParkDone()) return new Vector2(n % Columns, n / Columns);
        }
        return null;
    }

    /// <summary>Shows the current area's fill under its name.</summary>
    public void ShowFill(int covered, int bays)
    {
        if (fillText is not null) fillText.Text = covered.ToString(CultureInfo.InvariantCulture) + "/" + bays.ToString(CultureInfo.InvariantCulture);
        if (fillBar is not null && fillBar.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } track)
        {
            float share = bays == 0 ? 0f : Math.Clamp(covered / (float)bays, 0f, 1f);
            fillBar.SizeDelta = fillBar.SizeDelta with { X = track.SizeDelta.X * share };
        }
    }

    /// <summary>Area label number n (the label shows n + 1).</summary>
    public int CurrentAreaIndex => (int)(mapVector.X + 4f * mapVector.Y);

    public void UpdatePark()
    {
        int n = CurrentAreaIndex;
        parkText.Text = "Park " + (n + 1).ToString(CultureInfo.InvariantCulture);
        UIManager.Instance?.ShowUpgradeSystem(n != 0);
        UpdateActiveArrow();
        CameraController.Instance?.MoveToTarget(GetPositionMapVector(mapVector.X, mapVector.Y));
        if (Prefs.GetInt(LastAreaKey) != n) Prefs.SetInt(LastAreaKey, n);
        Parking.AreaCompletion.Instance?.CheckCurrent();
    }

    public Vector3 GetPositionMapVector(float _x, float _y) => new(-11f * _x + 4f, 0f, 15f * _y + 7.5f);

    public void UpdateActiveArrow()
    {
        foreach (var a in arrowArray) a.SetActive(true);
        if (mapVector.Y == 0f) arrowArray[2].SetActive(false);
        else if (mapVector.Y == 6f) arrowArray[3].SetActive(false);
        if (mapVector.X == 0f) arrowArray[1].SetActive(false);
        else if (mapVector.X == 3f) arrowArray[0].SetActive(false);
    }

    public void HideArrow()
    {
        foreach (var a in arrowArray) a.SetActive(false);
    }

    public void OnClick_Up() => Move(v => v with { Y = MathF.Min(v.Y + 1f, 6f) });
    public void OnClick_Down() => Move(v => v with { Y = MathF.Max(v.Y - 1f, 0f) });
    public void OnClick_Left() => Move(v => v with { X = MathF.Min(v.X + 1f, 3f) });
    public void OnClick_Right() => Move(v => v with { X = MathF.Max(v.X - 1f, 0f) });

    private void Move(Func<Vector2, Vector2> change) => MoveTo(change(mapVector));

    /// <summary>
    /// One move of the view from the current area to <paramref name="target"/> (an arrow press, or a
    /// jump from the city map), with the same glide and traffic as an arrow press.
    /// </summary>
    public void MoveTo(Vector2 target)
    {
        premapVector = mapVector;
        mapVector = target;
        UpdatePark();
        // Traffic follows the view once the camera is there: the spawner's rule decides, for each
        // press that changed the area, whether the road the start points serve changed with it.
        if (mapVector != premapVector) RecordRowSteps(premapVector, mapVector);
        StopCoroutine(C2_TrafficAfterGlide);
        C2_TrafficAfterGlide = _movesInGlide.Count > 0 ? StartCoroutine(C_TrafficAfterGlide()) : null;
    }

    /// <summary>
    /// A move across several rows is recorded a row at a time, as the arrows would have made it: the
    /// spawner's rule looks at one row of difference, so a jump would otherwise leave traffic behind.
    /// </summary>
    private void RecordRowSteps(Vector2 origin, Vector2 to)
    {
        float step = MathF.Sign(to.Y - origin.Y);
        if (step == 0f)
        {
            _movesInGlide.Add((to, origin));
            return;
        }
        var at = origin with { X = to.X };
        int rows = (int)MathF.Ceiling(MathF.Abs(to.Y - origin.Y));
        for (int i = 1; i <= rows; i++)
        {
            var next = i == rows ? to : at with { Y = at.Y + step };
            _movesInGlide.Add((next, at));
            at = next;
        }
    }

    private static readonly WaitForSeconds GlideTime = new(1f);
    private readonly List<(Vector2 Map, Vector2 Pre)> _movesInGlide = new();
    private Routine? C2_TrafficAfterGlide;

    private IEnumerator C_TrafficAfterGlide()
    {
        yield return GlideTime;
        C2_TrafficAfterGlide = null;
        var (map, pre) = (mapVector, premapVector);
        // Presses made during one glide are played in order, so a row change is not lost behind a
        // sideways press that followed it.
        foreach (var move in _movesInGlide)
        {
            (mapVector, premapVector) = move;
            Cars.CarController.Instance?.GenerateCar();
        }
        (mapVector, premapVector) = (map, pre);
        _movesInGlide.Clear();
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["mapVector"] = new[] { mapVector.X, mapVector.Y };
        fields["premapVector"] = new[] { premapVector.X, premapVector.Y };
    }
}
