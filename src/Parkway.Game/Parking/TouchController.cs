using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Effects;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>
/// The finger on the parking areas: draws a path from a free door slot across free slots while held,
/// cuts it back before any car on release and commits it, arming its door.
/// </summary>
public sealed class TouchController : Component
{
    private static TouchController? instance;

    public static TouchController? Instance => SceneSingleton.Live(instance);

    public int layerCar;
    public int layerCarStatic;
    public int layerGrass;
    public int layerPark;
    public int layerParkOther;
    public Material m_LineRenderer = null!;
    public GameObject carStroke = null!;

    public CarPath? curCarPath;
    public readonly List<CarPath> listCarPath = new();

    /// <summary>The parked car under the finger since the press; path drawing waits while it is set.</summary>
    public CarMove? curCarMove;
    public Vector3 curTouchPoint;
    public Vector3 preTouchPoint;

    private readonly List<Vector3> _points = new();

    /// <summary>How long a press must rest on a parked car to tow it, in seconds.</summary>
    public const float TowHold = 0.6f;

    /// <summary>How far, in pixels, the pointer may wander during that press and still tow.</summary>
    public const float TowSlack = 12f;

    /// <summary>Spacing, in pixels, of the points walked between two frames' pointer positions.</summary>
    public const float DragSampleSpacing = 3f;

    /// <summary>Faint marks on the bays a path from the pressed door can still reach.</summary>
    public Material? m_ReachMark;

    /// <summary>The red of a refused stretch of path.</summary>
    public Color refusedColor = new(0.93f, 0.2f, 0.2f, 1f);

    // The tow gesture: how long the press has rested, and where it went down.
    private float _heldFor;
    private Vector2 _pressedAt;
    private bool _towPossible;

    // The pointer at the last walked point of the drawing.
    private Vector2 _lastPointer;
    private readonly List<GameObject> _reachMarks = new();
    private readonly List<Park> _reachable = new();

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    protected override void Update()
    {
        if (Scene.Canvas is { PointerOverUI: true })
        {
            // A press on a label starts nothing, but a drawing ends wherever the finger lifts.
            if (curCarMove is null && curCarPath is not null && Input.GetMouseButtonUp(0)) Released(curCarPath);
            return;
        }
        UpdateTouch_CarMove();
        UpdateTouch_ParkCar();
    }

    /// <summary>
    /// A press on a parked car, then a swipe of a unit or more along it, slides the car; one swipe per press.
    /// A press that rests on the car for <see cref="TowHold"/> seconds without a swipe tows it away.
    /// </summary>
    private void UpdateTouch_CarMove()
    {
        if (Input.GetMouseButtonDown(0))
        {
            curCarMove = TouchCarMove();
            curTouchPoint = preTouchPoint = TouchPoint();
            _pressedAt = Input.MousePosition;
            _heldFor = 0f;
            _towPossible = curCarMove is not null;
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            _towPossible = false;
            return;
        }
        if (curCarMove is null) return;
        curTouchPoint = TouchPoint();
        var delta = curTouchPoint - preTouchPoint;
        if (delta.Length() < 1f)
        {
            HoldToTow(curCarMove);
            return;
        }
        Vector3 direction = MathF.Abs(delta.X) > MathF.Abs(delta.Z)
            ? new Vector3(delta.X < 0f ? -1f : 1f, 0f, 0f)
            : new Vector3(0f, 0f, delta.Z < 0f ? -1f : 1f);
        bool wasMoving = curCarMove.isMoving;
        curCarMove.CarMoving(direction, 1f);
        // Only the player's swipe hides the hint: the roll after parking would hide the step it has just shown.
        if (!wasMoving && curCarMove.isMoving) TutorialController.Instance?.HideStep();
        curCarMove = null;
        _towPossible = false;
    }

    /// <summary>Counts the rest of a press on a parked car; once it is long enough, the car is towed.</summary>
    private void HoldToTow(CarMove car)
    {
        if (!_towPossible) return;
        if (Vector2.Distance(Input.MousePosition, _pressedAt) > TowSlack)
        {
            _towPossible = false;
            return;
        }
        _heldFor += Time.DeltaTime;
        if (_heldFor < TowHold) return;
        _towPossible = false;
        curCarMove = null;
        car.carParked.Tow();
    }

    private CarMove? TouchCarMove() => FingerSphereCast(layerCarStatic, Input.MousePosition)?.GetComponent<CarMove>();

