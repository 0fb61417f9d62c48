using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.World;

/// <summary>Fits the main camera to the screen's shape and glides it between areas.</summary>
public sealed class CameraController : Component
{
    private static CameraController? instance;

    public static CameraController? Instance => SceneSingleton.Live(instance);

    /// <summary>How far the top elements move down on tall screens, in canvas units.</summary>
    public const float TopLowering = 50f;

    /// <summary>Target of the last glide.</summary>
    public Vector3 cameraPosition;

    /// <summary>Elements along the top edge, lowered on tall screens.</summary>
    public RectTransform[] topUI = Array.Empty<RectTransform>();

    /// <summary>The object that glides (the camera rig).</summary>
    public GameObject cameraMain = null!;

    // The window size the camera was last fitted to, so a resized window is fitted again.
    private int _fittedWidth = -1, _fittedHeight = -1;
    // Whether the top elements stand lowered now: a refit lowers them once and a wider shape raises them back.
    private bool _topLowered;
    // The field of view the scene was built with: shapes narrower than every band keep it.
    private float _builtFieldOfView = float.NaN;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        if (Scene.MainCamera is { } cam) _builtFieldOfView = cam.FieldOfView;
    }

    protected override void Start() => SetCorrectCamera();

    protected override void Update()
    {
        var screen = Runtime.Screen;
        if (screen.Width != _fittedWidth || screen.Height != _fittedHeight) SetCorrectCamera();
    }

    /// <summary>Fits the camera to the window's shape; safe to call again on every change of size.</summary>
    public void SetCorrectCamera()
    {
        var cam = Scene.MainCamera;
        if (cam is null) return;
        _fittedWidth = Runtime.Screen.Width;
        _fittedHeight = Runtime.Screen.Height;
        // The ratio is a 32-bit float compared against 64-bit constants, as the thresholds were tuned that way.
        if (float.IsNaN(_builtFieldOfView)) _builtFieldOfView = cam.FieldOfView;
        float aspect = cam.Aspect;
        double a = aspect;
        cam.OrthographicSize = 12.5f;
        bool lower = false;
        if (a >= 0.74)
        {
            cam.FieldOfView = 60f;
        }
        else if (a >= 0.56)
        {
            cam.FieldOfView = 60f;
        }
        else if (a >= 0.45)
        {
            cam.FieldOfView = 68f;
            lower = true;
            if (topUI.Length > 0) cam.OrthographicSize = 15f;
        }
        else
        {
            // Narrower still: the field the scene was built with, so a window resized to this shape frames as one opened at it.
            cam.FieldOfView = _builtFieldOfView;
        }
        if (lower != _topLowered)
        {
            float dy = lower ? -TopLowering : TopLowering;
            foreach (var rt in topUI) rt.AnchoredPosition = rt.AnchoredPosition with { Y = rt.AnchoredPosition.Y + dy };
            _topLowered = lower;
        }
    }

    public void MoveToTarget(Vector3 _position)
    {
        int tag = GameObject.InstanceId;
        Tweens.Kill(tag);
        cameraPosition = new Vector3(_position.X, cameraMain.Transform.Position.Y, _position.Z);
        Tweens.Move(cameraMain.Transform, cameraPosition, 1f).SetId(tag);
    }

    /// <summary>
    /// The main camera's screen point for a world point as it will be seen once the running glide has
    /// ended (at once if none runs): where the view settles, not where it passes.
    /// </summary>
    public Vector3 ScreenPointAtTarget(Vector3 world)
    {
        var cam = Scene.MainCamera;
        if (cam is null) return Vector3.Zero;
        return cam.WorldToScreenPoint(world + cameraMain.Transform.Position - cameraPosition);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) =>
        fields["cameraPosition"] = new[] { cameraPosition.X, cameraPosition.Y, cameraPosition.Z };
}
