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
    public float riseUnits = 150f;

    public void Active(Vector3 _position, int _coin)
    {
        int shown = Math.Clamp(_coin, 1, 999);
        coinText.Text = "+" + shown.ToString(CultureInfo.InvariantCulture) + "$";
        var p = worldToUISpace(_position);
        var rect = GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(p.X, p.Y);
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
