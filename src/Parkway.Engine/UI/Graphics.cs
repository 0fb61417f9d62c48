using System.Numerics;
using Parkway.Engine.Rendering;

namespace Parkway.Engine.UI;

/// <summary>Something the host draws on the canvas within the object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element takes the pointer (blocks the world under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    /// <summary>False for fully transparent or empty graphics, which never take the pointer.</summary>
    public abstract bool ShowsSomething { get; }
}

public sealed class UIImage : Graphic
{
    /// <summary>Corner radius in canvas units; 0 for sharp corners.</summary>
    public float CornerRadius { get; set; }
    public Sprite? Sprite { get; set; }
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Fill fraction 0..1 from the left, for bars.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Optional outline width in canvas units.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    public override bool ShowsSomething => Color.A > 0f || (OutlineWidth > 0f && OutlineColor.A > 0f);
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public sealed class UIText : Graphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Drop shadow offset in canvas units; zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    public override bool ShowsSomething => Color.A > 0f && Text.Length > 0;
}

/// <summary>Click handler on an element; pressed look: darker tint and slightly smaller.</summary>
public sealed class UIButton : Component
{
    private readonly List<Action> _onClick = new();

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }

    public void AddListener(Action onClick) => _onClick.Add(onClick);

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the click handlers as a real click would, then tells the scene's canvas.</summary>
    public void Click()
    {
        for (int i = 0; i < _onClick.Count; i++) _onClick[i]();
        Scene.Canvas?.RaiseButtonClicked(this);
    }
}
