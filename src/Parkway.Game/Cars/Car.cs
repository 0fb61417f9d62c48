using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Cars;

/// <summary>
/// A road car: drives by itself one tile at a time (five frames a tile), waits behind others and
/// turns at crossings by its lane, until a door slot takes it over for parking.
/// </summary>
public sealed partial class Car : Component
{
    private static readonly WaitForSeconds WaitTime = new(0.4f);

    public int carLevel;
    public bool isDebug;
    public bool isRotate;
    public bool isAngry;
    public RoadType roadType;
    public AnimationCurve shakeCarAnimCurve = new();
    public CarParked carParked = null!;
    public CarMove? carMove;
    public BoxCollider boxCollider = null!;
    public MeshRenderer car_Renderer = null!;
    public Material[] m_Cars = Array.Empty<Material>();
    public GameObject[] car_Levels = Array.Empty<GameObject>();
    public int layerCar;
    public Road? curRoad;
    public Road? preRoad;

    private Vector3 raycastDirection;
    // Sized with the car: the first crossing of a car from the pool would otherwise allocate in play.
    private readonly List<Road> listRoadMid = new(4);

    /// <summary>Middle tiles found ahead since the last ordinary tile, one entry per look.</summary>
    public IReadOnlyList<Road> ListRoadMid => listRoadMid;

    // The drive and the shake are made with the car, not at its first use: pooled cars come on in play.
    protected override void Awake()
    {
        _autoMove = new AutoMove(this);
        _shake = NewShake(this);
    }

    public void Active(Vector3 _position)
    {
        Refresh();
        SetTransform(_position);
        SetCarLevel(0);
        GameObject.SetActive(true);
        _driving = StartCoroutine(C_AutoMove());
    }

    private void Refresh()
    {
        isRotate = false;
        curRoad = null;
        preRoad = null;
        listRoadMid.Clear();
        roadType = RoadType.VerticalLeft;
        Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
    }

    private void SetTransform(Vector3 _position)
    {
        Transform.Position = new Vector3(_position.X, Transform.Position.Y, _position.Z);
    }

    /// <summary>The paint shown, an index into <see cref="m_Cars"/>; the save file keeps it.</summary>
    public int paint;

    /// <summary>
    /// Picks the level and paint. A restored car keeps its saved level, and its saved paint when it has one;
    /// a new one may take a Newcar level.
    /// </summary>
    public void SetCarLevel(int lvl, bool restored = false, int? paint = null)
    {
        int newcar = NewcarLevel();
        carLevel = lvl;
        if (!restored && newcar > 0 && Random.Value > 0.5f) carLevel = Random.Range(1, newcar + 1);
        if (carLevel >= car_Levels.Length) carLevel = 0;
        if (m_Cars.Length > 0)
        {
            // A random draw either way, so a saved paint leaves the rest of the run's numbers as they were.
            int drawn = Random.Range(0, m_Cars.Length);
            this.paint = paint is int p && p < m_Cars.Length ? p : drawn;
            car_Renderer.SharedMaterial = m_Cars[this.paint];
        }
        ShowLevel(carLevel);
    }

    public void UpgradeNewCar()
    {
        int newcar = NewcarLevel();
        if (newcar >= car_Levels.Length) return;
        carLevel = newcar;
        ShowLevel(newcar);
    }

    private void ShowLevel(int level)
    {
        foreach (var m in car_Levels) m.SetActive(false);
        car_Levels[level].SetActive(true);
    }

    private static int NewcarLevel() =>
        ReferenceManager.Instance?.GetUpgrade_ItemUI(Economy.Upgrade_ItemUI.TypeSystem.Newcar)?.UpgradeSystemLevel() ?? 0;

    public void ThisStopAllRoutines() => StopAllCoroutines();

    protected override void OnDisable()
    {
        // A car leaving play never leaves its tile marked as taken.
        curRoad?.ActiveCarCollider(false);
    }

    private IEnumerator C_AutoMove() => Reusable(ref _autoMove, _driving, static car => new AutoMove(car)).Begin();

    private AutoMove? _autoMove;
    private Routine? _driving;

