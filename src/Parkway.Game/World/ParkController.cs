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

    /// <summary>Canvas elements the arrows keep clear of: the label, the counter, the corner buttons, the upgrade cards while shown.</summary>
    public RectTransform[] arrowAvoid = Array.Empty<RectTransform>();

    /// <summary>What stands tall on a lot (the stairs, or their locks), as world boxes by area number, kept clear of besides the slots.</summary>
    public readonly List<(int Area, Vector3 Min, Vector3 Max)> tallScenery = new();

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
        PlaceArrows();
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

    // The window and view the arrows were last placed for; a change of either places them again.
    private int _seenWidth = -1, _seenHeight = -1, _placedWidth = -1, _placedHeight = -1;
    private bool _placedAtArrival = true;

    protected override void Update()
    {
        var screen = Runtime.Screen;
        if (screen.Width != _seenWidth || screen.Height != _seenHeight)
        {
            // Placed a frame later, once the camera has been fitted to the new shape and the top elements moved.
            _seenWidth = screen.Width;
            _seenHeight = screen.Height;
            return;
        }
        var cam = CameraController.Instance;
        bool arrived = cam is not null && Vector3.DistanceSquared(cam.cameraMain.Transform.Position, cam.cameraPosition) < 1e-6f;
        if (_placedWidth != screen.Width || _placedHeight != screen.Height || arrived && !_placedAtArrival) PlaceArrows();
    }

    /// <summary>Room kept between an arrow and what it keeps clear of, and the window's edge (canvas units).</summary>
    public const float ArrowGap = 12f;

    /// <summary>How high a slot's keep-out reaches: a parked car's roof.</summary>
    private const float SlotHeight = 1f;

    private readonly List<UIRect> _keepOut = new();
    private readonly HashSet<(int X, int Z)> _slotCells = new();

    /// <summary>
    /// Puts each arrow on its side of the current area as the camera sees it at the end of its glide:
    /// as near the middle of that side as it can stand outside every slot of the area, the road in
    /// front of each door, the stair, the other arrows and the screen elements it must not cover, and
    /// inside the window. Shown or hidden, every arrow gets its place.
    /// </summary>
    public void PlaceArrows()
    {
        var screen = Runtime.Screen;
        _placedWidth = screen.Width;
        _placedHeight = screen.Height;
        var cam = CameraController.Instance;
        _placedAtArrival = cam is null || Vector3.DistanceSquared(cam.cameraMain.Transform.Position, cam.cameraPosition) < 1e-6f;
        var canvas = Scene.Canvas;
        int n = CurrentAreaIndex;
        if (cam is null || canvas is null || arrowArray.Length < 4 || n < 0 || n >= listParkingArea.Count) return;

        _keepOut.Clear();
        _slotCells.Clear();
        var area = listParkingArea[n];
        foreach (var park in area.listPark)
        {
            var p = park.Transform.Position;
            _slotCells.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z)));
        }
        var bounds = Empty;
        foreach (var park in area.listPark)
        {
            var p = park.Transform.Position;
            var r = Project(cam, canvas, p - new Vector3(0.5f, 0f, 0.5f), p + new Vector3(0.5f, SlotHeight, 0.5f));
            _keepOut.Add(r);
            bounds = Union(bounds, r);
            if (!park.isDoor) continue;
            // The road tiles in front of a door, where its cars turn in.
            int cx = (int)MathF.Round(p.X), cz = (int)MathF.Round(p.Z);
            foreach (var (dx, dz) in Sides)
            {
                if (_slotCells.Contains((cx + dx, cz + dz))) continue;
                var q = p + new Vector3(dx, 0f, dz);
                _keepOut.Add(Project(cam, canvas, q - new Vector3(0.5f, 0f, 0.5f), q + new Vector3(0.5f, SlotHeight, 0.5f)));
            }
        }
        foreach (var (index, min, max) in tallScenery)
        {
            if (index != n) continue;
            var r = Project(cam, canvas, min, max);
            _keepOut.Add(r);
            bounds = Union(bounds, r);
        }
        foreach (var rt in arrowAvoid)
            if (rt.GameObject.ActiveSelf) _keepOut.Add(rt.VisibleRect);
        if (bounds.W <= 0f) return;

        var window = canvas.Rect;
        var mid = bounds.Center;
        for (int i = 0; i < 4; i++)
        {
            var rt = arrowArray[i].GetComponent<RectTransform>();
            if (rt is null) continue;
            var size = rt.VisibleRect;
            var half = new Vector2(size.W * 0.5f, size.H * 0.5f);
            // Index order: left, right, down, up.
            var wanted = i switch
            {
                0 => new Vector2(bounds.X - ArrowGap - half.X, mid.Y),
                1 => new Vector2(bounds.X + bounds.W + ArrowGap + half.X, mid.Y),
                2 => new Vector2(mid.X, bounds.Y - ArrowGap - half.Y),
                _ => new Vector2(mid.X, bounds.Y + bounds.H + ArrowGap + half.Y),
            };
            var at = FindClearSpot(wanted, half, window, i, mid);
            rt.PivotPoint = at + (rt.PivotPoint - size.Center);
            _keepOut.Add(new UIRect(at.X - half.X, at.Y - half.Y, half.X * 2f, half.Y * 2f));
        }
    }

    private static readonly (int X, int Z)[] Sides = { (-1, 0), (1, 0), (0, -1), (0, 1) };
    private static readonly UIRect Empty = new(0f, 0f, 0f, 0f);
    private const float SearchStep = 10f;

    /// <summary>How much more a step toward the area's middle counts than one along or away from its side.</summary>
    private const float TowardArea = 1.4f;

    /// <summary>
    /// The clear centre nearest <paramref name="wanted"/>, on the arrow's own side of the area's middle
    /// and inside the window; the wanted point held inside the window if there is none. A step from
    /// the wanted point toward the area's middle counts more, so an arrow would rather slide along
    /// its side, or away from the area, than into another arrow's side.
    /// </summary>
    private Vector2 FindClearSpot(Vector2 wanted, Vector2 half, UIRect window, int side, Vector2 mid)
    {
        float minX = window.X + ArrowGap + half.X, maxX = window.X + window.W - ArrowGap - half.X;
        float minY = window.Y + ArrowGap + half.Y, maxY = window.Y + window.H - ArrowGap - half.Y;
        switch (side)
        {
            case 0: maxX = MathF.Min(maxX, mid.X - half.X); break;
            case 1: minX = MathF.Max(minX, mid.X + half.X); break;
            case 2: maxY = MathF.Min(maxY, mid.Y - half.Y); break;
            default: minY = MathF.Max(minY, mid.Y + half.Y); break;
        }
        var start = new Vector2(Math.Clamp(wanted.X, MathF.Min(minX, maxX), MathF.Max(minX, maxX)),
            Math.Clamp(wanted.Y, MathF.Min(minY, maxY), MathF.Max(minY, maxY)));
        if (minX > maxX || minY > maxY) return start;
        float offset = Vector2.Distance(start, wanted);
        int rings = (int)(MathF.Max(maxX - minX, maxY - minY) / SearchStep) + 1;
        var best = start;
        float bestDistance = float.MaxValue;
        for (int ring = 0; ring <= rings; ring++)
        {
            // Every point of this ring and beyond lies at least this far from the wanted point.
            float near = MathF.Max(0f, ring * SearchStep - offset);
            if (near * near >= bestDistance) break;
            for (int a = -ring; a <= ring; a++)
            {
                for (int b = -ring; b <= ring; b++)
                {
                    if (Math.Abs(a) != ring && Math.Abs(b) != ring) continue; // only the ring itself
                    var c = start + new Vector2(a, b) * SearchStep;
                    if (c.X < minX || c.X > maxX || c.Y < minY || c.Y > maxY) continue;
                    var d = c - wanted;
                    // A step toward the area's middle counts more.
                    switch (side)
                    {
                        case 0: if (d.X > 0f) d.X *= TowardArea; break;
                        case 1: if (d.X < 0f) d.X *= TowardArea; break;
                        case 2: if (d.Y > 0f) d.Y *= TowardArea; break;
                        default: if (d.Y < 0f) d.Y *= TowardArea; break;
                    }
                    float distance = d.LengthSquared();
                    if (distance >= bestDistance || !IsClear(c, half)) continue;
                    best = c;
                    bestDistance = distance;
                }
            }
        }
        return best;
    }

    private bool IsClear(Vector2 c, Vector2 half)
    {
        float x0 = c.X - half.X - ArrowGap, x1 = c.X + half.X + ArrowGap, y0 = c.Y - half.Y - ArrowGap, y1 = c.Y + half.Y + ArrowGap;
        foreach (var r in _keepOut)
            if (x0 < r.X + r.W && r.X < x1 && y0 < r.Y + r.H && r.Y < y1) return false;
        return true;
    }

    /// <summary>The canvas rectangle a world box covers, seen from where the camera's glide ends.</summary>
    private static UIRect Project(CameraController cam, Canvas canvas, Vector3 min, Vector3 max)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var s = cam.ScreenPointAtTarget(corner);
            var c = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
            x0 = MathF.Min(x0, c.X);
            y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X);
            y1 = MathF.Max(y1, c.Y);
        }
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static UIRect Union(UIRect a, UIRect b)
    {
        if (a.W <= 0f && a.H <= 0f) return b;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.W, b.X + b.W), y1 = MathF.Max(a.Y + a.H, b.Y + b.H);
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["mapVector"] = new[] { mapVector.X, mapVector.Y };
        fields["premapVector"] = new[] { premapVector.X, premapVector.Y };
    }
}
