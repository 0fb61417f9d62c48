using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Tweening;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.Economy;

/// <summary>The panel a gem burst carries coins for: what it carries, what it shows and where the coins go.</summary>
public interface IGemBurst
{
    /// <summary>Coins the whole burst carries, shared evenly among the gems.</summary>
    int BurstAmount { get; }

    /// <summary>The amount on display, counted down as the gems leave.</summary>
    int ShownAmount { get; set; }

    /// <summary>A gem has landed with its share; <paramref name="last"/> for the burst's last gem.</summary>
    void GemLanded(int share, bool last);

    /// <summary>The last gem has left: nothing is left to show.</summary>
    void LastGemLeft();

    /// <summary>Every gem has landed and the burst has come to rest.</summary>
    void BurstEnded();
}

/// <summary>
/// A gem burst: each time it is switched on, its gem pictures fly one by one in arcs from the first
/// gem's place to the target, each crediting its share when it lands, while the announced amount
/// counts down. It serves the completion panel unless another panel owns it.
/// </summary>
public sealed class GemObject : Component
{
    private readonly WaitForSeconds _continueDelay = new(0.6f);

    public GameObject target = null!;
    /// <summary>The gem pictures: the direct children at creation, in child order.</summary>
    public readonly List<GameObject> listGem = new();
    /// <summary>Canvas point every gem starts from: where the first gem was at creation.</summary>
    public Vector2 startPos;
    public CompleteUI completeUI = null!;
    /// <summary>The panel the burst serves; none means the completion panel.</summary>
    public IGemBurst? owner;
    private IGemBurst _burst = null!;
    /// <summary>
    /// Canvas units per unit of jump power. The arcs are drawn with a power of -4 to 4; on this canvas
    /// one unit of it is this many canvas units of height.
    /// </summary>
    public float jumpPowerUnit = 90f;

    protected override void Awake()
    {
        for (int i = 0; i < Transform.ChildCount; i++) listGem.Add(Transform.GetChild(i).GameObject);
        if (listGem.Count > 0 && listGem[0].GetComponent<RectTransform>() is { } first) startPos = first.PivotPoint;
    }

    protected override void OnEnable()
    {
        completeUI = UIManager.Instance?.CompleteUI.GetComponent<CompleteUI>()!;
        _burst = owner ?? completeUI;
        StartCoroutine(C_Animation());
    }

    private IEnumerator C_Animation()
    {
        int count = listGem.Count;
        // Without gems there is nothing to fly; the continue button still comes.
        int share = count == 0 ? 0 : _burst.BurstAmount / count;
        var to = target.GetComponent<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var gem = listGem[i];
            var rect = gem.GetComponent<RectTransform>()!;
            rect.PivotPoint = startPos;
            gem.Transform.LocalScale = Vector3.One;
            float d = Random.Range(0.4f, 0.5f);
            float p = Random.Range(-4f, 4f);
            var end = to?.PivotPoint ?? startPos;
            Tweens.JumpOnCanvas(rect, end, p * jumpPowerUnit, 1, d).SetEase(Ease.InOutSine);
            bool last = i == count - 1;
            Tweens.Scale(gem.Transform, new Vector3(0.6f), d).SetEase(Ease.InOutSine).OnComplete(() => OnCompelte(gem, share, last));
            _burst.ShownAmount -= share;
            if (last) _burst.LastGemLeft();
            yield return new WaitForSeconds(Random.Range(0.02f, 0.04f));
        }
        yield return _continueDelay;
        _burst.BurstEnded();
    }

    /// <summary>One gem has landed: its share is credited and the gem vanishes.</summary>
    public void OnCompelte(GameObject gem, int amount, bool last = false)
    {
        _burst.GemLanded(amount, last);
        gem.Transform.LocalScale = Vector3.Zero;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["gems"] = listGem.Count;
}
