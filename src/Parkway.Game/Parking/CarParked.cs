using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.Economy;
using Parkway.Game.Effects;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>The parking state of a car.</summary>
public enum ParkType
{
    Empty = 0,
    Parking = 1,
    Parked = 2,
}

/// <summary>
/// The parking behaviour every car carries: takes the car off the road, drives it along the drawn
/// path into its slot, squares it up and pays the player.
/// </summary>
public sealed class CarParked : Component
{
    private static readonly WaitForSeconds PopupGap = new(0.1f);
    private static readonly WaitForSeconds LineUpTime = new(0.5f);
    private static readonly WaitForSeconds DoorGap = new(0.5f);
    public const string ParkingStairSlotTag = "ParkingStairSlot";
    /// <summary>The platform's height when no car rides it.</summary>
    public const float StairRoadRestY = 0.5f;

    /// <summary>A parked car's collider: a flat box the length of the car, which is also the footprint a path's bay holds.</summary>
    public static readonly Vector3 ParkedColliderCenter = new(0f, 0.1f, 0f);
    public static readonly Vector3 ParkedColliderSize = new(1f, 0.1f, 2f);

    public int carLevel;
    public Vector3 curPosition;
    public Vector3 curRotation;
    public ParkType parkType;
    public AnimationCurve waveAnicurve = new();
    public int layerRoad;
    public int layerParkingStair;
    public BoxCollider boxCollider = null!;
    public CarPath? carPath;
    public CarMove? carMove;

    private readonly List<Vector3> _waypoints = new();
    private readonly List<Engine.Physics.RaycastHit> _hits = new();

    public void Parked(CarPath _carPath, Road? curRoad)
    {
        ThisStopAllRoutines();
        UpdateTransform();
        ScaleDownSizeCollider();
        parkType = ParkType.Parking;
        Core.AudioManager.Instance?.Play(Core.Sounds.CarLeavesRoad);
        GameObject.Layer = Layers.CarStatic;
        carPath = _carPath;
        _carPath.listPark[^1].ActiveCarCollider(true);
        float y = Transform.Position.Y;
        _waypoints.Clear();
        if (curRoad is not null)
        {
            var r = curRoad.Transform.Position;
            _waypoints.Add(new Vector3(r.X, y, r.Z));
            curRoad.ActiveCarCollider(false);
        }
        else
        {
            _waypoints.Add(Transform.Position);
        }
        foreach (var slot in _carPath.listPark)
        {
            var p = slot.Transform.Position;
            _waypoints.Add(new Vector3(p.X, y, p.Z));
        }
        var smooth = LineSmoother.SmoothLine(_waypoints, 0.1f);
        Tweens.Path(Transform, smooth, 0.3f * _carPath.listPark.Count).SetLookAt(0.01f).OnComplete(DoneParked);
    }

    public void SetParked(Vector3 _pos, Vector3 _rot, int _carLevel, int? paint = null)
    {
        GameObject.Layer = Layers.CarStatic;
        Transform.Position = _pos;
        curPosition = _pos;
        Transform.EulerAngles = _rot;
        curRotation = _rot;
        carLevel = _carLevel;
        parkType = ParkType.Parked;
        ScaleDownSizeCollider();
        GetComponent<Car>()?.SetCarLevel(carLevel, restored: true, paint: paint);
        DisableParkingStairSlot();
    }

    public void UpdateTransform()
    {
        curPosition = Transform.Position;
        curRotation = Transform.EulerAngles;
    }

    private void ThisStopAllRoutines()
    {
        GetComponent<Car>()?.ThisStopAllRoutines();
        if (GetComponent<CarStart>() is { } queued)
        {
            queued.TakenForParking();
            CarStartController.Instance?.RemoveFromList(queued);
        }
    }

    private void ScaleDownSizeCollider()
    {
        boxCollider.Center = ParkedColliderCenter;
        boxCollider.Size = ParkedColliderSize;
    }

    private void DoneParked()
    {
        parkType = ParkType.Parked;
        var path = carPath!;
        path.listPark[^1].ActiveCarCollider(false);
        Tweens.Scale(Transform, new Vector3(1.2f, 1.2f, 1.2f), 0.4f).SetEase(waveAnicurve);
        FixRotation();
        TouchController.Instance?.RemoveCarPath(path);
        UpdateTransform();
        // A car on an ordinary slot has earned its coins now: they are owed in the write that lists it.
        var road = ParkingStairRoad();
        JsonManager.Instance?.AddParked(this, road is null ? DrawPayout(1f) : 0);
        AreaCompletion.Instance?.Register(this);
        Core.TutorialController.Instance?.NextStep(Transform);
        StartCoroutine(C_ParkingStair(road));
    }

