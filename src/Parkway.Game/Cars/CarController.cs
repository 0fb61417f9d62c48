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
        Refresh(keepInView: true);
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
            yield return new WaitForSeconds(Random.Range(0.3f, 0.4f));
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
    /// Stops spawning and switches off the listed cars that are still on the road. Cars that are
    /// parking or parked stay where the player put them. When traffic restarts for a new view, cars
    /// that view shows drive on instead, and leave play once out of it, as any road car does.
    /// </summary>
    private void Refresh(bool keepInView = false)
    {
        StopAllCoroutines();
        var cam = keepInView ? Scene.MainCamera : null;
        foreach (var car in listCar)
        {
            if (car.carParked.parkType != ParkType.Empty) continue;
            if (cam is not null && ShowsAnyOf(cam, car.Transform)) continue;
            car.GameObject.SetActive(false);
        }
        listCar.Clear();
    }

    /// <summary>Whether any corner of the car's body (0.8 wide, 0.8 high, 1.6 long) lies inside the camera's picture.</summary>
    private static bool ShowsAnyOf(Engine.Rendering.Camera cam, Transform t)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = t.Position + t.Right * ((i & 1) == 0 ? -0.4f : 0.4f) + Vector3.UnitY * ((i & 2) == 0 ? 0f : 0.8f)
                + t.Forward * ((i & 4) == 0 ? -0.8f : 0.8f);
            var s = cam.WorldToScreenPoint(corner);
            if (s.Z > 0f && s.X >= 0f && s.X <= cam.PixelWidth && s.Y >= 0f && s.Y <= cam.PixelHeight) return true;
        }
        return false;
    }

    public void HideAllCar() => Refresh();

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
