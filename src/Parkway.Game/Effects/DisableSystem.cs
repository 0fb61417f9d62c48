using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Parking;

namespace Parkway.Game.Effects;

/// <summary>Base of the components that switch an object off by themselves.</summary>
public class DisableSystem : Component
{
    public virtual void DisableObject(GameObject obj) => obj.SetActive(false);
}

/// <summary>Switches its object off once it is far enough from an anchor.</summary>
public class DisableByDistance : DisableSystem
{
    public enum AnchorType
    {
        MyStartPosition = 0,
        Camera = 1,
        Player = 2,
    }

    public float DistanceDisable = 1f;
    public AnchorType anchorType = AnchorType.MyStartPosition;
    public Vector3 AnchorPoint;

    protected override void OnEnable()
    {
        if (anchorType == AnchorType.MyStartPosition) AnchorPoint = Transform.Position;
    }

    protected override void Update()
    {
        var refs = ReferenceManager.Instance;
        if (anchorType == AnchorType.Camera && refs?.cameraMain is { } cam) AnchorPoint = cam.Position;
        else if (anchorType == AnchorType.Player && refs?.player is { } player) AnchorPoint = player.Position;
        if (DistanceDisable <= Vector3.Distance(Transform.Position, AnchorPoint) && ShouldDisable()) DisableObject(GameObject);
    }

    /// <summary>A further condition subclasses may add; the plain switch always agrees.</summary>
    protected virtual bool ShouldDisable() => true;

    public override void DisableObject(GameObject obj) => obj.SetActive(false);
}

/// <summary>Switches its object off a set time after it was switched on.</summary>
public sealed class DisableByTime : DisableSystem
{
    public float TimeDisable = 1f;
    public float Timer;

    protected override void OnEnable() => Timer = 0f;

    protected override void Update()
    {
        Timer += Time.DeltaTime;
        if (TimeDisable <= Timer) DisableObject(GameObject);
    }

    public void DisableObjectByTime(GameObject obj, float time) => StartCoroutine(C_DisableObjectByTime(obj, time));

    // Shared by overlapping calls: each keeps the length it was yielded with.
    private readonly VariableWait _delay = new();

    private IEnumerator C_DisableObjectByTime(GameObject obj, float time)
    {
        yield return _delay.For(time);
        DisableObject(obj);
    }

    public override void DisableObject(GameObject obj) => obj.SetActive(false);
}
