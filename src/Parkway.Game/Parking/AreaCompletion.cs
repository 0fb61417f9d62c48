using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>
/// Marks an area done once parked cars cover all of its slots, and shows the completion panel.
/// A car is longer than a slot, so a slot counts as covered when it lies under a parked car's
/// length (its own slot and the ones touching its ends).
/// </summary>
public sealed class AreaCompletion : Component
{
    private static readonly WaitForSeconds CheckEvery = new(0.5f);
    private readonly List<CarParked> _cars = new();

    /// <summary>Half the length of the strip a parked car covers, along its heading.</summary>
    public float coverHalfLength = 1.05f;

    /// <summary>Half the width of that strip, across its heading.</summary>
    public float coverHalfWidth = 0.45f;

    protected override void Start() => StartCoroutine(C_Watch());

    private IEnumerator C_Watch()
    {
        while (true)
        {
            yield return CheckEvery;
            var park = ParkController.Instance;
            if (park is null) continue;
            int n = park.CurrentAreaIndex;
            if (n < 0 || n >= park.listParkingArea.Count) continue;
            var area = park.listParkingArea[n];
            if (area.IsParkDone() || !IsFull(area)) continue;
            area.ParkDon();
            UIManager.Instance?.Show_CompleteUI();
        }
    }

    /// <summary>Whether parked cars cover every slot of the area.</summary>
    public bool IsFull(ParkingArea area)
    {
        if (area.listPark.Count == 0) return false;
        Scene.FindObjectsOfType(_cars);
        _cars.RemoveAll(static c => c.parkType != ParkType.Parked);
        foreach (var slot in area.listPark)
            if (!IsCovered(slot.Transform.Position)) return false;
        return true;
    }

    private bool IsCovered(Vector3 slot)
    {
        foreach (var car in _cars)
        {
            var t = car.Transform;
            var d = slot - t.Position;
            d.Y = 0f;
            var f = t.Forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            var side = new Vector3(f.Z, 0f, -f.X);
            if (MathF.Abs(Vector3.Dot(d, f)) <= coverHalfLength && MathF.Abs(Vector3.Dot(d, side)) <= coverHalfWidth) return true;
        }
        return false;
    }
}
