using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;

namespace Parkway.Game.SceneData;

/// <summary>The screen canvas and its panels: loading, main menu, in-game, complete, fail, settings, upgrades.</summary>
public sealed class PanelBuilder(Scene scene, SceneRefs refs)
{
    private static readonly Color White = Color.White;

    public void Build()
    {
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.Layer = Layers.UI;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 0f;
        scene.Canvas = canvas;
        var root = canvasGo.Transform;

        var ui = refs.UIManager;
        ui.InGameUI = BuildInGame(root);
        ui.MainMenuUI = BuildMainMenu(root);
        ui.CompleteUI = BuildComplete(root);
        ui.FailUI = BuildFail(root);
        ui.SettingUI = BuildSettings(root);
        ui.LoadingUI = BuildLoading(root);
        // Coin pop-ups live above the panels but under the loading screen.
        var coins = Ui.Panel(root, "CoinLayer");
        coins.Transform.SetSiblingIndex(root.ChildCount - 2);
        refs.CoinLayer = coins.Transform;

        foreach (var p in new[] { ui.InGameUI, ui.MainMenuUI, ui.CompleteUI, ui.FailUI, ui.SettingUI }) p.SetActive(false);
    }

    private GameObject BuildInGame(Transform root)
    {
        var panel = Ui.Panel(root, "InGameUI");
        var t = panel.Transform;

        // Coin counter pill, top left.
        var pill = Ui.Image(t, "CoinPanel", Ui.TopLeft, new Vector2(40, -60), new Vector2(330, 110), Palette.Navy.WithAlpha(0.85f), 55);
        pill.RectTransform!.Pivot = new Vector2(0, 1);
        var coin = Ui.Image(pill.Transform, "CoinIcon", Ui.Left, new Vector2(58, 0), new Vector2(84, 84), Palette.Gold, 42);
        coin.OutlineWidth = 6;
        coin.OutlineColor = Color.Hex("#e09b17");
        Ui.Label(coin.Transform, "Sign", "$", 50, Color.Hex("#a8640a"));
        Ui.Text(pill.Transform, "CoinText", Ui.Left, new Vector2(200, 0), new Vector2(200, 90), "0", 60, White);

        // Area label, top centre.
        var label = Ui.Image(t, "ParkLabel", Ui.Top, new Vector2(0, -200), new Vector2(340, 100), Color.White.WithAlpha(0.9f), 50);
        refs.ParkText = Ui.Label(label.Transform, "ParkText", "Park 1", 54, Palette.Navy);
        refs.TopUI.Add(pill.RectTransform!);
        refs.TopUI.Add(label.RectTransform!);

        // Arrows, in the order left, right, down, up.
        var specs = new (string Name, Vector2 Anchor, Vector2 Pos, string Sprite)[]
        {
            ("ArrowLeft", Ui.Left, new Vector2(90, 120), "arrow_left"),
            ("ArrowRight", Ui.Right, new Vector2(-90, 120), "arrow_right"),
            ("ArrowDown", Ui.Bottom, new Vector2(0, 420), "arrow_down"),
            ("ArrowUp", Ui.Top, new Vector2(0, -330), "arrow_up"),
        };
        refs.Arrows = new GameObject[4];
        refs.ArrowButtons = new UIButton[4];
        for (int i = 0; i < 4; i++)
        {
            var bg = Ui.Image(t, specs[i].Name, specs[i].Anchor, specs[i].Pos, new Vector2(130, 130), Palette.Navy.WithAlpha(0.75f), 65);
            bg.OutlineWidth = 6;
            bg.OutlineColor = Color.White.WithAlpha(0.85f);
            var icon = Ui.Image(bg.Transform, "Icon", Ui.Center, Vector2.Zero, new Vector2(70, 70), Color.White);
            icon.Sprite = new Engine.Rendering.Sprite(specs[i].Sprite);
            icon.RaycastTarget = false;
            refs.Arrows[i] = bg.GameObject;
            refs.ArrowButtons[i] = bg.GameObject.AddComponent<UIButton>();
        }

        refs.UIManager.upgradeSystemUI = BuildUpgradePlaceholder(t);
        return panel;
    }

    private static GameObject BuildUpgradePlaceholder(Transform parent)
    {
        var panel = Ui.Element(parent, "UpgradeSystemUI", Ui.Bottom, new Vector2(0, 60), new Vector2(1000, 260));
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        string[] names = { "Ticket", "Newcar", "Offline" };
        for (int i = 0; i < names.Length; i++)
        {
            var item = Ui.Image(panel.Transform, names[i], Ui.Center, new Vector2((i - 1) * 330, 0), new Vector2(300, 240), Color.White.WithAlpha(0.95f), 36);
            item.OutlineWidth = 6;
            item.OutlineColor = Color.Hex("#c8d2e0");
            Ui.Text(item.Transform, "Name", Ui.Top, new Vector2(0, -45), new Vector2(280, 60), names[i], 44, Palette.Navy);
            Ui.Text(item.Transform, "Level", Ui.Center, new Vector2(0, -5), new Vector2(280, 50), "LVL 1", 36, Color.Hex("#6b7890"));
            var price = Ui.Image(item.Transform, "PriceTag", Ui.Bottom, new Vector2(0, 50), new Vector2(220, 70), Palette.Green, 30);
            Ui.Label(price.Transform, "Price", "100$", 40, White, shadow: true);
        }
        panel.SetActive(false);
        return panel;
    }

