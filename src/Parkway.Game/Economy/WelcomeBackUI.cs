using System.Globalization;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Parking;

namespace Parkway.Game.Economy;

/// <summary>
/// Pays what the parked cars earned while the player was away, through the "Welcome back" panel.
/// "LastSeen" (UTC seconds) goes out with every write of the preferences, the save file and the
/// quit. At the first play start the earnings are worked out and moved, in that same write as the
/// new "LastSeen", into "OfflinePending"; each coin landing on the counter moves its share from
/// there into the wallet, again in one write. A crash at any moment neither pays twice nor loses
/// coins: what has not landed is still pending, and the next start offers it again.
/// </summary>
public sealed class WelcomeBackUI : Component, IGemBurst
{
    private static WelcomeBackUI? instance;

    public const string LastSeenKey = "LastSeen";
    public const string PendingKey = "OfflinePending";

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
    private bool _settled;
    private bool _collecting;
    // "LastSeen" as the run found it; later writes move the stored one on.
    private long? _lastSeenAtStart;

    public bool IsOpen => panel.ActiveInHierarchy;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        _lastSeenAtStart = Prefs.HasKey(LastSeenKey) ? Prefs.GetInt(LastSeenKey) : null;
        Prefs.Writing += TouchLastSeen;
    }

    protected override void OnDestroy() => Prefs.Writing -= TouchLastSeen;

    protected override void OnApplicationQuit() => TouchLastSeen();

    /// <summary>
    /// Stamps "LastSeen" with now, once this run has settled the last absence; until then the stored
    /// one must stay, or a crash during loading would lose the absence.
    /// </summary>
    public void TouchLastSeen()
    {
        if (!_settled) return;
        long now = Runtime.WallClock.UtcSeconds;
        Prefs.SetInt(LastSeenKey, (int)Math.Clamp(now, 1, int.MaxValue));
    }

    /// <summary>At the first play start, with the saved cars back in place: works out and offers the earnings.</summary>
    public void OnFirstPlayStart()
    {
        if (_settled) return;
        _settled = true;
        long now = Runtime.WallClock.UtcSeconds;
        // Missing, damaged or in the future (the clock went back): no absence to pay for.
        awaySeconds = _lastSeenAtStart is long seen && seen > 0 && now >= seen ? now - seen : 0;
        int cars = JsonManager.Instance?.listCarParked.Count ?? 0;
        int level = ReferenceManager.Instance?.GetUpgrade_ItemUI(Upgrade_ItemUI.TypeSystem.Offline)?.UpgradeSystemLevel() ?? 0;
        int earned = OfflineEarnings.Earned(awaySeconds, cars, level);
        owed = Coins.SaturatingAdd(Pending, earned);
        paid = 0;
        Pending = owed;
        TouchLastSeen();
        if (owed <= 0) return;
        awayText.Text = earned == 0 ? "Your coins are still waiting" : "You were away " + OfflineEarnings.AwayText(awaySeconds);
        string theCars = cars == 1 ? "Your parked car" : $"Your {cars} parked cars";
        long cap = OfflineEarnings.CapSeconds(level);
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

    /// <summary>Coins earned but not yet in the wallet, as stored.</summary>
    private int Pending
    {
        get => Math.Max(0, Prefs.GetInt(PendingKey));
        set
        {
            if (value > 0) Prefs.SetInt(PendingKey, value);
            else Prefs.DeleteKey(PendingKey);
        }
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
        int pending = Pending;
        int credit = last ? pending : Math.Min(share, pending);
        if (credit <= 0) return;
        DataManager.Instance?.AddCoin(credit);
        Pending = pending - credit;
        paid += credit;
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
        fields["pending"] = Pending;
        fields["settled"] = _settled;
    }
}
