using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Effects;

namespace Parkway.Game.World;

/// <summary>
/// A paid lock in the world. Its parent tells its kind: a cover lock (tagged "LockSystem") hides a
/// block of slots until bought; the stair lock (named "LockParkingStair") guards the stair, the first
/// child of its grandparent; any other lock hides only itself.
/// </summary>
public sealed class LockSystem : Component
{
    public const string PrefPrefix = "LockSystem";
    public const string CoverTag = "LockSystem";
    public const string StairLockName = "LockParkingStair";
    public const int PlainPrice = 150;
    public const int StairPrice = 200;

    /// <summary>
    /// The lock's identity in the preference key. Given by the scene, the same in every run of a build
    /// and distinct between locks, so a bought lock is found bought again.
    /// </summary>
    public int myID;
    public int myPrice;
    public TextRenderer? priceText;

    public bool IsUnlocked => Prefs.GetInt(PrefKey) == 1;

    public string PrefKey => PrefPrefix + myID;

    private bool IsCover => Transform.Parent?.GameObject.CompareTag(CoverTag) == true;

    private bool IsStairLock => Transform.Parent?.GameObject.Name == StairLockName;

    protected override void Start() => Init();

    public void Init()
    {
        if (Prefs.GetInt(PrefKey) == 1) Unlock();
        SetPrice();
    }

    public void SetPrice()
    {
        var parent = Transform.Parent;
        if (priceText is null && parent is not null)
        {
            if (IsCover) priceText = Child(parent, 1, 2)?.GameObject.GetComponent<TextRenderer>();
            else if (IsStairLock) priceText = Child(Child(parent, 2, 0), 1)?.GameObject.GetComponent<TextRenderer>();
        }
        if (myPrice == 0) myPrice = PlainPrice;
        if (IsCover) myPrice = 10 * Random.Range(3, 5);
        else if (IsStairLock) myPrice = StairPrice;
        if (priceText is not null) priceText.Text = myPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Unlock()
    {
        Prefs.SetInt(PrefKey, 1);
        EffectManager.Instance?.SpawnEffect(PoolManager.NameObject.SmokeExposion, Transform.Position, 0f);
        var parent = Transform.Parent;
        if (IsCover)
        {
            parent!.GameObject.SetActive(false);
        }
        else if (IsStairLock)
        {
            var guarded = parent!.Parent is { ChildCount: > 0 } grand ? grand.GetChild(0) : null;
            guarded?.GameObject.SetActive(true);
            parent.GameObject.SetActive(false);
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    private static Transform? Child(Transform? t, int i) => t is not null && t.ChildCount > i ? t.GetChild(i) : null;

    private static Transform? Child(Transform? t, int i, int j) => Child(Child(t, i), j);

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["myID"] = myID;
        fields["myPrice"] = myPrice;
        fields["unlocked"] = IsUnlocked;
    }
}