    private GameObject BuildMainMenu(Transform root)
    {
        var panel = Ui.Panel(root, "MainMenuUI");
        var t = panel.Transform;
        var hint = Ui.Image(t, "Hint", Ui.Bottom, new Vector2(0, 380), new Vector2(880, 120), Palette.Navy.WithAlpha(0.7f), 60);
        hint.RaycastTarget = false;
        Ui.Label(hint.Transform, "HintText", "Drag from an entrance to park", 46, White);
        var ui = refs.UIManager;
        var settings = Ui.Button(t, "SettingsButton", Ui.TopRight, new Vector2(-100, -115), new Vector2(110, 110), Palette.Navy.WithAlpha(0.85f), "", 40,
            () => ui.SettingUI.SetActive(true));
        Ui.Label(settings.Transform, "Icon", "=", 64, White);
        return panel;
    }

    private GameObject BuildComplete(Transform root)
    {
        var panel = Ui.Panel(root, "CompleteUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, 80), new Vector2(860, 760), Color.White, 60);
        Ui.Text(card.Transform, "Title", Ui.Top, new Vector2(0, -110), new Vector2(800, 110), "AREA COMPLETE!", 76, Palette.Navy);
        var reward = Ui.Image(card.Transform, "RewardPill", Ui.Center, new Vector2(0, 20), new Vector2(480, 150), Palette.Gold, 75);
        Ui.Label(reward.Transform, "RewardText", "$0", 84, White, shadow: true);
        var ui = refs.UIManager;
        Ui.Button(card.Transform, "ContinueButton", Ui.Bottom, new Vector2(0, 120), new Vector2(520, 140), Palette.Green, "CONTINUE", 58, ui.OnClick_Continue);
        return panel;
    }

    private GameObject BuildFail(Transform root)
    {
        var panel = Ui.Panel(root, "FailUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, 80), new Vector2(860, 640), Color.White, 60);
        Ui.Text(card.Transform, "Title", Ui.Top, new Vector2(0, -120), new Vector2(800, 110), "OUT OF SPACE", 76, Palette.Red);
        var ui = refs.UIManager;
        Ui.Button(card.Transform, "TryAgainButton", Ui.Bottom, new Vector2(0, 120), new Vector2(520, 140), Palette.Red, "TRY AGAIN", 58, ui.OnClick_TryAgain);
        return panel;
    }

    private GameObject BuildSettings(Transform root)
    {
        var panel = Ui.Panel(root, "SettingUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, 0), new Vector2(820, 700), Color.White, 60);
        Ui.Text(card.Transform, "Title", Ui.Top, new Vector2(0, -100), new Vector2(760, 100), "SETTINGS", 72, Palette.Navy);
        string[] rows = { "Sound", "Vibration" };
        for (int i = 0; i < rows.Length; i++)
        {
            var y = 60 - i * 150;
            Ui.Text(card.Transform, rows[i] + "Label", Ui.Center, new Vector2(-170, y), new Vector2(360, 90), rows[i], 52, Palette.Navy, TextAlignment.MiddleLeft);
            var toggle = Ui.Image(card.Transform, rows[i] + "Toggle", Ui.Center, new Vector2(230, y), new Vector2(180, 90), Palette.Green, 45);
            Ui.Label(toggle.Transform, "State", "ON", 44, White);
        }
        Ui.Button(card.Transform, "CloseButton", Ui.Bottom, new Vector2(0, 100), new Vector2(420, 130), Palette.Navy, "CLOSE", 54,
            () => panel.SetActive(false));
        return panel;
    }

    private static GameObject BuildLoading(Transform root)
    {
        var panel = Ui.Panel(root, "LoadingUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Background", Palette.Navy);
        Ui.Image(t, "Glow", Ui.Center, new Vector2(0, 260), new Vector2(900, 900), Color.Hex("#2d3d63"), 450).RaycastTarget = false;
        // A little car made of rounded blocks.
        var car = Ui.Element(t, "CarIcon", Ui.Center, new Vector2(0, 330), new Vector2(420, 220));
        Ui.Image(car.Transform, "Body", Ui.Center, new Vector2(0, -10), new Vector2(420, 120), Palette.Red, 40);
        Ui.Image(car.Transform, "Cabin", Ui.Center, new Vector2(-10, 75), new Vector2(240, 100), Color.Hex("#ff8a8a"), 36);
        Ui.Image(car.Transform, "Window", Ui.Center, new Vector2(-10, 75), new Vector2(190, 60), Color.Hex("#bfe6ff"), 20);
        Ui.Image(car.Transform, "WheelA", Ui.Center, new Vector2(-120, -75), new Vector2(90, 90), Color.Hex("#222831"), 45);
        Ui.Image(car.Transform, "WheelB", Ui.Center, new Vector2(120, -75), new Vector2(90, 90), Color.Hex("#222831"), 45);
        Ui.Text(t, "Title", Ui.Center, new Vector2(0, 20), new Vector2(1000, 180), "PARKWAY", 150, Palette.Gold).ShadowOffset = new Vector2(0, -8);
        Ui.Text(t, "Subtitle", Ui.Center, new Vector2(0, -110), new Vector2(1000, 80), "Draw the way. Park the cars.", 46, Color.Hex("#c6d3ee"), bold: false);
        var bar = Ui.Image(t, "BarBack", Ui.Bottom, new Vector2(0, 300), new Vector2(640, 40), Color.Hex("#34456e"), 20);
        Ui.Image(bar.Transform, "BarFill", Ui.Left, new Vector2(0, 0), new Vector2(640, 40), Palette.Gold, 20).RectTransform!.Pivot = new Vector2(0, 0.5f);
        Ui.Text(t, "LoadingText", Ui.Bottom, new Vector2(0, 370), new Vector2(600, 70), "Loading...", 44, White);
        return panel;
    }
}
