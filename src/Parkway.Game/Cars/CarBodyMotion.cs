using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Parking;

namespace Parkway.Game.Cars;

/// <summary>One car model's moving parts: the body that leans and the wheels that roll.</summary>
public sealed class CarLook
{
    public GameObject model = null!;
    public Transform body = null!;
    /// <summary>The hub of each wheel, turned about its local y (the axle) as the car rolls.</summary>
    public Transform[] wheels = Array.Empty<Transform>();
    public float wheelRadius = 0.15f;
}

/// <summary>
/// Makes a car look alive from how it moved since the last frame, whoever moved it (the drive, parking,
/// a nudge): the shown model's wheels roll with the distance, its body dips when the car brakes, rises
/// when it sets off and leans out of a turn, each on a small spring; and the bay it parks in flashes
/// once. Nothing here feeds back into play. A car standing still with its body settled costs a compare, and
/// one the main camera cannot see (<see cref="GameObject.IsVisible"/>) nothing.
/// </summary>
public sealed class CarBodyMotion : Component
{
    // A change of speed (units a second) kicks the pitch this many degrees a second, per unit.
    private const float PitchKick = 2.2f;
    // A turn, in radians times the speed, kicks the roll this many degrees a second.
    private const float RollKick = 1.4f;
    private const float Stiffness = 160f;
    private const float Damping = 13f;
    private const float MaxKick = 40f;
    private const float MaxLean = 4f;
    // Further than this in a frame is a jump (a car back from the pool), not a drive.
    private const float JumpDistance = 2.5f;
    private const float FlashSeconds = 0.6f;

    public CarLook[] looks = Array.Empty<CarLook>();
    public CarParked? carParked;
    /// <summary>The glow laid over the parking bay, off until the car parks; its material is its own.</summary>
    public MeshRenderer? slotFlash;
    public Color flashColor = new(1f, 0.82f, 0.2f, 0.85f);

    private Vector3 _lastPosition, _lastForward;
    private float _lastSpeed, _spin;
    private float _pitch, _pitchVelocity, _roll, _rollVelocity;
    private bool _tracking, _resuming, _leaning, _bodyTilted;
    private ParkType _lastParkType;
    private float _flashLeft;
    private CarLook? _look;

    protected override void OnEnable()
    {
        _tracking = false;
        _resuming = false;
        _lastParkType = carParked?.parkType ?? ParkType.Empty;
        UpdateEnabled = GameObject.IsVisible;
    }

    // Out of the camera's sight nothing of this shows, and most of the city's cars are: they cost nothing a frame.
    protected override void OnBecameInvisible()
    {
        // Its lean would have settled long before it is seen again.
        _pitch = _roll = _pitchVelocity = _rollVelocity = 0f;
        _leaning = false;
        if (_bodyTilted && ShownLook() is { } look) look.body.LocalEulerAngles = Vector3.Zero;
        _bodyTilted = false;
        if (_flashLeft <= 0f) UpdateEnabled = false;
    }

    protected override void OnBecameVisible()
    {
        _tracking = false;
        _resuming = true;
        _lastParkType = carParked?.parkType ?? ParkType.Empty;
        UpdateEnabled = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        WatchParking(dt);
        if (!GameObject.IsVisible)
        {
            // Gone from sight while its bay flashed: the flash has ended.
            if (_flashLeft <= 0f) UpdateEnabled = false;
            return;
        }

        var position = Transform.Position;
        var forward = Transform.Forward;
        if (!_tracking || Vector3.DistanceSquared(position, _lastPosition) > JumpDistance * JumpDistance)
        {
            _tracking = true;
            _lastPosition = position;
            _lastForward = forward;
            _lastSpeed = 0f;
            return;
        }
        if (position == _lastPosition && forward == _lastForward && _lastSpeed == 0f && !_leaning)
        {
            // Found standing when seen again: its next start is a real one.
            _resuming = false;
            return;
        }

        // The distance rolled, backwards when against the heading; across a turn the heading is the mean of before and after.
        var moved = position - _lastPosition;
        moved.Y = 0f;
        float travelled = moved.Length();
        if (Vector3.Dot(moved, _lastForward + forward) < 0f) travelled = -travelled;
        float speed = travelled / dt;
        if (_resuming)
        {
            // Back in sight: it takes up the drive as it finds it, without the kick of setting off.
            _lastSpeed = speed;
            _resuming = false;
        }

        var look = ShownLook();
        float turn = MathF.Atan2(Vector3.Cross(_lastForward, forward).Y, Vector3.Dot(_lastForward, forward));
        _lastPosition = position;
        _lastForward = forward;

        // Braking dips the nose (a positive pitch), setting off lifts it; a turn leans the body outward.
        _pitchVelocity += Math.Clamp((_lastSpeed - speed) * PitchKick, -MaxKick, MaxKick);
        _rollVelocity += Math.Clamp(turn * MathF.Abs(speed) * RollKick, -MaxKick, MaxKick);
        _lastSpeed = speed;
        Spring(ref _pitch, ref _pitchVelocity, dt);
        Spring(ref _roll, ref _rollVelocity, dt);
        _leaning = MathF.Abs(_pitch) + MathF.Abs(_roll) + MathF.Abs(_pitchVelocity) + MathF.Abs(_rollVelocity) > 0.01f;
        if (!_leaning) _pitch = _roll = _pitchVelocity = _rollVelocity = 0f;

        if (look is null) return;
        if (_leaning || _bodyTilted)
        {
            look.body.LocalEulerAngles = new Vector3(_pitch, 0f, _roll);
            _bodyTilted = _leaning;
        }
        if (travelled != 0f)
        {
            // Rolling forward turns the top of the wheel ahead: about the axle pointing along -x from the tyre's side.
            _spin = (_spin - travelled / look.wheelRadius) % MathF.Tau;
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _spin);
            foreach (var hub in look.wheels) hub.LocalRotation = roll;
        }
    }

    private static void Spring(ref float value, ref float velocity, float dt)
    {
        velocity += (-value * Stiffness - velocity * Damping) * dt;
        value = Math.Clamp(value + velocity * dt, -MaxLean, MaxLean);
    }

    private CarLook? ShownLook()
    {
        if (_look is { model.ActiveSelf: true }) return _look;
        _look = null;
        foreach (var look in looks)
            if (look.model.ActiveSelf) return _look = look;
        return null;
    }

    /// <summary>A car that has just finished parking (not one put back from the save) lights its bay.</summary>
    private void WatchParking(float dt)
    {
        var state = carParked?.parkType ?? ParkType.Empty;
        if (state != _lastParkType)
        {
            if (state == ParkType.Parked && _lastParkType == ParkType.Parking) Flash();
            _lastParkType = state;
        }
        if (_flashLeft <= 0f || slotFlash is null) return;
        _flashLeft -= dt;
        if (_flashLeft <= 0f)
        {
            slotFlash.GameObject.SetActive(false);
            return;
        }
        float k = _flashLeft / FlashSeconds;
        slotFlash.SharedMaterial!.Color = flashColor.WithAlpha(flashColor.A * k * k);
    }

    public void Flash()
    {
        if (slotFlash is null) return;
        _flashLeft = FlashSeconds;
        slotFlash.SharedMaterial!.Color = flashColor;
        slotFlash.GameObject.SetActive(true);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["pitch"] = _pitch;
        fields["roll"] = _roll;
        fields["flashing"] = _flashLeft > 0f;
    }
}
