using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.Parking;

namespace Parkway.Game.Economy;

/// <summary>
/// The books of the player's absences. "LastSeen" (UTC seconds) goes out with every write of the
/// preferences and of the save file, and at the quit. At the first play start the earnings
/// (<see cref="OfflineEarnings"/>) are worked out and moved, in that same write as the new
/// "LastSeen", into "OfflinePending"; each share credited moves from there into the wallet, again in
/// one write. A crash at any moment neither pays twice nor loses coins: what has not been credited
/// is still pending, and the next start offers it again.
/// </summary>
public sealed class OfflineLedger : Component
{
    private static OfflineLedger? instance;

    public const string LastSeenKey = "LastSeen";
    public const string PendingKey = "OfflinePending";

    public static OfflineLedger? Instance => SceneSingleton.Live(instance);

    /// <summary>What the first play start found: the absence, the cars and level it was counted for, what it earned, and all that is owed with it.</summary>
    public readonly record struct Settlement(long AwaySeconds, int Cars, int OfflineLevel, int Earned, int Owed);

    // "LastSeen" as the run found it; later writes move the stored one on.
    private long? _lastSeenAtStart;
    private JsonManager? _saves;

    /// <summary>Whether this run has counted the last absence.</summary>
    public bool Settled { get; private set; }

    /// <summary>Coins earned away but not yet in the wallet, as stored.</summary>
    public int Pending
    {
        get => Math.Max(0, Prefs.GetInt(PendingKey));
        private set
        {
            if (value > 0) Prefs.SetInt(PendingKey, value);
            else Prefs.DeleteKey(PendingKey);
        }
    }

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        _lastSeenAtStart = Prefs.HasKey(LastSeenKey) ? Prefs.GetInt(LastSeenKey) : null;
        Prefs.Writing += TouchLastSeen;
    }

    protected override void Start()
    {
        _saves = JsonManager.Instance;
        if (_saves is not null) _saves.Saved += TouchLastSeen;
    }

    protected override void OnDestroy()
    {
        Prefs.Writing -= TouchLastSeen;
        if (_saves is not null) _saves.Saved -= TouchLastSeen;
        _saves = null;
    }

    protected override void OnApplicationQuit() => TouchLastSeen();

    /// <summary>
    /// Stamps "LastSeen" with now, once this run has settled the last absence; until then the stored
    /// one must stay, or a crash during loading would lose the absence.
    /// </summary>
    private void TouchLastSeen()
    {
        if (!Settled) return;
        long now = Runtime.WallClock.UtcSeconds;
        Prefs.SetInt(LastSeenKey, (int)Math.Clamp(now, 1, int.MaxValue));
    }

    /// <summary>
    /// Once a run, with the saved cars back in place: counts the absence, adds its earnings to what is
    /// owed and moves "LastSeen" on. Null when the run has settled already.
    /// </summary>
    public Settlement? Settle()
    {
        if (Settled) return null;
        Settled = true;
        long now = Runtime.WallClock.UtcSeconds;
        // Missing, damaged or in the future (the clock went back): no absence to pay for.
        long away = _lastSeenAtStart is long seen && seen > 0 && now >= seen ? now - seen : 0;
        int cars = JsonManager.Instance?.listCarParked.Count ?? 0;
        int level = ReferenceManager.Instance?.GetUpgrade_ItemUI(Upgrade_ItemUI.TypeSystem.Offline)?.UpgradeSystemLevel() ?? 0;
        int earned = OfflineEarnings.Earned(away, cars, level);
        int owed = Coins.SaturatingAdd(Pending, earned);
        Pending = owed;
        TouchLastSeen();
        return new Settlement(away, cars, level, earned, owed);
    }

    /// <summary>Moves a share of what is owed into the wallet (the last share takes all that is left); returns the coins moved.</summary>
    public int Credit(int share, bool last)
    {
        int pending = Pending;
        int credit = last ? pending : Math.Min(share, pending);
        if (credit <= 0) return 0;
        DataManager.Instance?.AddCoin(credit);
        Pending = pending - credit;
        return credit;
    }
}
