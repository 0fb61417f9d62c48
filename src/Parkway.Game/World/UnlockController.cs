/*
 * Turns a mouse press on a lock into a purchase. Update casts a ray through the pointer against
 * the lock layers and hands the lock it hits to ActiveUnlockPopup, which stores the lock with its
 * price and shows the question. OnClick_YES and ONClick_NO then act on that stored pair, so a lock
 * has to be picked before YES can do anything.
 */
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;

namespace Parkway.Game.World;

/// <summary>Finds a tap on a lock and runs the pop-up that asks whether to build it for its price.</summary>
public sealed class UnlockController : Component
{
    private static UnlockController? instance;

    public static UnlockController? Instance => SceneSingleton.Live(instance);

    public int price;
    public int layerLockSystem;
    public GameObject? unlockPopup;
    public UIText? headerText;
    private LockSystem? lockSystem;

    /// <summary>The lock the pop-up is about, if it has been opened.</summary>
    public LockSystem? CurrentLock => lockSystem;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    protected override void Update()
    {
        // A press on the canvas belongs to the interface; without this, pressing a pop-up button
        // could also pick a lock lying behind it.
        if (Scene.Canvas is { PointerOverUI: true }) return;
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Scene.MainCamera;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, layerLockSystem)) return;
        if (hit.Collider().GameObject.GetComponent<LockSystem>() is { } found) ActiveUnlockPopup(found);
    }

    public void ActiveUnlockPopup(LockSystem _lockSystem)
    {
        lockSystem = _lockSystem;
        // The price is copied here, and YES charges this copy, the same amount the header shows.
        price = _lockSystem.myPrice;
        if (headerText is not null) headerText.Text = "Build for " + price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$ ?";
        unlockPopup?.SetActive(true);
        VibrationManager.Instance?.Vibration();
    }

    public void OnClick_YES()
    {
        VibrationManager.Instance?.Vibration();
        var wallet = DataManager.Instance;
        // With too few coins nothing is charged and the pop-up stays open; a price of 50 with
        // exactly 50 coins goes through and leaves 0.
        if (wallet is null || lockSystem is null || wallet.Coin < price) return;
        wallet.Coin -= price;
        lockSystem.Unlock();
        AudioManager.Instance?.Play(Sounds.LockBought);
        unlockPopup?.SetActive(false);
        // The bays under the lock join their area, whose fill and state change with them.
        Parking.AreaCompletion.Instance?.Check(ParkController.AreaIndexAt(lockSystem.Transform.Position));
    }

    public void ONClick_NO()
    {
        VibrationManager.Instance?.Vibration();
        // Only hides the pop-up: the stored lock and price stay until another lock is picked.
        unlockPopup?.SetActive(false);
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["price"] = price;
        fields["open"] = unlockPopup?.ActiveSelf == true;
    }
}
