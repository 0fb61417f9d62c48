using System.Collections;
using System.Globalization;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.Economy;

/// <summary>
/// The reward screen: each showing draws a coin reward, announces it, lets the gem burst carry it
/// to the wallet and then offers the continue button.
/// </summary>
public sealed class CompleteUI : Component, IGemBurst
{
    private readonly WaitForSeconds _gemDelay = new(0.4f);

    public int currentCoinEarn;
    public GameObject coinEarnObject = null!;
    public UIText coinEarnText = null!;
    public GameObject moneyIMG = null!;
    public GameObject gemObject = null!;
    public GameObject nextButton = null!;
    public GameObject nextImageButton = null!;

    /// <summary>The amount on display, written as "$" and the number.</summary>
    public int CurrentCoinEarn
    {
        get => currentCoinEarn;
        set
        {
            currentCoinEarn = value;
            coinEarnText.Text = "$" + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnable() => StartCoroutine(C_Active());

    private IEnumerator C_Active()
    {
        coinEarnObject.SetActive(true);
        gemObject.SetActive(false);
        nextImageButton.SetActive(false);
        nextButton.SetActive(false);
        moneyIMG.SetActive(true);
        int reward = Random.Range(150, 300);
        if (UIManager.Instance is { } ui) ui.coinEarn = reward;
        CurrentCoinEarn = reward;
        yield return _gemDelay;
        // Switching the gems on starts their burst.
        gemObject.SetActive(true);
        AudioManager.Instance?.Play(Sounds.Fanfare);
    }

    public void Show_ContinueButton()
    {
        coinEarnObject.SetActive(false);
        nextButton.SetActive(true);
        nextImageButton.SetActive(true);
    }

    /// <summary>The continue button: a new loading sequence, then the panel goes.</summary>
    public void OnClick_Next()
    {
        UIManager.Instance?.OnClick_Continue();
        GameObject.SetActive(false);
    }

    public void OnClick_NextUpgrade() => GameObject.SetActive(false);

    int IGemBurst.BurstAmount => UIManager.Instance?.coinEarn ?? 0;

    int IGemBurst.ShownAmount
    {
        get => CurrentCoinEarn;
        set => CurrentCoinEarn = value;
    }

    // The remainder of the even shares is neither shown nor paid once the last gem has left.
    void IGemBurst.GemLanded(int share, bool last) => DataManager.Instance?.AddCoin(share);

    void IGemBurst.LastGemLeft()
    {
        CurrentCoinEarn = 0;
        coinEarnObject.SetActive(false);
    }

    void IGemBurst.BurstEnded() => Show_ContinueButton();

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["currentCoinEarn"] = currentCoinEarn;
}
