using Parkway.Engine;
using Parkway.Engine.Animation;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.Economy;

/// <summary>
/// The coin wallet: the balance lives only in the preference store; every change is shown on the
/// coin counter, which pulses. Buyers check the balance themselves before they debit it.
/// </summary>
public sealed class DataManager : Component
{
    private static DataManager? instance;

    public const string CoinKey = "Coin";
    public const string CoinCollectClip = "CoinCollect";

    public static DataManager? Instance => SceneSingleton.Live(instance);

    public UIText coinText = null!;
    public AnimationPlayer coinAnim = null!;

    /// <summary>The stored balance; a write stores it, shows it and replays the counter's pulse.</summary>
    public int Coin
    {
        get => Prefs.GetInt(CoinKey);
        set
        {
            Prefs.SetInt(CoinKey, value);
            Show(value);
        }
    }

    /// <summary>
    /// Credits the balance. A sum past the largest balance stays at the largest balance: a wrapped
    /// sum would read as a debt and the player's coins would be gone.
    /// </summary>
    public void AddCoin(int amount) => Coin = Coins.SaturatingAdd(Coin, amount);

    /// <summary>Coins parked cars have earned whose pop-ups have not landed yet.</summary>
    public const string PayoutPendingKey = "PayoutPending";

    /// <summary>The number of the last payout recorded here; the save file names the one it lists the car with.</summary>
    public const string PayoutSerialKey = "PayoutSerial";

    public int PayoutPending => Math.Max(0, Prefs.GetInt(PayoutPendingKey));

    public int PayoutSerial => Prefs.GetInt(PayoutSerialKey);

    /// <summary>
    /// Records a payout as owed, under its number, and writes it at once: the save file already lists
    /// the car with that number, so a crash from here on loses neither the car nor its coins. True
    /// once the write has landed.
    /// </summary>
    public bool Owe(int coins, int serial)
    {
        SetPending(Coins.SaturatingAdd(PayoutPending, coins));
        Prefs.SetInt(PayoutSerialKey, serial);
        Prefs.Flush();
        return !Prefs.HasUnsavedChanges;
    }

    /// <summary>A pop-up lands: its coins move from owed to the balance, in the same write.</summary>
    public void LandPayout(int coins)
    {
        SetPending(PayoutPending - Math.Min(coins, PayoutPending));
        AddCoin(coins);
    }

    /// <summary>Pays what an earlier run owed when it ended before its pop-ups landed.</summary>
    public void PayOwed()
    {
        int owed = PayoutPending;
        if (owed == 0) return;
        SetPending(0);
        AddCoin(owed);
    }

    private void SetPending(int value)
    {
        if (value > 0) Prefs.SetInt(PayoutPendingKey, value);
        else Prefs.DeleteKey(PayoutPendingKey);
    }

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        // Writes the saved balance back, which fills the counter and gives a fresh store its "Coin".
        // No play ends in debt, so a stored debt is a damaged file: it counts as no coins.
        int stored = Coin;
        int sane = Coins.SaneBalance(stored);
        if (sane != stored) Log.Warning($"The stored coin balance {stored} is below 0; it is read as {sane}.");
        Coin = sane;
    }

    private void Show(int value)
    {
        if (coinText is not null) coinText.Text = CoinFixedText(value);
        coinAnim?.Play(CoinCollectClip);
    }

    private static string CoinFixedText(int number) => Coins.FixedText(number);

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["Coin"] = Coin;
}