    /// <summary>
    /// This car's step object, kept: a car comes back from the pool again and again. A new one is made only
    /// while the last is still being run by a routine.
    /// </summary>
    private T Reusable<T>(ref T? step, Routine? runner, Func<Car, T> make) where T : class
    {
        if (step is null || runner is { IsDone: false }) step = make(this);
        return step;
    }

    private static AngryShake NewShake(Car car) => new(car, () => car.isAngry = false);

    /// <summary>
    /// The drive, tile by tile: look at the tile ahead; if there is none, or it is taken, wait, now and then
    /// get angry, check for a turn and look again; otherwise move onto it and check for a turn.
    /// </summary>
    private sealed class AutoMove(Car car) : IEnumerator
    {
        private enum Phase { Look, Waited, Moving }

        private Phase _phase;
        private IEnumerator? _move;

        public AutoMove Begin()
        {
            _phase = Phase.Look;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_phase)
                {
                    case Phase.Look:
                        var road = car.RaycastForwardRoad();
                        if (road is not null) car.SetCurrrentRoad(road);
                        if (road is null || !car.CanMove())
                        {
                            _phase = Phase.Waited;
                            Current = WaitTime;
                            return true;
                        }
                        var p = road.Transform.Position;
                        var target = new Vector3(p.X, car.Transform.Position.Y, p.Z);
                        car.preRoad?.ActiveCarCollider(false);
                        car.preRoad = car.curRoad;
                        // The move runs as part of this routine, so the loop goes on in the frame the move ends.
                        _move = car.C_MoveTo(target);
                        _phase = Phase.Moving;
                        break;
                    case Phase.Waited:
                        car.Emoji_Angry();
                        car.CheckRotate();
                        _phase = Phase.Look;
                        break;
                    default:
                        if (_move!.MoveNext())
                        {
                            Current = _move.Current;
                            return true;
                        }
                        car.CheckRotate();
                        _phase = Phase.Look;
                        break;
                }
            }
        }

        public void Reset() => Begin();
    }

    /// <summary>
    /// One move onto the tile ahead: five position updates on five frames, t = 0.2, 0.4 ... 1.0,
    /// finishing when resumed on the sixth. The tile's car collider is on meanwhile.
    /// </summary>
    private IEnumerator C_MoveTo(Vector3 _posB) => (_move ??= new MoveTo(this)).Begin(_posB);

    private MoveTo? _move;

    /// <summary>The move as a reusable step object: a car moves every few frames, and this costs no allocation.</summary>
    private sealed class MoveTo(Car car) : IEnumerator
    {
        private Vector3 _posA, _posB;
        private float _t;
        private bool _started;

        public MoveTo Begin(Vector3 posB)
        {
            _posB = posB;
            _started = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                car.curRoad?.ActiveCarCollider(true);
                _posA = car.Transform.Position;
                _t = 0.2f;
            }
            else if (_t < 1f)
            {
                _t += 0.2f;
            }
            else
            {
                car.curRoad?.ActiveCarCollider(false);
                car.ArrivedOn(car.curRoad);
                return false;
            }
            car.Transform.Position = _posA + (_posB - _posA) * MathUtil.Clamp01(_t);
            return true;
        }

        public void Reset() => _started = false;
    }

    private void SetCurrrentRoad(Road road)
    {
        curRoad = road;
        if (road.isMiddle)
        {
            listRoadMid.Add(road);
            return;
        }
        isRotate = false;
        roadType = road.roadType;
        listRoadMid.Clear();
    }

    private void Emoji_Angry()
    {
        if (isAngry) return;
        if (Random.Value < 0.94f) return;
        isAngry = true;
        EffectManager.Instance?.SpawnEffect(PoolManager.NameObject.Emoji_Angry, Transform.Position, 0f);
        _shaking = StartCoroutine(C_ShakeCar());
    }

    private IEnumerator C_ShakeCar() =>
        Reusable(ref _shake, _shaking, NewShake)
            .Begin(Transform.GetChild(0), shakeCarAnimCurve);

    private AngryShake? _shake;
    private Routine? _shaking;

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["carLevel"] = carLevel;
        fields["paint"] = paint;
        fields["model"] = carLevel >= 0 && carLevel < car_Levels.Length ? car_Levels[carLevel].Name : null;
        fields["roadType"] = roadType.ToString();
    }
}
