using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Cars;

/// <summary>Puts road cars on the road in alternating batches from a left and a right group of start points.</summary>
public sealed class CarController : Component
{
    private static CarController? instance;
    private static readonly WaitForSeconds FirstWait = new(1.1f);
    private static readonly WaitForSeconds CycleWait = new(0.5f);
    private readonly VariableWait _sidesApart = new();

    public static CarController? Instance => SceneSingleton.Live(instance);

    public int layerCar;
    public bool canGenerate;
    public Transform startPoints_Parent = null!;
    public Transform[] startPoints_Left = Array.Empty<Transform>();
    public Transform[] startPoints_Right = Array.Empty<Transform>();
    private readonly List<Car> listCar = new();

    /// <summary>Every car put on the road since the last refresh (a reused car appears again).</summary>
    public IReadOnlyList<Car> ListCar => listCar;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    public void GenerateCar()
    {
        var park = ParkController.Instance;
        if (park is not null)
        {
            float y = park.mapVector.Y, py = park.premapVector.Y;
            if (y % 2f != 0f)
            {
                if (y - py == -1f)
                {
                    canGenerate = true;
                    SetTransformPoints(-1);
                }
            }
            else if (y - py == 1f)
            {
                canGenerate = true;
                SetTransformPoints(0);
            }
        }
        if (!canGenerate) return;
        canGenerate = false;
        // Traffic moves to another road: the cars the player sees on the old one finish their drive.
        Refresh(spareInView: true);
        StartCoroutine(C_AutoSpawnCar());
    }

    private void SetTransformPoints(int offset)
    {
        var park = ParkController.Instance!;
        float z = park.GetPositionMapVector(park.mapVector.X, park.mapVector.Y + offset).Z;
        var p = startPoints_Parent.Position;
        startPoints_Parent.Position = new Vector3(p.X, p.Y, z);
    }

    private IEnumerator C_AutoSpawnCar()
    {
        yield return FirstWait;
        int count = startPoints_Left.Length - 1;
        while (true)
        {
            for (int j = 0; j < count; j++) SpawnCar(startPoints_Left[j].Position);
            yield return _sidesApart.For(Random.Range(0.3f, 0.4f));
            for (int j = 0; j < count; j++) SpawnCar(startPoints_Right[j].Position);
            yield return CycleWait;
        }
    }

    private void SpawnCar(Vector3 _pos)
    {
        if (IsCollisionCar(_pos)) return;
        var go = PoolManager.Instance?.GetObject(PoolManager.NameObject.Car);
        var car = go?.GetComponent<Car>();
        if (car is null) return;
        car.Active(_pos);
        listCar.Add(car);
    }

    private bool IsCollisionCar(Vector3 _pos) => Physics.Raycast(_pos + 5f * Vector3.UnitY, -Vector3.UnitY, out _, 10f, layerCar);

    /// <summary>
    /// Stops spawning and switches off the listed cars that are still on the road. With
    /// <paramref name="spareInView"/>, cars in view drive on until their own disabler sees them leave
    /// it, so none vanishes on screen. Cars that are parking or parked stay where the player put them.
    /// </summary>
    private void Refresh(bool spareInView)
    {
        StopAllCoroutines();
        var cam = spareInView ? Scene.MainCamera : null;
        foreach (var car in listCar)
        {
            if (car.carParked.parkType != ParkType.Empty) continue;
            if (cam is not null && car.GetComponent<RoadCarDisabler>() is { } off && RoadCarDisabler.IsInView(cam, car.Transform.Position, off.bodyRadius + off.margin)) continue;
            car.GameObject.SetActive(false);
        }
        listCar.Clear();
    }

    public void HideAllCar() => Refresh(spareInView: false);

    public void Upgrade_CarLevel()
    {
        foreach (var car in listCar)
        {
            if (car.carParked.parkType != ParkType.Empty) continue;
            if (Random.Value > 0.5f) car.UpgradeNewCar();
        }
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        int driving = 0;
        foreach (var c in listCar) if (c.GameObject.ActiveInHierarchy) driving++;
        fields["listedCars"] = listCar.Count;
        fields["activeListedCars"] = driving;
    }
}
