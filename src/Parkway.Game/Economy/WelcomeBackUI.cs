using System.Globalization;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.Economy;

/// <summary>
/// The "Welcome back" panel: how long the player was away and what the parked cars earned (counted
/// by <see cref="OfflineLedger"/> at the first play start), with a collect button that sends the
/// coins flying to the counter, each share credited as it lands.
/// </summary>
public sealed class WelcomeBackUI : Component, IGemBurst
{
    private static WelcomeBackUI? instance;

    public static WelcomeBackUI? Instance => SceneSingleton.Live(instance);

    public GameObject panel = null!;
    public UIText awayText = null!;
    public UIText amountText = null!;
    public UIText noteText = null!;
    public GameObject collectButton = null!;
    /// <summary>The coins that fly to the counter: an object carrying <see cref="GemObject"/>.</summary>
    public GameObject gemObject = null!;

    /// <summary>Coins offered on the panel, and how many of them have landed in the wallet.</summary>
    public int owed;
    public int paid;
    /// <summary>The absence the panel speaks of, in seconds.</summary>
    public long awaySeconds;
    private int _shown;
    private bool _collecting;

    public bool IsOpen => panel.ActiveInHierarchy;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    /// <summary>Offers what an absence left owed; shows nothing when nothing is.</summary>
    public void Offer(OfflineLedger.Settlement settled)
    {
        awaySeconds = settled.AwaySeconds;
        owed = settled.Owed;
        paid = 0;
        if (owed <= 0) return;
        int earned = settled.Earned, cars = settled.Cars;
        awayText.Text = earned == 0 ? "Your coins are still waiting" : "You were away " + OfflineEarnings.AwayText(awaySeconds);
        string theCars = cars == 1 ? "Your parked car" : $"Your {cars} parked cars";
        long cap = OfflineEarnings.CapSeconds(settled.OfflineLevel);
        noteText.Text = earned == 0 ? "Earned while you were away last time"
            : awaySeconds > cap ? $"{theCars} earned for {OfflineEarnings.AwayText(cap)}, the most counted"
            : $"{theCars} kept earning";
        ShownAmount = owed;
        collectButton.SetActive(true);
        gemObject.SetActive(false);
        panel.SetActive(true);
    }

    /// <summary>The collect button: the coins fly to the counter and land in the wallet.</summary>
    public void OnClick_Collect()
    {
        if (_collecting || !IsOpen) return;
        _collecting = true;
        collectButton.SetActive(false);
        gemObject.SetActive(true);
    }

    int IGemBurst.BurstAmount => owed;

    public int ShownAmount
    {
        get => _shown;
        set
        {
            _shown = Math.Max(0, value);
            amountText.Text = "$" + _shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    void IGemBurst.GemLanded(int share, bool last)
    {
        // The last coin brings whatever the even shares left over.
        if (OfflineLedger.Instance is { } ledger) paid += ledger.Credit(share, last);
    }

    void IGemBurst.LastGemLeft() => ShownAmount = 0;

    void IGemBurst.BurstEnded()
    {
        _collecting = false;
        panel.SetActive(false);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["owed"] = owed;
        fields["paid"] = paid;
        fields["awaySeconds"] = awaySeconds;
        fields["pending"] = OfflineLedger.Instance?.Pending ?? 0;
        fields["settled"] = OfflineLedger.Instance?.Settled ?? false;
    }
}
