using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Effects;

namespace Parkway.Game.Cars;

/// <summary>
/// A car queueing at an entrance of the first area: it steers smoothly toward its target point,
/// waits behind the car in front (now and then angrily) unless it is the front car of its queue,
/// and stops on arrival. A door slot that senses it hands it to parking like a road car.
/// </summary>
public sealed class CarStart : Component
{
    private static readonly WaitForSeconds BlockedWait = new(0.2f);

    public int layerCar;
    public bool movedToTarget;
    public bool isNearestTarget;
    public bool isAngry;
    public AnimationCurve shakeCarAnimCurve = new();
    public Material[] m_Cars = Array.Empty<Material>();
    public MeshRenderer? car_Renderer;
    public Vector3 target;

    /// <summary>
    /// A thin collider high above the nose that reaches a door's sensing column while the car waits
    /// off the road, above everything road cars look at; it goes once parking takes the car.
    /// </summary>
    public BoxCollider? doorReach;

    private readonly float moveSpeed = 1f;
    private readonly float rotateSpeed = 0.4f;

    protected override void Awake() => _shake = new AngryShake(this, () => isAngry = false);

    protected override void Start()
    {
        target = GetTarget();
        SetColor();
        StartCoroutine(C_AutoMove());
    }

    public void ThisStopAllRoutines() => StopAllCoroutines();

    /// <summary>Parking takes this car over: its drive ends and it no longer reaches out to a door.</summary>
    public void TakenForParking()
    {
        ThisStopAllRoutines();
        if (doorReach is not null) doorReach.Enabled = false;
    }

    /// <summary>The paint shown, an index into <see cref="m_Cars"/> (the road cars' paints); the save file keeps it.</summary>
    public int paint;

    private void SetColor()
    {
        if (car_Renderer is null || m_Cars.Length == 0) return;
        paint = Random.Range(0, m_Cars.Length);
        car_Renderer.SharedMaterial = m_Cars[paint];
    }

    /// <summary>The first target unless the second is more than 2 units closer.</summary>
    private Vector3 GetTarget()
    {
        var targets = CarStartController.Instance?.targetArray;
        var p = Transform.Position;
        if (targets is null || targets.Length == 0) return p;
        if (targets.Length == 1) return targets[0];
        return Vector3.Distance(p, targets[0]) < Vector3.Distance(p, targets[1]) + 2f ? targets[0] : targets[1];
    }

    private IEnumerator C_AutoMove()
    {
        while (true)
        {
            if (!IsColliderForward() || isNearestTarget)
            {
                Rotate();
                Move();
                if (DistanceToTarget() < 0.3f)
                {
                    movedToTarget = true;
                    yield break;
                }
                yield return null;
            }
            else
            {
                yield return BlockedWait;
                Emoji_Angry();
            }
        }
    }

    private void Move() => Transform.Position += Transform.Forward * (moveSpeed * Time.DeltaTime);

    private void Rotate()
    {
        float k = rotateSpeed;
        if (DistanceToTarget() < 5f)
        {
            k = rotateSpeed * (isNearestTarget ? 10f : 5f);
            Blend(k);
        }
        Blend(k);
    }

    private void Blend(float k)
    {
        var d = DirectionToTarget();
        if (d.LengthSquared() < 1e-12f) return;
        var facing = Transform.LookRotation(d, Vector3.UnitY);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, facing, MathUtil.Clamp01(k * Time.DeltaTime));
    }

    /// <summary>Toward the target on the ground; close to it the car straightens toward world forward.</summary>
    private Vector3 DirectionToTarget()
    {
        var p = Transform.Position;
        var d = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        float len = d.Length();
        d = len > 0.00001f ? d / len : Vector3.Zero;
        return DistanceToTarget() <= 0.4f ? Vector3.UnitZ : d;
    }

    private float DistanceToTarget() => Vector3.Distance(Transform.Position, target);

    /// <summary>Whether a car stands in the slab 1.1 to 1.3 units ahead.</summary>
    private bool IsColliderForward()
    {
        var f = Transform.Forward;
        var p = Transform.Position;
        var turn = f.LengthSquared() > 1e-12f ? Transform.LookRotation(f, Vector3.UnitY) : Quaternion.Identity;
        return Physics.BoxCast(p + 1.5f * Vector3.UnitY + 1.2f * f, new Vector3(0.4f, 0.25f, 0.1f), -Vector3.UnitY, out _, turn, 1.2f, layerCar);
    }

    private void Emoji_Angry()
    {
        if (isAngry) return;
        if (Random.Value < 0.94f) return;
        isAngry = true;
        EffectManager.Instance?.SpawnEffect(PoolManager.NameObject.Emoji_Angry, Transform.Position, 0f);
        if (_shake is null || _shaking is { IsDone: false }) _shake = new AngryShake(this, () => isAngry = false);
        _shaking = StartCoroutine(_shake.Begin(Transform, shakeCarAnimCurve));
    }

    // Kept for the next episode: a queueing car gets angry again and again. Replaced only while still running.
    private AngryShake? _shake;
    private Routine? _shaking;

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["target"] = new[] { target.X, target.Y, target.Z };
        fields["isNearestTarget"] = isNearestTarget;
        fields["movedToTarget"] = movedToTarget;
    }
}
