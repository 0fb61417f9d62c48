using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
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

    /// <summary>A press on a parked car, then a swipe of a unit or more along it, slides the car; one swipe per press.</summary>
    private void UpdateTouch_CarMove()
    {
        if (Input.GetMouseButtonDown(0))
        {
            curCarMove = TouchCarMove();
            curTouchPoint = preTouchPoint = TouchPoint();
            return;
        }
        if (!Input.GetMouseButton(0) || curCarMove is null) return;
        curTouchPoint = TouchPoint();
        var delta = curTouchPoint - preTouchPoint;
        if (delta.Length() < 1f) return;
        Vector3 direction = MathF.Abs(delta.X) > MathF.Abs(delta.Z)
            ? new Vector3(delta.X < 0f ? -1f : 1f, 0f, 0f)
            : new Vector3(0f, 0f, delta.Z < 0f ? -1f : 1f);
        bool wasMoving = curCarMove.isMoving;
        curCarMove.CarMoving(direction, 1f);
        // Only the player's swipe hides the hint: the roll after parking would hide the step it has just shown.
        if (!wasMoving && curCarMove.isMoving) TutorialController.Instance?.HideStep();
        curCarMove = null;
    }

    private CarMove? TouchCarMove() => FingerSphereCast(layerCarStatic)?.GetComponent<CarMove>();

    /// <summary>What a thin sphere along the camera ray through the finger meets first on those layers.</summary>
    private GameObject? FingerSphereCast(int layers)
    {
        var cam = Scene.MainCamera;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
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
            return;
        }
        if (Input.GetMouseButton(0) && curCarPath is not null)
        {
            Held(curCarPath);
            return;
        }
        if (Input.GetMouseButtonUp(0) && curCarPath is not null) Released(curCarPath);
    }

    private void Held(CarPath path)
    {
        var refs = ReferenceManager.Instance;
        refs?.ToFadeMode(refs.m_parkingStair_0);
        var touched = TouchPark();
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
            return;
        }
        var last = list[^1];
        int at = list.IndexOf(touched);
        if (at >= 0)
        {
            if (at < list.Count - 1) list.RemoveRange(at + 1, list.Count - at - 1);
        }
        else
        {
            float d = Vector3.Distance(touched.Transform.Position, last.Transform.Position);
            if (d <= 1.5f)
            {
                if (d > 1f)
                {
                    var corner = GetNeighBour(touched, last);
                    if (corner is not null)
                    {
                        AddSlot(list, corner);
                        AddSlot(list, touched);
                    }
                }
                else
                {
                    AddSlot(list, touched);
                }
            }
        }
        ActiveCarStroke(true);
        if (path.lineRenderer is not null) UpdateLineRenderer(path.lineRenderer);
    }

    /// <summary>A slot joins the path: a pulse, and a tick a little higher than the last one.</summary>
    private static void AddSlot(List<Park> list, Park slot)
    {
        slot.Highlight(true);
        list.Add(slot);
        AudioManager.Instance?.Play(Sounds.PathTick, Sounds.PathTickPitch(list.Count));
    }

    private void Released(CarPath path)
    {
        if (path.listPark.Count >= 2)
        {
            var fixedList = ListParkFixed();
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

    private Park? TouchPark() => FingerSphereCast(layerPark)?.GetComponent<Park>();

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

    /// <summary>The path cut back before the first slot a car stands on, then back past every slot where a car does not fit.</summary>
    private List<Park> ListParkFixed()
    {
        var s = curCarPath!.listPark;
        int n = s.Count;
        var result = new List<Park> { s[0] };
        for (int j = 0; j <= n - 2; j++)
        {
            if (IsCollisionSomething(s[j + 1].Transform.Position, s[j].Transform.Position, j + 1 == n - 1))
            {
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
