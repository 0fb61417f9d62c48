using System.Numerics;

namespace Parkway.Engine.UI;

/// <summary>
/// Layout of a canvas element inside its parent's rectangle, as anchors (fractions of the parent),
/// a pivot (fraction of the element), an anchored position of the pivot relative to the anchors and
/// a size added to the anchor box. The object's local scale and z rotation apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors on one point of the parent.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The parent's rectangle: the parent element's, or the canvas's.</summary>
    public UIRect ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (parent is null) return new UIRect(0, 0, 0, 0);
            var prt = parent.GameObject.GetComponent<RectTransform>();
            if (prt is not null) return prt.Rect;
            var canvas = parent.GameObject.GetComponent<Canvas>();
            return canvas?.Rect ?? new UIRect(0, 0, 0, 0);
        }
    }

    /// <summary>The element's rectangle in canvas units, before its own scale.</summary>
    public UIRect Rect
    {
        get
        {
            var p = ParentRect;
            float minX = p.X + AnchorMin.X * p.W, minY = p.Y + AnchorMin.Y * p.H;
            float maxX = p.X + AnchorMax.X * p.W, maxY = p.Y + AnchorMax.Y * p.H;
            float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
            float refX = MathUtil.Lerp(minX, maxX, Pivot.X), refY = MathUtil.Lerp(minY, maxY, Pivot.Y);
            float px = refX + AnchoredPosition.X, py = refY + AnchoredPosition.Y;
            return new UIRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    /// <summary>Pivot point in canvas units; setting it moves the anchored position, anchors stay.</summary>
    public Vector2 PivotPoint
    {
        get
        {
            var r = Rect;
            return new Vector2(r.X + r.W * Pivot.X, r.Y + r.H * Pivot.Y);
        }
        set => AnchoredPosition += value - PivotPoint;
    }

    /// <summary>Product of the local scales of this element and its element parents.</summary>
    public Vector2 AccumulatedScale
    {
        get
        {
            var s = Vector2.One;
            for (var t = Transform; t is not null && t.GameObject.GetComponent<RectTransform>() is not null; t = t.Parent)
                s *= new Vector2(t.LocalScale.X, t.LocalScale.Y);
            return s;
        }
    }

    /// <summary>The rectangle as drawn: scaled about each pivot up the element chain.</summary>
    public UIRect VisibleRect
    {
        get
        {
            var r = Rect;
            // Scale about own pivot, then about each element parent's pivot.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rt = t.GameObject.GetComponent<RectTransform>();
                if (rt is null) break;
                var pv = rt.PivotPoint;
                var sc = t.LocalScale;
                r = new UIRect(pv.X + (r.X - pv.X) * sc.X, pv.Y + (r.Y - pv.Y) * sc.Y, r.W * sc.X, r.H * sc.Y);
            }
            if (r.W < 0) r = r with { X = r.X + r.W, W = -r.W };
            if (r.H < 0) r = r with { Y = r.Y + r.H, H = -r.H };
            return r;
        }
    }

    public bool ContainsCanvasPoint(Vector2 p) => VisibleRect.Contains(p);
}
