using System.Numerics;

namespace Parkway.Engine.UI;

/// <summary>
/// Screen canvas. Its children with a <see cref="RectTransform"/> are laid out in canvas units,
/// origin at the bottom-left, y up; canvas units map to window pixels by <see cref="ScaleFactor"/>,
/// which fits the reference resolution to the window by width, height or a blend of both, or
/// keeps it whole in a window of any shape (<see cref="Expand"/>).
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<Graphic> _hitBuffer = new();
    private UIButton? _pressed;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 fits the width, 1 fits the height, values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// Keeps the whole reference rectangle in the window: the scale of the tighter side wins, so a
    /// window wider or taller than the reference gains room at the sides or the ends instead of cutting
    /// the layout off. <see cref="MatchWidthOrHeight"/> is not used then.
    /// </summary>
    public bool Expand { get; set; }

    public bool PointerOverUI { get; private set; }

    /// <summary>After any button's handlers have run; one place to answer every press (a click sound).</summary>
    public event Action<UIButton>? ButtonClicked;

    internal void RaiseButtonClicked(UIButton button) => ButtonClicked?.Invoke(button);

    public float ScaleFactor
    {
        get
        {
            var s = Runtime.Screen;
            if (Expand) return MathF.Min(s.Width / ReferenceResolution.X, s.Height / ReferenceResolution.Y);
            float lw = MathF.Log2(s.Width / ReferenceResolution.X);
            float lh = MathF.Log2(s.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, MathUtil.Lerp(lw, lh, MathUtil.Clamp01(MatchWidthOrHeight)));
        }
    }

    /// <summary>The canvas rectangle in canvas units: (0, 0) to the window size divided by the scale.</summary>
    public UIRect Rect
    {
        get
        {
            float k = ScaleFactor;
            return new UIRect(0, 0, Runtime.Screen.Width / k, Runtime.Screen.Height / k);
        }
    }

    protected override void Awake()
    {
        Scene.Canvas ??= this;
    }

    /// <summary>Canvas point of a screen point (window pixels, top-left origin).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (Runtime.Screen.Height - screen.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float k = ScaleFactor;
        return new Vector2(canvas.X * k, Runtime.Screen.Height - canvas.Y * k);
    }

    /// <summary>A canvas rectangle in window pixels: x, y of the top-left corner, width, height.</summary>
    public (float X, float Y, float W, float H) ToScreenRect(UIRect r)
    {
        float k = ScaleFactor;
        return (r.X * k, Runtime.Screen.Height - (r.Y + r.H) * k, r.W * k, r.H * k);
    }

    /// <summary>True when a graphic that takes the pointer lies under the screen point.</summary>
    public bool IsPointerOverUI(Vector2 screen) => TopmostHit(ScreenToCanvas(screen)) is not null;

    /// <summary>Graphics in drawing order: parents before children, siblings by index.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        Collect(Transform, into);
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsLive) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private Graphic? TopmostHit(Vector2 canvasPoint)
    {
        _hitBuffer.Clear();
        CollectGraphics(_hitBuffer);
        for (int i = _hitBuffer.Count - 1; i >= 0; i--)
        {
            var g = _hitBuffer[i];
            if (g.RaycastTarget && g.ShowsSomething && g.RectTransform is { } rt && rt.ContainsCanvasPoint(canvasPoint))
                return g;
        }
        return null;
    }

    internal void ProcessPointer(InputState input)
    {
        if (!IsLive)
        {
            PointerOverUI = false;
            return;
        }
        var p = ScreenToCanvas(input.PointerPosition);
        var hit = TopmostHit(p);
        PointerOverUI = hit is not null;
        var button = hit?.GameObject.GetComponentInParent<UIButton>();
        if (input.PointerPressed)
        {
            _pressed = button is { Interactable: true, IsLive: true } ? button : null;
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        if (_pressed is not null)
        {
            _pressed.IsPressed = input.PointerHeld && button == _pressed;
            if (input.PointerReleased)
            {
                var clicked = _pressed;
                _pressed.IsPressed = false;
                _pressed = null;
                if (button == clicked && clicked.IsLive && clicked.Interactable) clicked.Click();
            }
            else if (!input.PointerHeld)
            {
                _pressed.IsPressed = false;
                _pressed = null;
            }
        }
    }
}

/// <summary>Axis-aligned rectangle in canvas units; (X, Y) is the bottom-left corner.</summary>
public readonly record struct UIRect(float X, float Y, float W, float H)
{
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}
