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
        // Fills the counter with the saved balance. Writing the same value back would change nothing
        // but add a "Coin" key to a store that has none, so only the counter is written.
        Show(Coin);
    }

    private void Show(int value)
    {
        if (coinText is not null) coinText.Text = CoinFixedText(value);
        coinAnim?.Play(CoinCollectClip);
    }

    private static string CoinFixedText(int number) => Coins.FixedText(number);

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["Coin"] = Coin;
}