    /// <summary>
    /// Over an ordinary slot: roll on if there is room, pay, and show a love emoji a second later.
    /// Over a stair road: line up with the stair, ride the platform to the highest free floor, pay
    /// double, close the doors from the top down and send the platform back.
    /// </summary>
    private IEnumerator C_ParkingStair(Transform? road)
    {
        if (road is null)
        {
            // A roll checks the area as it ends; a car that stays put changes it now.
            if (!FitCarPosition()) AreaCompletion.Instance?.Changed(this);
            StartCoroutine(C_CollectCoin());
            EffectManager.Instance?.SpawnEffect(PoolManager.NameObject.Emoji_Love, Transform.Position, 1f);
            yield break;
        }
        var refs = ReferenceManager.Instance;
        refs?.ToFadeMode(refs.m_parkingStair_0);
        var r = road.Position;
        Tweens.Move(Transform, new Vector3(r.X, Transform.Position.Y, r.Z), 0.5f);
        Tweens.Rotate(Transform, GetEulerParkingStair(road), 0.5f);
        yield return LineUpTime;

        var slots = ListParkingStairSlot();
        if (slots.Count == 0)
        {
            // A full stair: the car stays on the platform, which it now covers.
            AreaCompletion.Instance?.Changed(this);
            yield break;
        }
        float time = slots.Count;
        foreach (var slot in slots) slot.OpenDoor();
        yield return LineUpTime;

        var top = slots[^1].Transform.Position;
        Tweens.Move(Transform, top, time);
        Tweens.Move(road, top, time);
        yield return new WaitForSeconds(time);
        // The wait ends in the frame the ride does, just before the ride's last step: finish it here so
        // the car is recorded at the floor itself.
        Tweens.KillAll(Transform, complete: true);
        Tweens.KillAll(road, complete: true);

        int owed = DrawPayout(2f);
        StartCoroutine(C_CollectCoin());
        EffectManager.Instance?.SpawnEffect(PoolManager.NameObject.Emoji_Love, Transform.Position, 1f);
        Tweens.Move(road, new Vector3(r.X, StairRoadRestY, r.Z), time);
        UpdateTransform();
        JsonManager.Instance?.SaveData(owed); // the file holds the car at the top, not where it arrived, with its coins owed

        for (int i = slots.Count - 1; i >= 0; i--)
        {
            slots[i].CloseDoor();
            yield return DoorGap;
        }
        DisableParkingStairSlot();
        refs = ReferenceManager.Instance;
        refs?.ToOpaqueMode(refs.m_parkingStair_0);
        AreaCompletion.Instance?.Changed(this);
    }

    /// <summary>Starts the stair ride (or the plain ending) on this car.</summary>
    public void ParkingStair()
    {
        var road = ParkingStairRoad();
        if (road is null) JsonManager.Instance?.SaveData(DrawPayout(1f));
        StartCoroutine(C_ParkingStair(road));
    }

    /// <summary>The stair part under the car: the stair road at ground level, or the floor the car stands on.</summary>
    internal Transform? ParkingStairRoad() =>
        Physics.SphereCast(Transform.Position + new Vector3(0f, 0.5f, 0f), 0.1f, -Vector3.UnitY, out var hit, 10f, layerParkingStair)
            ? hit.Collider().Transform
            : null;

    /// <summary>The free floors above the car, lowest first; a taken floor has no collider and is not hit.</summary>
    internal List<ParkingStairSlot> ListParkingStairSlot()
    {
        var result = new List<ParkingStairSlot>();
        Physics.RaycastAll(Transform.Position + new Vector3(0f, 0.5f, 0f), Vector3.UnitY, _hits, 100f, layerParkingStair);
        foreach (var hit in _hits)
        {
            var go = hit.Collider().GameObject;
            if (go.CompareTag(ParkingStairSlotTag) && go.GetComponent<ParkingStairSlot>() is { } slot) result.Add(slot);
        }
        _hits.Clear();
        if (result.Count < 2) return result;
        // A stable sort: floors at one height keep the order the cast met them.
        return result.OrderBy(s => s.Transform.Position.Y).ToList();
    }

    /// <summary>
    /// The heading on the stair road: straight when the stair unit (the road's grandparent) is not
    /// turned, otherwise along the facing marker of the unit's holder (its second child's second child).
    /// </summary>
    internal static Vector3 GetEulerParkingStair(Transform parkingStairRoad)
    {
        var unit = parkingStairRoad.Parent?.Parent;
        var marker = unit?.Parent is { ChildCount: > 1 } holder && holder.GetChild(1) is { ChildCount: > 1 } frame ? frame.GetChild(1) : null;
        float a = marker?.LocalEulerAngles.Y ?? 0f;
        if (unit is null || IsAngle(unit.LocalEulerAngles.Y, 0f)) return Vector3.Zero;
        return IsAngle(a, 90f) ? new Vector3(0f, 90f, 0f) : new Vector3(0f, -90f, 0f);
    }