    /// <summary>What a thin sphere along the camera ray through a screen point meets first on those layers.</summary>
    private GameObject? FingerSphereCast(int layers, Vector2 screen)
    {
        var cam = Scene.MainCamera;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.SphereCast(ray.Origin, 0.2f, ray.Direction, out var hit, 100f, layers) ? hit.Collider().GameObject : null;
    }

    private Vector3 TouchPoint()
    {
        var cam = Scene.MainCamera;
        if (cam is null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        return Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100f, layerGrass) ? hit.Point : Vector3.Zero;
    }

    private void UpdateTouch_ParkCar()
    {
        if (curCarMove is not null) return;
        if (Input.GetMouseButtonDown(0))
        {
            curCarPath = new CarPath();
            _lastPointer = Input.MousePosition;
            return;
        }
        if (Input.GetMouseButton(0) && curCarPath is not null)
        {
            Held(curCarPath);
            return;
        }
        if (Input.GetMouseButtonUp(0) && curCarPath is not null) Released(curCarPath);
    }

    /// <summary>
    /// The finger held down: every slot it has crossed since the last frame joins the path in order, so a fast
    /// drag or a slow frame draws the same path as a slow drag would.
    /// </summary>
    private void Held(CarPath path)
    {
        var refs = ReferenceManager.Instance;
        refs?.ToFadeMode(refs.m_parkingStair_0);
        var to = Input.MousePosition;
        var from = _lastPointer;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / DragSampleSpacing));
        for (int i = 1; i < steps; i++) Touched(path, CrossedPark(Vector2.Lerp(from, to, i / (float)steps)));
        Touched(path, TouchPark(to));
        _lastPointer = to;
        if (path.listPark.Count == 0) return;
        ActiveCarStroke(true);
        if (path.lineRenderer is not null) UpdateLineRenderer(path.lineRenderer);
    }

    /// <summary>One point of the drag over a slot: starts, extends or cuts back the path under the usual rules.</summary>
    private void Touched(CarPath path, Park? touched)
    {
        if (touched is null || touched.isActive) return;
        var list = path.listPark;
        if (list.Count == 0)
        {
            if (!touched.isDoor) return;
            path.lineRenderer = SpawnLineRenderer();
            AddSlot(list, touched);
            touched.directionEffect?.SetActive(false);
            TutorialController.Instance?.HideStep();
            ParkController.Instance?.HideArrow();
            ShowReach(touched);
            return;
        }
        var last = list[^1];
        int at = list.IndexOf(touched);
        if (at >= 0)
        {
            if (at < list.Count - 1) list.RemoveRange(at + 1, list.Count - at - 1);
            return;
        }
        float d = Vector3.Distance(touched.Transform.Position, last.Transform.Position);
        if (d > 1.5f) return;
        if (d > 1f)
        {
            var corner = GetNeighBour(touched, last);
            if (corner is null) return;
            AddSlot(list, corner);
        }
        AddSlot(list, touched);
    }

    /// <summary>Marks, faintly, the bays a path from this door could still end on.</summary>
    private void ShowReach(Park door)
    {
        HideReach();
        if (m_ReachMark is null || AreaCompletion.Instance is not { } completion) return;
        _reachable.Clear();
        completion.Reach.ReachableEnds(door, _reachable);
        for (int i = 0; i < _reachable.Count; i++)
        {
            if (i == _reachMarks.Count)
            {
                var mark = Scene.CreateObject("ReachMark");
                var r = mark.AddComponent<MeshRenderer>();
                r.Shape = MeshShape.Plane;
                r.SharedMaterial = m_ReachMark;
                r.MeshScale = new Vector3(0.72f, 1f, 0.72f);
                _reachMarks.Add(mark);
            }
            var p = _reachable[i].Transform.Position;
            _reachMarks[i].Transform.Position = p + new Vector3(0f, 0.056f, 0f);
            _reachMarks[i].SetActive(true);
        }
    }

    private void HideReach()
    {
        foreach (var mark in _reachMarks)
            if (mark.ActiveSelf) mark.SetActive(false);
    }

    /// <summary>The bays marked as reachable by the path being drawn.</summary>
    public IReadOnlyList<Park> Reachable => _reachable;

    /// <summary>A slot joins the path: a pulse, and a tick a little higher than the last one.</summary>
    private static void AddSlot(List<Park> list, Park slot)
    {
        slot.Highlight(true);
        list.Add(slot);
        AudioManager.Instance?.Play(Sounds.PathTick, Sounds.PathTickPitch(list.Count));
    }

    private void Released(CarPath path)
    {
        HideReach();
        _reachable.Clear();
        if (path.listPark.Count >= 2)
        {
            var fixedList = ListParkFixed(out var stoppedAt);
            if (fixedList.Count < path.listPark.Count) ShowRefused(path.listPark, fixedList.Count, stoppedAt);
            path.listPark.Clear();
            path.listPark.AddRange(fixedList);
        }
        if (path.listPark.Count >= 2)
        {
            AddNewCarPath();
        }
        else if (path.listPark.Count == 1)
        {
            path.listPark[0].directionEffect?.SetActive(true);
            if (path.lineRenderer is not null) Scene.Destroy(path.lineRenderer.GameObject);
        }
        curCarPath = null;
        carStroke.SetActive(false);
        ParkController.Instance?.UpdateActiveArrow();
        var refs = ReferenceManager.Instance;
        refs?.ToOpaqueMode(refs.m_parkingStair_0);
    }

    /// <summary>
    /// The stretch the cut-back took off flashes red and fades, with the slot that stopped it outlined, so the
    /// player sees why the path is shorter or gone.
    /// </summary>
    private void ShowRefused(List<Park> drawn, int kept, Park? stoppedAt)
    {
        _points.Clear();
        for (int i = Math.Max(kept - 1, 0); i < drawn.Count; i++) _points.Add(drawn[i].Transform.Position + new Vector3(0, 0.62f, 0));
        var go = Scene.CreateObject("RefusedPath");
        var line = go.AddComponent<LineRenderer>();
        line.Width = 0.14f;
        line.SharedMaterial = m_LineRenderer;
        line.SetPositions(_points.Count >= 2 ? LineSmoother.SmoothLine(_points, 0.1f) : _points);
        LineRenderer? outline = null;
        if (stoppedAt is not null)
        {
            var o = Scene.CreateObject("RefusedSlot", go.Transform);
            outline = o.AddComponent<LineRenderer>();
            outline.Width = 0.08f;
            outline.SharedMaterial = m_LineRenderer;
            var c = stoppedAt.Transform.Position + new Vector3(0, 0.63f, 0);
            const float h = 0.46f;
            outline.SetPositions(new[]
            {
                c + new Vector3(-h, 0, -h), c + new Vector3(h, 0, -h), c + new Vector3(h, 0, h), c + new Vector3(-h, 0, h), c + new Vector3(-h, 0, -h),
            });
        }
        go.AddComponent<RefusedPathFlash>().Begin(line, outline, refusedColor);
        AudioManager.Instance?.Play(Sounds.Denied);
    }

    private Park? TouchPark(Vector2 screen) => FingerSphereCast(layerPark, screen)?.GetComponent<Park>();

    // How far from a slot's centre, along each axis, a point the drag passed over must lie to count.
    private const float CrossedInner = 0.4f;

    /// <summary>
    /// The slot a point the drag passed between two frames lies well inside, or none: near a corner the slot is
    /// left to the diagonal rule, as for a finger that moved there slowly.
    /// </summary>
    private Park? CrossedPark(Vector2 screen)
    {
        var cam = Scene.MainCamera;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100f, layerPark)) return null;
        var park = hit.Collider().GetComponent<Park>();
        if (park is null) return null;
        var d = hit.Point - park.Transform.Position;
        return MathF.Abs(d.X) < CrossedInner && MathF.Abs(d.Z) < CrossedInner ? park : null;
    }

    private Park? GetParkFromRaycast(Vector3 origin)
    {
        if (!Physics.SphereCast(origin + new Vector3(0, 10, 0), 0.2f, new Vector3(0, -1, 0), out var hit, 100f, layerParkOther)) return null;
        return hit.Collider().GetComponent<Park>();
    }

    /// <summary>The slot next to both ends of a diagonal step; searched left, right, forward, back around the touched slot.</summary>
    private Park? GetNeighBour(Park touchPark, Park lastPark)
    {
        var t = touchPark.Transform.Position;
        var l = lastPark.Transform.Position;
        for (int index = 0; index < 4; index++)
        {
            var candidate = GetParkFromRaycast(t + ConverIndexToDirection(index));
            if (candidate is null) continue;
            var c = candidate.Transform.Position;
            if (Vector3.Distance(l, c) == Vector3.Distance(t, c)) return candidate;
        }
        return null;
    }

    private static Vector3 ConverIndexToDirection(int index) => index switch
    {
        0 => new Vector3(-1, 0, 0),
        1 => new Vector3(1, 0, 0),
        2 => new Vector3(0, 0, 1),
        _ => new Vector3(0, 0, -1),
    };

    /// <summary>
    /// The path cut back before the first slot a car stands on, then back past every slot where a car does not
    /// fit; <paramref name="stoppedAt"/> is the slot that stopped it, or none.
    /// </summary>
    private List<Park> ListParkFixed(out Park? stoppedAt)
    {
        var s = curCarPath!.listPark;
        int n = s.Count;
        var result = new List<Park> { s[0] };
        stoppedAt = null;
        for (int j = 0; j <= n - 2; j++)
        {
            if (IsCollisionSomething(s[j + 1].Transform.Position, s[j].Transform.Position, j + 1 == n - 1))
            {
                stoppedAt = s[j + 1];
                // Each slot that comes to be last must hold a car along its own step, not only the first.
                for (int k = j; k >= 1 && IsCollisionSomething(s[k].Transform.Position, s[k - 1].Transform.Position, true); k--)
                    result.RemoveAt(result.Count - 1);
                return result;
            }
            result.Add(s[j + 1]);
        }
        return result;
    }

    private bool IsCollisionSomething(Vector3 _posA, Vector3 _posB, bool _isLastPark)
    {
        var size = _isLastPark ? GetBoxSize(_posA, _posB) : Vector3.One;
        var half = size * 0.4f;
        return Physics.BoxCast(_posA + new Vector3(0, 10, 0), half, new Vector3(0, -1, 0), out _, Quaternion.Identity, 20f, layerCar);
    }

    private static Vector3 GetBoxSize(Vector3 _posA, Vector3 _posB)
    {
        var d = _posA - _posB;
        float len = d.Length();
        var dir = len <= 1e-5f ? Vector3.Zero : d / len;
        return MathF.Abs(Vector3.Dot(dir, Vector3.UnitZ)) == 1f ? new Vector3(1, 1, 2) : new Vector3(2, 1, 1);
    }

    private void AddNewCarPath()
    {
        var path = curCarPath!;
        var door = path.listPark[0];
        door.carPath = path;
        door.isActive = true;
        path.reservation = SpawnReservation(path);
        listCarPath.Add(path);
    }

    /// <summary>Holds the bay at the path's end for its car, along the last step, until the car has parked.</summary>
    private GameObject SpawnReservation(CarPath path)
    {
        var last = path.listPark[^1].Transform.Position;
        var d = last - path.listPark[^2].Transform.Position;
        float yaw = MathF.Abs(d.Z) >= MathF.Abs(d.X) ? 0f : 90f;
        return BayHold.Create(Scene, "BayReservation", last, MathUtil.Euler(0f, yaw, 0f));
    }

    public void RemoveCarPath(CarPath carPath)
    {
        var door = carPath.listPark[0];
        door.directionEffect?.SetActive(true);
        door.isActive = false;
        door.carPath = null;
        door.carParked = null;
        if (carPath.lineRenderer is not null) Scene.Destroy(carPath.lineRenderer.GameObject);
        if (carPath.reservation is { } held)
        {
            // Off at once: the car that has just parked may roll on in this same frame.
            held.SetActive(false);
            Scene.Destroy(held);
            carPath.reservation = null;
        }
        listCarPath.Remove(carPath);
    }

    private LineRenderer SpawnLineRenderer()
    {
        var go = Scene.CreateObject("LineRenderer");
        var line = go.AddComponent<LineRenderer>();
        line.Width = 0.1f;
        line.SharedMaterial = m_LineRenderer;
        line.Color = m_LineRenderer.Color;
        return line;
    }

    private void UpdateLineRenderer(LineRenderer _lineRenderer)
    {
        _points.Clear();
        foreach (var p in curCarPath!.listPark) _points.Add(p.Transform.Position + new Vector3(0, 0.6f, 0));
        _lineRenderer.SetPositions(LineSmoother.SmoothLine(_points, 0.1f));
    }

    private void ActiveCarStroke(bool isActive)
    {
        var path = curCarPath;
        if (path is null || path.listPark.Count < 2) return;
        var last = path.listPark[^1].Transform.Position;
        var prev = path.listPark[^2].Transform.Position;
        var at = new Vector3(last.X, 0.58f, last.Z);
        carStroke.Transform.Position = at;
        carStroke.SetActive(isActive);
        var d = at - prev;
        float len = d.Length();
        var dir = len <= 1e-5f ? Vector3.Zero : d / len;
        carStroke.Transform.LocalEulerAngles = MathF.Abs(Vector3.Dot(dir, Vector3.UnitZ)) >= 0.8f ? Vector3.Zero : new Vector3(0, 90, 0);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["drawing"] = curCarPath?.listPark.Select(p => p.myID).ToArray();
        fields["committed"] = listCarPath.Select(c => c.listPark.Select(p => p.myID).ToArray()).ToArray();
    }
}
