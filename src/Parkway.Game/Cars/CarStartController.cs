using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.Cars;

/// <summary>
/// The entrance queues of the first area: collects the cars placed beforehand, clones more at free
/// spawn points, marks the front car of each queue (the nearest to its target, which drives on
/// whatever stands ahead) and freezes everything once the first area is done.
/// The second child of this object holds the queue cars.
/// </summary>
public sealed class CarStartController : Component
{
    private static readonly WaitForSeconds SpawnRest = new(0.5f);

    private static CarStartController? instance;

    public static CarStartController? Instance => SceneSingleton.Live(instance);

    public int layerCar;
    public Prefab? carStartTemplate;
    public Vector3[] targetArray = Array.Empty<Vector3>();
    public Transform[] spawnPoints = Array.Empty<Transform>();
    public readonly List<CarStart> listCarStart = new();

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    private Transform? Holder => Transform.ChildCount > 1 ? Transform.GetChild(1) : null;

    protected override void Start()
    {
        if (Holder is { } holder)
            for (int i = 0; i < holder.ChildCount; i++)
                if (holder.GetChild(i).GameObject.GetComponent<CarStart>() is { } car) listCarStart.Add(car);
        StartCoroutine(C_AutoSpawnCar());
        // By then every car present at the start has chosen its target.
        Invoke(nameof(UpdateNearestTarget), 2f);
        CheckStopUpdate();
    }

    public void CheckStopUpdate()
    {
        var areas = ParkController.Instance?.listParkingArea;
        if (areas is null || areas.Count == 0) return;
        if (!areas[0].IsParkDone()) return;
        foreach (var car in listCarStart) car.ThisStopAllRoutines();
        StopAllCoroutines();
    }

    public void RemoveFromList(CarStart carStart)
    {
        listCarStart.Remove(carStart);
        UpdateNearestTarget();
    }

    public IEnumerator C_AutoSpawnCar()
    {
        while (true)
        {
            foreach (var point in spawnPoints)
            {
                var p = point.Position;
                if (!IsColliderCar(p)) SpawnCarStart(p);
                yield return null;
            }
            yield return SpawnRest;
        }
    }

    /// <summary>Marks, for each target, the nearest car heading to it; ties go to the earlier car. Marks are never cleared.</summary>
    private void UpdateNearestTarget()
    {
        foreach (var t in targetArray)
        {
            float best = 999f;
            CarStart? chosen = null;
            foreach (var car in listCarStart)
            {
                float d = Vector3.Distance(car.Transform.Position, t);
                if (d < best && MathUtil.Approximately(car.target, t))
                {
                    best = d;
                    chosen = car;
                }
            }
            if (chosen is not null) chosen.isNearestTarget = true;
        }
    }

    /// <summary>Whether a car stands in the column 1 wide and 2 long through the point.</summary>
    private bool IsColliderCar(Vector3 origin) =>
        Physics.BoxCast(origin + 10f * Vector3.UnitY, new Vector3(0.5f, 0.5f, 1f), -Vector3.UnitY, out _, Quaternion.Identity, 20f, layerCar);

    private void SpawnCarStart(Vector3 _position)
    {
        if (carStartTemplate is null || Holder is not { } holder) return;
        var go = Scene.Instantiate(carStartTemplate, holder);
        go.Transform.Position = _position;
        if (go.GetComponent<CarStart>() is { } car) listCarStart.Add(car);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["queueCars"] = listCarStart.Count;
}
