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
