using System.Collections;
using System.Globalization;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Tweening;
using Parkway.Engine.UI;
using Parkway.Game.Economy;

namespace Parkway.Game.Parking;

/// <summary>A coin pop-up: "+N$" springs up over a car, floats up, shrinks, and moves its coins from owed to the wallet as it appears.</summary>
public sealed class DonutUI : Component
{
    private static readonly WaitForSeconds Life = new(0.6f);

    public UIText coinText = null!;

    /// <summary>Canvas units the label rises; the distance a world unit of the canvas plane covers on screen.</summary>
    public float riseUnits = DefaultRise;

    public const float DefaultRise = 150f;

    /// <summary>
    /// Where the pop-ups of one payout stand, in canvas units from the point over the car: the first
    /// over it, the others alternately to either side and each a little higher, so that five shown
    /// 0.1 s apart never cover each other's amount as they rise. Side by side they are a label apart;
    /// above each other on one side, far enough that the higher one, shown 0.2 s later, stays clear of
    /// the lower one's faster early rise.
    /// </summary>
    public static readonly Vector2[] SpreadOffsets =
    {
        new(0f, 0f), new(180f, 40f), new(-180f, 80f), new(180f, 160f), new(-180f, 200f),
    };

    /// <summary>Half the label's box, which the whole spread keeps inside the canvas.</summary>
    private static readonly Vector2 HalfLabel = new(110f, 45f);

    public void Active(Vector3 _position, int _coin) => Active(_position, _coin, 0);

    /// <summary>Shows the pop-up at <paramref name="place"/> of its payout's spread.</summary>
    public void Active(Vector3 _position, int _coin, int place)
    {
        int shown = Math.Clamp(_coin, 1, 999);
        coinText.Text = "+" + shown.ToString(CultureInfo.InvariantCulture) + "$";
        var p = worldToUISpace(_position);
        var rect = GetComponent<RectTransform>()!;
        var at = SpreadOrigin(new Vector2(p.X, p.Y)) + SpreadOffsets[Math.Clamp(place, 0, SpreadOffsets.Length - 1)];
        rect.AnchoredPosition = at;
        Transform.LocalScale = Vector3.Zero;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, Random.Range(-10f, 10f));
        GameObject.SetActive(true);
        Core.AudioManager.Instance?.Play(Core.Sounds.Coin);
        StartCoroutine(C_Animate(_coin));
    }

    /// <summary>The point on the canvas that lies over a world point (canvas units, bottom-left origin).</summary>
    public Vector3 worldToUISpace(Vector3 worldPos)
    {
        var cam = Scene.MainCamera;
        var canvas = ReferenceManager.Instance?.mainCanvas ?? Scene.Canvas;
        if (cam is null || canvas is null) return Vector3.Zero;
        var s = cam.WorldToScreenPoint(worldPos);
        var local = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        return new Vector3(local.X, local.Y, 0f);
    }

    /// <summary>
    /// The point the spread starts from: the point over the car, moved in just enough that every
    /// place of the spread, risen to its end, lies inside the canvas (a car at the window's edge).
    /// </summary>
    private Vector2 SpreadOrigin(Vector2 over)
    {
        var canvas = ReferenceManager.Instance?.mainCanvas ?? Scene.Canvas;
        return canvas is null ? over : SpreadOrigin(canvas.Rect, over, riseUnits);
    }

    public static Vector2 SpreadOrigin(UIRect canvas, Vector2 over, float rise)
    {
        var (left, right, top) = SpreadReach();
        float minX = canvas.X + HalfLabel.X - left, maxX = canvas.X + canvas.W - HalfLabel.X - right;
        float minY = canvas.Y + HalfLabel.Y, maxY = canvas.Y + canvas.H - HalfLabel.Y - top - rise;
        return new Vector2(
            minX <= maxX ? Math.Clamp(over.X, minX, maxX) : canvas.X + canvas.W * 0.5f,
            minY <= maxY ? Math.Clamp(over.Y, minY, maxY) : over.Y);
    }

    /// <summary>The canvas rectangle a payout's pop-ups cover from start to end, over the canvas point <paramref name="over"/>.</summary>
    public static UIRect SpreadArea(UIRect canvas, Vector2 over, float rise)
    {
        var o = SpreadOrigin(canvas, over, rise);
        var (left, right, top) = SpreadReach();
        return new UIRect(o.X + left - HalfLabel.X, o.Y - HalfLabel.Y, right - left + 2f * HalfLabel.X, top + rise + 2f * HalfLabel.Y);
    }

    private static (float Left, float Right, float Top) SpreadReach()
    {
        float left = 0f, right = 0f, top = 0f;
        foreach (var o in SpreadOffsets)
        {
            left = MathF.Min(left, o.X);
            right = MathF.Max(right, o.X);
            top = MathF.Max(top, o.Y);
        }
        return (left, right, top);
    }

    private IEnumerator C_Animate(int _coin)
    {
        if (DataManager.Instance is { } wallet) wallet.LandPayout(_coin);
        var rect = GetComponent<RectTransform>()!;
        var p = rect.AnchoredPosition;
        Tweens.Scale(Transform, 1f, 0.3f).SetEase(Ease.OutBack);
        Tweens.MoveAnchored(rect, p + new Vector2(0f, riseUnits), 0.6f);
        Tweens.Scale(Transform, 0.4f, 0.3f).SetDelay(0.3f);
        yield return Life;
        GameObject.SetActive(false);
    }
}