    /// <summary>
    /// Whether a yaw read back from a transform is the given angle. Rotations are kept as quaternions,
    /// so a yaw set to 90 may read 90.00001 and one set to -90 reads 270: "exactly" allows for that.
    /// </summary>
    private static bool IsAngle(float yaw, float angle) => MathF.Abs(MathUtil.DeltaAngle(yaw, angle)) < 1e-3f;

    /// <summary>Takes the floor under the car out of use, with the car's own collider, so both stay out of every cast.</summary>
    internal void DisableParkingStairSlot()
    {
        var t = ParkingStairRoad();
        if (t?.GameObject.GetComponent<ParkingStairSlot>() is not { } slot) return;
        if (slot.collider is not null) slot.collider.Enabled = false;
        boxCollider.Enabled = false;
    }

    /// <summary>Squares the car up to the nearest axis when it is within about 11 degrees of it.</summary>
    internal void FixRotation()
    {
        var f = Transform.Forward;
        var e = Transform.EulerAngles;
        float dz = Vector3.Dot(f, Vector3.UnitZ);
        float yaw;
        if (dz > 0.98f) yaw = 0f;
        else if (dz < -0.98f) yaw = 180f;
        else
        {
            float g = Vector3.Dot(f, Vector3.UnitX);
            if (g > 0.98f) yaw = 90f;
            else if (g < -0.98f) yaw = -90f;
            else yaw = e.Y;
        }
        Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    /// <summary>
    /// Rolls a freshly parked car on, eight times slower than a swipe, only to close a gap shorter than a slot
    /// to the car or the lot's edge ahead, and never onto a door: the car stays where the player put it.
    /// </summary>
    private bool FitCarPosition() => carMove is not null && carMove.CloseGap(Transform.Forward, 8f);

    /// <summary>Whether the car is being towed away.</summary>
    public bool IsTowed { get; private set; }

    /// <summary>
    /// Takes a parked car away: it lifts, a smoke puff plays and it is gone, its bays free again and the save
    /// without it. A car still sliding or rolling is towed as soon as it stops.
    /// </summary>
    public void Tow()
    {
        if (IsTowed || parkType != ParkType.Parked) return;
        IsTowed = true;
        StartCoroutine(C_Tow());
    }

    private static readonly WaitForSeconds TowLift = new(0.45f);

    private IEnumerator C_Tow()
    {
        while (carMove is { isMoving: true }) yield return null;
        // Out of every cast at once: its bays are free for the next path while it lifts.
        boxCollider.Enabled = false;
        JsonManager.Instance?.RemoveParked(this);
        AreaCompletion.Instance?.Unregister(this);
        Core.AudioManager.Instance?.PlayAt(Core.Sounds.Tow, Transform.Position);
        EffectManager.Instance?.SpawnEffect(PoolManager.NameObject.SmokeExposion, Transform.Position, 0f);
        Tweens.KillAll(Transform);
        Tweens.Move(Transform, Transform.Position + new Vector3(0f, 1.6f, 0f), 0.45f);
        Tweens.Scale(Transform, new Vector3(0.2f, 0.2f, 0.2f), 0.45f);
        yield return TowLift;
        var at = Transform.Position;
        PoolManager.Instance?.Forget(GameObject);
        Scene.Destroy(GameObject);
        AreaCompletion.Instance?.Check(ParkController.AreaIndexAt(at));
    }

    /// <summary>The base worth of each of the five pop-ups for a draw r of 12..25 at a Ticket level.</summary>
    public static int FinalCoin(float ratio, int r, int ticketLevel) => (int)(ratio * (r + 2 * ticketLevel)) / 5;

    // The five pop-ups of the last payout drawn.
    private readonly int[] _popups = new int[5];

    /// <summary>Draws the five pop-ups' worth for a ratio (2 on a stair) and returns their sum.</summary>
    private int DrawPayout(float _ratio)
    {
        int level = ReferenceManager.Instance?.GetUpgrade_ItemUI(Upgrade_ItemUI.TypeSystem.Ticket)?.UpgradeSystemLevel() ?? 0;
        int finalCoin = FinalCoin(_ratio, Random.Range(12, 26), level);
        int total = 0;
        for (int i = 0; i < _popups.Length; i++) total += _popups[i] = finalCoin + Random.Range(-1, 2);
        return total;
    }

    private IEnumerator C_CollectCoin()
    {
        for (int i = 0; i < _popups.Length; i++)
        {
            EffectManager.Instance?.SpawnCoinUIEffect(Transform.Position, _popups[i]);
            yield return PopupGap;
        }
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["parkType"] = parkType.ToString();
        if (IsTowed) fields["towed"] = true;
    }
}
