using System.Collections;
using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>The screen panels and the loading sequence that opens every play.</summary>
public sealed class UIManager : Component
{
    private static UIManager? instance;
    private static readonly WaitForSeconds OneGameSecond = new(1f);
    private static readonly WaitForSecondsRealtime OneRealSecond = new(1f);

    public static UIManager? Instance => SceneSingleton.Live(instance);

    /// <summary>Coins of the last completion reward, written by the completion panel.</summary>
    public int coinEarn;

    public GameObject MainMenuUI = null!;
    public GameObject InGameUI = null!;
    public GameObject CompleteUI = null!;
    public GameObject FailUI = null!;
    public GameObject SettingUI = null!;
    public GameObject LoadingUI = null!;
    public GameObject upgradeSystemUI = null!;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    protected override void Start() => Show_LoadingUI();

    /// <summary>
    /// Escape goes back: it answers no to the reset question, else closes the settings card, else the city map, else the completion panel
    /// once its buttons show. M opens and closes the city map while the play screen is up.
    /// </summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            if (GameManager.Instance is { ResetAsked: true } game) game.OnClick_ResetNo();
            else if (SettingUI.ActiveSelf) SettingUI.SetActive(false);
            else if (World.CityMap.Instance is { IsOpen: true } map && InGameUI.ActiveInHierarchy) map.Close();
            else if (CompleteUI.ActiveSelf && CompleteUI.GetComponent<Economy.CompleteUI>() is { nextButton.ActiveSelf: true } complete)
            {
                complete.OnClick_NextUpgrade();
                Show_MainMenuUI();
            }
        }
        else if (Input.GetKeyDown(Key.M) && CanToggleMap()) World.CityMap.Instance?.OnClick_Map();
    }

    /// <summary>The map belongs to the play screen: not over loading, a card, a pop-up or the welcome panel.</summary>
    private bool CanToggleMap() =>
        InGameUI.ActiveInHierarchy && !LoadingUI.ActiveSelf && !SettingUI.ActiveSelf
        && Economy.WelcomeBackUI.Instance is not { IsOpen: true }
        && World.UnlockController.Instance is not { unlockPopup.ActiveSelf: true }
        && GameManager.Instance is not { ResetAsked: true };

    public void Show_LoadingUI() => StartCoroutine(C_LoadingUI());
    public void OnClick_Continue() => StartCoroutine(C_LoadingUI(moveOn: true));
    public void OnClick_TryAgain() => StartCoroutine(C_LoadingUI());
    public void OnClick_Next() => StartCoroutine(C_LoadingUI());
    public void OnClick_Previous() => StartCoroutine(C_LoadingUI());

    private IEnumerator C_LoadingUI(bool moveOn = false)
    {
        MainMenuUI.SetActive(false);
        InGameUI.SetActive(false);
        CompleteUI.SetActive(false);
        FailUI.SetActive(false);
        SettingUI.SetActive(false);
        LoadingUI.SetActive(true);
        yield return OneGameSecond;
        GamePlayI.Instance?.OnActive();
        yield return OneRealSecond;
        LoadingUI.SetActive(false);
        Show_MainMenuUI();
        // Only now can a completion panel stay up: the loading screen hides it.
        if (Parking.AreaCompletion.Instance is { } completion)
        {
            completion.playing = true;
            if (moveOn && World.ParkController.Instance is { } park && park.NearestNotDone() is { } next) park.MoveTo(next);
            else completion.CheckCurrent();
        }
        Runtime.SignalReady();
    }

    public void Show_MainMenuUI() => SetPanels(main: true, inGame: true, complete: false, fail: false);
    public void Show_InGameUI() => SetPanels(main: false, inGame: true, complete: false, fail: false);
    public void Show_CompleteUI() => SetPanels(main: false, inGame: false, complete: true, fail: false);
    public void Show_FailUI() => SetPanels(main: false, inGame: false, complete: false, fail: true);

    /// <summary>Changes the panel's own flag only when its visibility in the hierarchy differs.</summary>
    public void ShowUpgradeSystem(bool active)
    {
        if (upgradeSystemUI.ActiveInHierarchy != active) upgradeSystemUI.SetActive(active);
    }

    private void SetPanels(bool main, bool inGame, bool complete, bool fail)
    {
        MainMenuUI.SetActive(main);
        InGameUI.SetActive(inGame);
        CompleteUI.SetActive(complete);
        FailUI.SetActive(fail);
    }
}
