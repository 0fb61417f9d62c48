using System.Collections;
using System.Globalization;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Cars;

namespace Parkway.Game.Economy;

/// <summary>
/// One upgrade on the upgrade panel: its stored level, a price drawn anew within a small band each
/// time the item is shown, the buy button and the marker, cover and hand that go with it.
/// </summary>
public sealed class Upgrade_ItemUI : Component
{
    public enum TypeSystem
    {
        Ticket = 0,
        Newcar = 1,
        Offline = 2,
    }

    public const int MaxLevel = 200;

    private readonly WaitForSeconds _refreshWait = new(0.5f);
    private readonly WaitForSeconds _handWait = new(0.333f);
    private Routine? _refresh;

    public TypeSystem typeSystem;
    /// <summary>The current price; 0 until the first one is drawn.</summary>
    public int price;
    public GameObject notificationImage = null!;
    public GameObject blockImage = null!;
    public GameObject handAnim = null!;
    public UIText levelText = null!;
    public UIText priceText = null!;
    public Routine? C2_HandAnim;

    /// <summary>The preference key of the level: the name of the type.</summary>
    public string LevelKey => typeSystem switch
    {
        TypeSystem.Ticket => "Ticket",
        TypeSystem.Newcar => "Newcar",
        TypeSystem.Offline => "Offline",
        _ => typeSystem.ToString(),
    };

    public int Price
    {
        get => price;
        set
        {
            price = value;
            priceText.Text = CoinFixedText(value) + "$";
        }
    }

    /// <summary>
    /// The stored level, 0 to <see cref="MaxLevel"/>. A value outside that, which no purchase makes,
    /// is read as the nearest level and stored so, with one warning.
    /// </summary>
    public int UpgradeSystemLevel()
    {
        int stored = Prefs.GetInt(LevelKey);
        int level = Math.Clamp(stored, 0, MaxLevel);
        if (level != stored)
        {
            Log.Warning($"The stored {LevelKey} level {stored} is outside 0 to {MaxLevel}; it is read as {level}.");
            Prefs.SetInt(LevelKey, level);
        }
        return level;
    }

    public bool IsMax() => UpgradeSystemLevel() >= MaxLevel;

    public int BasePrice() => typeSystem switch
    {
        TypeSystem.Ticket => 100,
        TypeSystem.Newcar => 2000,
        _ => 400,
    };

    public string CoinFixedText(int number) => Coins.FixedText(number);

    protected override void OnEnable()
    {
        UpdatePrice();
        // Hiding the panel ends the item's routines; the refresh starts again so the cover and
        // marker keep following the balance after the panel comes back.
        if (_refresh is { IsDone: true }) _refresh = StartCoroutine(C_Refresh());
    }

    protected override void OnDisable()
    {
        // A hand flash cut short by hiding would otherwise stay up for good.
        if (handAnim is not null && handAnim.ActiveSelf) handAnim.SetActive(false);
    }

    protected override void Start() => _refresh ??= StartCoroutine(C_Refresh());

    private IEnumerator C_Refresh()
    {
        while (true)
        {
            UpdateBlock();
            yield return _refreshWait;
        }
    }

    /// <summary>Draws the price for the stored level within its band; at the top level shows "MAX".</summary>
    public void UpdatePrice()
    {
        if (IsMax())
        {
            priceText.Text = "MAX";
            blockImage.SetActive(true);
            return;
        }
        int b = BasePrice();
        int level = UpgradeSystemLevel();
        float r = Random.Range(1.1f, 1.2f);
        int p = b * (level + 1);
        // Single precision, in this order, so the same draw gives the same price everywhere.
        float v = r * p;
        v *= 0.2f;
        v += b;
        Price = (int)v;
        levelText.Text = LevelLabel(level + 1);
    }

    public void UpdateBlock()
    {
        bool blocked = Wallet() < price || IsMax();
        blockImage.SetActive(blocked);
        notificationImage.SetActive(!blocked);
    }

    /// <summary>The buy button's handler.</summary>
    public void OnClink_Buy()
    {
        var wallet = DataManager.Instance;
        if (wallet is null || IsMax() || wallet.Coin < price) return;
        wallet.Coin = wallet.Coin - price;
        UpgradeSucces();
        Core.AudioManager.Instance?.Play(Core.Sounds.Upgrade);
    }

    public void UpgradeSucces()
    {
        LevelUp();
        HandAnim();
        UpdatePrice();
        // Cars already on the road may take the new level.
        if (typeSystem == TypeSystem.Newcar) CarController.Instance?.Upgrade_CarLevel();
    }

    public void LevelUp()
    {
        int level = UpgradeSystemLevel();
        levelText.Text = LevelLabel(level + 1);
        Prefs.SetInt(LevelKey, level + 1);
    }

    public void HandAnim()
    {
        if (C2_HandAnim is not null)
        {
            StopCoroutine(C2_HandAnim);
            handAnim.SetActive(false);
        }
        C2_HandAnim = StartCoroutine(C_HandAnim());
    }

    private IEnumerator C_HandAnim()
    {
        handAnim.SetActive(true);
        yield return _handWait;
        handAnim.SetActive(false);
    }

    private int Wallet() => DataManager.Instance?.Coin ?? 0;

    private static string LevelLabel(int shown) => "LVL " + shown.ToString(CultureInfo.InvariantCulture);

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["typeSystem"] = typeSystem;
        fields["level"] = UpgradeSystemLevel();
        fields["price"] = price;
    }
}
