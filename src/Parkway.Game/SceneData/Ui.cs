/*
 * Creates the screen canvas and the elements placed on it. Below the canvas, each helper creates
 * an object in its parent's scene, puts it on the UI layer and gives it a RectTransform, either
 * anchored with a set size or stretched over the parent, before adding what it shows. Image and
 * Text build on Element, and Button combines Image with Label, so changes to those two reach
 * buttons as well.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.SceneData;

/// <summary>Helpers to lay out canvas elements in canvas units (1080 x 1920 reference, y up).</summary>
public static class Ui
{
    /// <summary>
    /// Anchors are fractions of the parent's width and height, with (0, 0) at the bottom left.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// The scene's screen canvas, scaled from the 1080 x 1920 reference to keep it whole: by width in
    /// portrait windows, by height in wider ones; returns its root.
    /// </summary>
    public static Transform Canvas(Scene scene)
    {
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.Layer = Layers.UI;
        var canvas = canvasGo.AddComponent<Engine.UI.Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        // With Expand on, the smaller ratio decides: a 1920 x 1080 window scales by 1080 / 1920 =
        // 0.5625, so the reference width covers 607.5 pixels and the rest is spare room.
        canvas.MatchWidthOrHeight = 0f;
        canvas.Expand = true;
        scene.Canvas = canvas;
        return canvasGo.Transform;
    }

    /// <summary>A container stretched over its parent that shows nothing and takes no pointer.</summary>
    public static GameObject Panel(Transform parent, string name)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>
    /// Shows nothing itself; callers add the visible component to the returned object.
    /// </summary>
    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().Anchor(anchor, pos, size);
        return go;
    }

    public static UIImage Image(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = 0f)
    {
        var go = Element(parent, name, anchor, pos, size);
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>An image stretched over its parent (backdrops).</summary>
    public static UIImage Backdrop(Transform parent, string name, Color color, bool blocksPointer = true)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().Stretch();
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        // Leave this on where clicks must not reach what lies behind, and pass false for pure
        // decoration.
        img.RaycastTarget = blocksPointer;
        return img;
    }

    public static UIText Text(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize,
        Color color, TextAlignment align = TextAlignment.MiddleCenter, bool bold = true)
    {
        var go = Element(parent, name, anchor, pos, size);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A label filling its parent element.</summary>
    public static UIText Label(Transform parent, string name, string text, float fontSize, Color color, bool shadow = false)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().Stretch();
        // Unlike Text, this leaves Alignment at the UIText default and offers no choice of weight.
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = true;
        // Y points up, so -5 drops the shadow below the letters.
        if (shadow) t.ShadowOffset = new Vector2(0, -5);
        return t;
    }

    /// <summary>A rounded button with a caption.</summary>
    public static UIButton Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        string caption, float fontSize, Action onClick)
    {
        // The corner radius follows the shorter side: a 300 x 100 button gets 30, short of the 50
        // that would make its ends fully round.
        var img = Image(parent, name, anchor, pos, size, color, MathF.Min(size.X, size.Y) * 0.3f);
        img.OutlineWidth = 6f;
        img.OutlineColor = color.Scale(0.75f);
        var b = img.GameObject.AddComponent<UIButton>();
        b.AddListener(onClick);
        // An empty caption makes no Caption child, so code looking one up must allow for that;
        // null would throw here, after the image and listener exist.
        if (caption.Length > 0) Label(img.Transform, "Caption", caption, fontSize, Color.White, shadow: true);
        return b;
    }
}
