/*
 * Keeps handObject on the point under a held pointer, found each frame by a ray from the main
 * camera, and hides it at the origin once the pointer is up.
 */
using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>A pointer hand that sits where the finger touches the ground while the screen is touched.</summary>
public sealed class HandController : Component
{
    private static HandController? instance;

    public static HandController? Instance => SceneSingleton.Live(instance);

    public GameObject? handObject;
    public int layerHand;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    protected override void Update()
    {
        // Over UI the hand is left as it was, shown or hidden, until the pointer moves off.
        if (Scene.Canvas is { PointerOverUI: true }) return;
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0))
        {
            var cam = Scene.MainCamera;
            if (cam is null) return;
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            // A ray that meets nothing within 100 units also leaves the hand at its last place.
            if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100f, layerHand)) SetHandPosition(hit.Point, true);
            return;
        }
        SetHandPosition(Vector3.Zero, false);
    }

    public void SetHandPosition(Vector3 pos, bool isActive)
    {
        if (handObject is null) return;
        handObject.Transform.Position = pos;
        if (handObject.ActiveSelf != isActive) handObject.SetActive(isActive);
    }
}
