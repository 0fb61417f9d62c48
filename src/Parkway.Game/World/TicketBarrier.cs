using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Physics;
using Parkway.Game.Parking;

namespace Parkway.Game.World;

/// <summary>A barrier whose boom lifts for passing cars and drops two seconds after the last one.</summary>
public sealed class TicketBarrier : Component
{
    private static readonly WaitForSeconds SeenWait = new(1f);
    private static readonly WaitForSeconds HoldOpen = new(2f);

    public int layerCar;

    /// <summary>
    /// Layers of <see cref="layerCar"/> that cars driving in share with what stands still: parked cars
    /// and the bays held for them. A hit there lifts the boom only for a car still on its way in, so a
    /// car parked on a probe never holds the boom up.
    /// </summary>
    public int layerCarStatic;
    private Routine? C2_Animation_Open;

    protected override void Start()
    {
        StartCoroutine(C_UpdateStep());
        StartCoroutine(C_UpdateStep2());
    }

    /// <summary>Senses under the barrier itself.</summary>
    private IEnumerator C_UpdateStep() => C_Sense(Vector3.Zero, 0.5f);

    /// <summary>Senses three units along world +z, whatever the barrier's heading.</summary>
    private IEnumerator C_UpdateStep2() => C_Sense(3f * Vector3.UnitZ, 0.1f);

    private IEnumerator C_Sense(Vector3 offset, float radius)
    {
        while (true)
        {
            var origin = Transform.Position + 10f * Vector3.UnitY + offset;
            if (Physics.SphereCast(origin, radius, -Vector3.UnitY, out var hit, 20f, layerCar) && IsPassing(hit))
            {
                Animation_Open();
                yield return SeenWait;
            }
            else
            {
                yield return null;
            }
        }
    }

    private bool IsPassing(in RaycastHit hit)
    {
        var go = hit.Collider().GameObject;
        if ((layerCarStatic & (1 << go.Layer)) == 0) return true;
        return go.GetComponent<CarParked>() is { parkType: ParkType.Parking };
    }

    private void Animation_Open()
    {
        StopCoroutine(C2_Animation_Open);
        C2_Animation_Open = StartCoroutine(C_Animation_Open());
    }

    private IEnumerator C_Animation_Open()
    {
        int id = GameObject.InstanceId;
        Tweens.Kill(id + 1);
        Tweens.Kill(id + 2);
        var boom = Transform.GetChild(0);
        Tweens.RotateLocal(boom, new Vector3(0f, 0f, 90f), 0.1f).SetId(id + 1);
        yield return HoldOpen;
        Tweens.RotateLocal(boom, Vector3.Zero, 0.5f).SetId(id + 2);
    }

    /// <summary>How far the boom is lifted, 0 down to 90 up.</summary>
    public float BoomAngle
    {
        get
        {
            float z = Transform.GetChild(0).LocalEulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["boomAngle"] = BoomAngle;
}
