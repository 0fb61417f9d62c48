/*
 * Builds the screen UI in code under one canvas and hands the parts that change at run time to
 * SceneRefs, to the UIManager and to the controllers it creates on the way. Build calls one method
 * per panel, and the order carries meaning: a later sibling draws over an earlier one, and the two
 * gem bursts get their target once the coin counter exists. Texts, icons and buttons are created
 * with starting values, and the code that receives them through those references fills them in.
 * The UIManager and GameManager in refs must be set before Build runs, and LockScenery.Build reads
 * the unlock pop-up from refs afterwards.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Animation;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;

namespace Parkway.Game.SceneData;

/// <summary>
/// The screen canvas and its panels: loading, main menu, in-game with the upgrades, complete, fail,
/// settings, and the coin counter, which stays over the panels so the reward's gems can be seen landing on it.
/// </summary>
public sealed class PanelBuilder(Scene scene, SceneRefs refs, GameAssets assets)
{
    private static readonly Color White = Color.White;
    /// <summary>
    /// Darker than Palette.Navy; drawn behind the pointing hand's white pieces as their rim.
    /// </summary>
    private readonly Color _outline = Color.Hex("#14203a");
    /// <summary>
    /// Null until BuildComplete sets it. Build then gives it its target, so BuildComplete has to
    /// run before that step.
    /// </summary>
    private GemObject _gemBurst = null!;
    /// <summary>
    /// Set by BuildWelcomeBack and given its target in Build, under the same order as the gem
    /// burst.
    /// </summary>
    private GemObject _welcomeCoins = null!;

    /// <summary>
    /// One entry per card, from left to right. BuildUpgrades places entry i at (i - 1) * 345, which
    /// centres three cards; a fourth would land at 690, outside the 1040 wide row, so the spacing
    /// must change along with the count.
    /// </summary>
    private readonly (Upgrade_ItemUI.TypeSystem Type, string Title, string Color)[] _upgradeLooks =
    {
        (Upgrade_ItemUI.TypeSystem.Ticket, "Ticket", "#ffb13b"),
        (Upgrade_ItemUI.TypeSystem.Newcar, "Newcar", "#4d9dff"),
        (Upgrade_ItemUI.TypeSystem.Offline, "Offline", "#9a7bff"),
    };

    /// <summary>
    /// Meant to run once per scene: it creates a new canvas and new controllers on each call and
    /// overwrites or appends to what refs already holds.
    /// </summary>
    public void Build()
    {
        var root = Ui.Canvas(scene);

        var ui = refs.UIManager;
        // The order of these calls is the drawing order, so the main menu's button lies over the
        // play screen, and the complete, fail and settings panels cover both.
        ui.InGameUI = BuildInGame(root);
        ui.MainMenuUI = BuildMainMenu(root);
        ui.CompleteUI = BuildComplete(root);
        ui.FailUI = BuildFail(root);
        ui.SettingUI = BuildSettings(root);
        // This pop-up and the welcome panel switch themselves off at the end of their own methods,
        // so they are missing from the list of panels hidden at the end of Build.
        BuildUnlockPopup(root);
        BuildWelcomeBack(root);
        // Built after the panels so it draws over them; the reward's gems fly to its coin.
        var counterCoin = BuildCoinCounter(root).GameObject;
        // The target is the coin icon inside the counter, not the whole pill, so the pieces land
        // on the picture of the coin.
        _gemBurst.target = counterCoin;
        _welcomeCoins.target = counterCoin;
        // Built after the counter, so its opaque background hides the counter as well as the
        // panels.
        ui.LoadingUI = BuildLoading(root);
        // The warning and the reset pop-up come after the loading screen, so both can be seen
        // while it is still up.
        BuildSaveWarning(root);
        BuildResetPopup(root);
        // Coin pop-ups live above the panels but under the loading screen.
        var coins = Ui.Panel(root, "CoinLayer");
        coins.Transform.SetSiblingIndex(root.ChildCount - 2);
        refs.CoinLayer = coins.Transform;

        // Hidden last, once each panel is complete. The loading screen is left on, so it is what
        // the player sees first.
        foreach (var p in new[] { ui.InGameUI, ui.MainMenuUI, ui.CompleteUI, ui.FailUI, ui.SettingUI }) p.SetActive(false);
    }

    private GameObject BuildInGame(Transform root)
    {
        var panel = Ui.Panel(root, "InGameUI");
        var t = panel.Transform;

        // Area label, top centre.
        var label = Ui.Image(t, "ParkLabel", Ui.Top, new Vector2(0, -200), new Vector2(340, 112), Color.White.WithAlpha(0.9f), 50);
        // "Park 1" and the "0/0" below are starting texts; both fields go into refs so that other
        // code can rewrite them.
        refs.ParkText = Ui.Text(label.Transform, "ParkText", Ui.Top, new Vector2(0, -10), new Vector2(340, 64), "Park 1", 50, Palette.Navy);
        // The area's fill: a thin bar under the name and the count of covered bays beside it.
        var track = Ui.Image(label.Transform, "FillTrack", Ui.Bottom, new Vector2(-36, 20), new Vector2(190, 12), Palette.Navy.WithAlpha(0.15f), 6);
        refs.FillBar = Ui.Image(track.Transform, "FillBar", Ui.Left, Vector2.Zero, new Vector2(0, 12), Palette.Green, 6).RectTransform!;
        // Anchored again to move the pivot to the left edge: a change of width then moves the
        // right end alone. The bar starts at width 0, and the track is 190 wide, so half full is a
        // width of 95.
        refs.FillBar.Anchor(Ui.Left, Vector2.Zero, new Vector2(0, 12), pivot: new Vector2(0f, 0.5f));
        refs.FillText = Ui.Text(label.Transform, "FillText", Ui.Bottom, new Vector2(104, 9), new Vector2(96, 34), "0/0", 26, Palette.Navy);
        // BuildCoinCounter runs later and inserts its pill at index 0 of this list, so the label
        // ends up behind the counter in it.
        refs.TopUI.Add(label.RectTransform!);
        // This list is filled from several methods: the label here, then the upgrade row, the map
        // button, the settings button and the coin counter.
        refs.ArrowAvoid.Add(label.RectTransform!);

        // Arrows, in the order left, right, down, up.
        var specs = new (string Name, Vector2 Anchor, Vector2 Pos, string Sprite)[]
        {
            ("ArrowLeft", Ui.Left, new Vector2(90, 120), SpriteNames.ArrowLeft),
            ("ArrowRight", Ui.Right, new Vector2(-90, 120), SpriteNames.ArrowRight),
            // Over the road below the area, clear of its bottom doors and above the upgrade cards.
            ("ArrowDown", Ui.Bottom, new Vector2(0, 370), SpriteNames.ArrowDown),
            ("ArrowUp", Ui.Top, new Vector2(0, -330), SpriteNames.ArrowUp),
        };
        // Both arrays use the index of specs: 0 left, 1 right, 2 down, 3 up. Reordering specs
        // would put a different arrow under each index for whoever reads refs.
        refs.Arrows = new GameObject[4];
        refs.ArrowButtons = new UIButton[4];
        for (int i = 0; i < 4; i++)
        {
            // A corner radius of 65 on a side of 130 makes the square a full circle; resize both
            // together.
            var bg = Ui.Image(t, specs[i].Name, specs[i].Anchor, specs[i].Pos, new Vector2(130, 130), Palette.Navy.WithAlpha(0.75f), 65);
            bg.OutlineWidth = 6;
            bg.OutlineColor = Color.White.WithAlpha(0.85f);
            var icon = Ui.Image(bg.Transform, "Icon", Ui.Center, Vector2.Zero, new Vector2(70, 70), Color.White);
            icon.Sprite = new Engine.Rendering.Sprite(specs[i].Sprite);
            // The icon covers the middle of the circle, so it lets taps through to the image that
            // carries the button.
            icon.RaycastTarget = false;
            refs.Arrows[i] = bg.GameObject;
            // No listener is attached here; the buttons go out through refs for other code to wire
            // up.
            refs.ArrowButtons[i] = bg.GameObject.AddComponent<UIButton>();
        }

        // Stored first because the next line reads the row back from the UIManager to add its
        // rectangle to the list.
        refs.UIManager.upgradeSystemUI = BuildUpgrades(t);
        refs.ArrowAvoid.Add(refs.UIManager.upgradeSystemUI.GetComponent<RectTransform>()!);
        // Comes last so that the map's shade and card draw over the arrows and the upgrade cards,
        // which are earlier children of the same panel.
        BuildCityMap(t);
        return panel;
    }

    /// <summary>
    /// The city map over the play screen, under its own button so that the button closes it again:
    /// the areas as blocks between streets, laid out as the camera sees the city (the first column
    /// on the right, the first row at the bottom).
    /// </summary>
    private void BuildCityMap(Transform inGame)
    {
        // The CityMap component sits on an object of its own next to the UIManager, not on the
        // panel, so it stays active while the map is hidden and can open it again.
        var map = scene.CreateObject("CityMap", refs.UIManager.Transform.Parent).AddComponent<World.CityMap>();
        var panel = Ui.Panel(inGame, "CityMapUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        // Below the map button, which stays over the map.
        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, -90), new Vector2(920, 1380), White, 64);
        card.OutlineWidth = 8;
        card.OutlineColor = Color.Hex("#e3e9f3");
        PopOnShow(card.GameObject);
        var c = card.Transform;
        var accent = Color.Hex("#4d9dff");
        var ribbon = Ui.Image(c, "Ribbon", Ui.Top, new Vector2(0, 10), new Vector2(640, 130), accent, 40);
        ribbon.OutlineWidth = 7;
        ribbon.OutlineColor = accent.Scale(0.78f);
        Ui.Label(ribbon.Transform, "Title", "CITY MAP", 66, White, shadow: true);

        // Distance between tile centres. With tiles of 188 by 132 the gap is 206 - 188 = 18 across
        // and 150 - 132 = 18 down, so the streets are equally wide both ways.
        const float stepX = 206f, stepY = 150f;
        var tileSize = new Vector2(188, 132);
        // The extra 22 adds 11 on each side to the half street of 9 already there, which leaves a
        // rim of 20 around the outer tiles.
        var streets = Ui.Image(c, "Streets", Ui.Center, new Vector2(0, 0), new Vector2(World.CityMap.Columns * stepX + 22, World.CityMap.Rows * stepY + 22),
            Color.Hex("#5b6478"), 34);
        streets.RaycastTarget = false;
        int count = World.CityMap.Columns * World.CityMap.Rows;
        // Three parallel arrays indexed by area: entry i of each belongs to the tile labelled
        // "Park i + 1".
        map.areaTiles = new UIImage[count];
        map.areaTexts = new UIText[count];
        map.doneMarks = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            // Areas are numbered along a row first. With four columns, area 5 gives column 1 and
            // row 1, and so the position (0.5 * 206, -2 * 150) = (103, -300).
            int column = i % World.CityMap.Columns, row = i / World.CityMap.Columns;
            // 1.5 and 3 are the middle indices of a grid of 4 columns and 7 rows, so they must
            // follow any change to CityMap.Columns or CityMap.Rows. Subtracting the column puts
            // column 0 on the right, and adding the row puts row 0 at the bottom: area 0 sits at
            // (309, -450).
            var pos = new Vector2((1.5f - column) * stepX, (row - 3f) * stepY);
            var tile = Ui.Image(streets.Transform, $"MapArea {i + 1}", Ui.Center, pos, tileSize, map.tileColor, 28);
            tile.OutlineWidth = 5;
            // A copy for the click handler. A for loop has one variable shared by all its passes,
            // so a handler that captured i itself would see its final value, count, whichever tile
            // was tapped.
            int index = i;
            tile.GameObject.AddComponent<UIButton>().AddListener(() => map.OnClick_Area(index));
            var label = Ui.Label(tile.Transform, "Label", $"Park {i + 1}", 40, Palette.Navy);
            label.RaycastTarget = false;
            var done = Ui.Image(tile.Transform, "Done", Ui.TopRight, new Vector2(-6, -6), new Vector2(48, 48), White, 24);
            done.RaycastTarget = false;
            Icon(done.Transform, "Check", SpriteNames.Check, Vector2.Zero, new Vector2(32, 32), map.doneColor);
            // Each tick starts hidden; the map holds it in doneMarks and can switch it on without
            // building anything.
            done.GameObject.SetActive(false);
            map.areaTiles[i] = tile;
            map.areaTexts[i] = label;
            map.doneMarks[i] = done.GameObject;
        }

        // The key under the grid: what a green block and a gold rim mean.
        var key = Ui.Element(c, "Key", Ui.Bottom, new Vector2(0, 62), new Vector2(840, 60));
        // The swatches read their colours from the CityMap component, as the tiles do, so the key
        // matches the map. They are read once, here, so a colour changed later would not reach the
        // key.
        var doneKey = Ui.Image(key.Transform, "DoneSwatch", Ui.Center, new Vector2(-330, 0), new Vector2(56, 44), map.doneColor, 12);
        doneKey.RaycastTarget = false;
        Ui.Text(key.Transform, "DoneText", Ui.Center, new Vector2(-175, 0), new Vector2(220, 50), "done", 36, Color.Hex("#7a869c"), TextAlignment.MiddleLeft);
        var hereKey = Ui.Image(key.Transform, "HereSwatch", Ui.Center, new Vector2(60, 0), new Vector2(56, 44), map.tileColor, 12);
        hereKey.OutlineWidth = 8;
        hereKey.OutlineColor = map.currentOutline;
        hereKey.RaycastTarget = false;
        Ui.Text(key.Transform, "HereText", Ui.Center, new Vector2(235, 0), new Vector2(260, 50), "you are here", 36, Color.Hex("#7a869c"), TextAlignment.MiddleLeft);

        // The map gets its panel once the contents are finished, and the panel is then hidden, so
        // the game starts with the map closed.
        map.mapPanel = panel;
        panel.SetActive(false);

        // The button sits over the map, so the same button closes it.
        var button = Ui.Button(inGame, "ButtonMap", Ui.TopRight, new Vector2(-100, -245), new Vector2(110, 110), Palette.Navy.WithAlpha(0.85f), "", 40,
            map.OnClick_Map);
        refs.ArrowAvoid.Add(button.GetComponent<RectTransform>()!);
        // Four small squares make the button's picture. Centres 34 apart with sides of 28 leave a
        // gap of 6 between them, and they let taps through to the button.
        foreach (var (x, y) in new[] { (-17f, 17f), (17f, 17f), (-17f, -17f), (17f, -17f) })
            Ui.Image(button.Transform, "Block", Ui.Center, new Vector2(x, y), new Vector2(28, 28), White, 7).RaycastTarget = false;
    }

    /// <summary>A card that pops in, slightly past full size, each time its panel is shown.</summary>
    private static void PopOnShow(GameObject card)
    {
        // The clip scales the card together with its children, so anything that must hold its
        // place on the screen, like the gem bursts, is parented to the panel instead.
        var pop = card.AddComponent<AnimationPlayer>();
        // Scale goes from 0.7 to 1.05 at 0.22 s and to 1 at 0.36 s. The last key has to be 1,
        // since the card stays at the size where the clip ends.
        pop.Clip = new AnimationClip("Show").SetScaleCurve(new AnimationCurve(
            new Keyframe(0f, 0.7f, 0f), new Keyframe(0.22f, 1.05f, 0f), new Keyframe(0.36f, 1f, 0f)));
        pop.PlayAutomatically = true;
    }

    /// <summary>The coin counter, top left, and the wallet that writes it; returns the counter's coin.</summary>
    private RectTransform BuildCoinCounter(Transform root)
    {
        // Wide enough to hold its text box, which holds a count of seven characters ("999.99K").
        var pill = Ui.Image(root, "CoinPanel", Ui.TopLeft, new Vector2(285, -115), new Vector2(490, 110), Palette.Navy.WithAlpha(0.85f), 55);
        pill.RectTransform!.Pivot = Ui.Center; // the pulse scales about the middle
        pill.OutlineWidth = 5;
        pill.OutlineColor = Color.White.WithAlpha(0.25f);
        pill.RaycastTarget = false;
        var coin = Ui.Image(pill.Transform, "CoinIcon", Ui.Left, new Vector2(52, 0), new Vector2(112, 112), White);
        // Coin and gem pictures come from the assets object, while the plain icons are made from a
        // sprite name alone.
        coin.Sprite = assets.Sprite(SpriteNames.Coin);
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        var text = Ui.Text(pill.Transform, "CoinText", Ui.Left, new Vector2(215, 2), new Vector2(250, 90), "0", 62, White, TextAlignment.MiddleLeft);
        text.ShadowOffset = new Vector2(0, -4);
        // Put at the front because BuildInGame has already added the area label; the counter must
        // come first whatever the list holds.
        refs.TopUI.Insert(0, pill.RectTransform!);
        refs.ArrowAvoid.Add(pill.RectTransform!);

        var anim = pill.GameObject.AddComponent<AnimationPlayer>();
        // Added as a named clip with no automatic play, so it waits until it is asked for by
        // DataManager.CoinCollectClip. The peak of 1.16 falls at 0.28 * 0.3 = 0.084 s, and the
        // rest of the time is the way back to 1.
        anim.AddClip(Pulse(DataManager.CoinCollectClip, 1.16f, 0.28f));

        // The wallet has its own object outside the canvas, so it does not depend on which panel
        // is showing.
        var wallet = scene.CreateObject("DataManager", refs.UIManager.Transform.Parent).AddComponent<DataManager>();
        wallet.coinText = text;
        wallet.coinAnim = anim;
        // The books of absences beside the wallet they pay into.
        wallet.GameObject.AddComponent<OfflineLedger>();
        // The icon's rectangle, not the pill's: Build uses it as the landing point of both bursts.
        return coin.RectTransform!;
    }

    /// <summary>Scale 1 up to <paramref name="peak"/> early and back to 1.</summary>
    private static AnimationClip Pulse(string name, float peak, float duration) =>
        new AnimationClip(name).SetScaleCurve(new AnimationCurve(
            new Keyframe(0f, 1f, 0f), new Keyframe(duration * 0.3f, peak, 0f), new Keyframe(duration, 1f, 0f)));

    /// <summary>Three upgrade cards along the bottom edge, shown outside the first area.</summary>
    private GameObject BuildUpgrades(Transform parent)
    {
        var panel = Ui.Element(parent, "UpgradeSystemUI", Ui.Bottom, new Vector2(0, 30), new Vector2(1040, 340));
        // With the pivot in the middle of the bottom edge, the offset of 30 is the gap below the
        // row, whatever its height.
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        var items = new Upgrade_ItemUI[_upgradeLooks.Length];
        // Centres fall at -345, 0 and 345. Cards 320 wide leave gaps of 25, and the outer edges at
        // 505 either way stay inside the row's half width of 520.
        for (int i = 0; i < _upgradeLooks.Length; i++)
            items[i] = BuildUpgradeItem(panel.Transform, (i - 1) * 345f, _upgradeLooks[i].Type, _upgradeLooks[i].Title, Color.Hex(_upgradeLooks[i].Color));
        refs.UpgradeItems = items;
        // The row starts hidden inside the play screen, so showing that panel does not show the
        // cards; they have to be switched on separately through the UIManager.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds one card from back to front, then adds the Upgrade_ItemUI that runs it and hands it
    /// the parts it changes. Sibling order matters here: the dimming cover has to come after the
    /// texts, and the hand after the cover.
    /// </summary>
    private Upgrade_ItemUI BuildUpgradeItem(Transform parent, float x, Upgrade_ItemUI.TypeSystem type, string title, Color accent)
    {
        // The object is named after the title, so the cards can be told apart in the hierarchy.
        var card = Ui.Image(parent, title, Ui.Center, new Vector2(x, 0), new Vector2(320, 330), White, 44);
        card.OutlineWidth = 6;
        card.OutlineColor = Color.Hex("#cfd8e6");
        var ct = card.Transform;

        var badge = Ui.Image(ct, "Icon", Ui.Top, new Vector2(0, -22), new Vector2(112, 112), accent, 56);
        badge.OutlineWidth = 6;
        badge.OutlineColor = accent.Scale(0.78f);
        badge.RaycastTarget = false;
        BuildUpgradeIcon(badge.Transform, type);

        Ui.Text(ct, "Name", Ui.Top, new Vector2(0, -140), new Vector2(300, 54), title, 44, Palette.Navy);
        // Only an item already at the top level keeps this text: its price drawing never writes the label.
        var level = Ui.Text(ct, "Level", Ui.Top, new Vector2(0, -192), new Vector2(300, 38), "LVL 200", 32, Color.Hex("#7a869c"));
        var tag = Ui.Image(ct, "PriceTag", Ui.Bottom, new Vector2(0, 24), new Vector2(260, 78), Palette.Green, 39);
        tag.OutlineWidth = 5;
        tag.OutlineColor = Palette.Green.Scale(0.75f);
        tag.RaycastTarget = false;
        var price = Ui.Label(tag.Transform, "Price", "MAX", 44, White, shadow: true);

        // The marker and the cover share the top-right corner: an up arrow when the upgrade can be
        // bought, and a dimmed card with a lock when it cannot.
        var note = Ui.Image(ct, "Notification", Ui.TopRight, new Vector2(-26, -26), new Vector2(72, 72), Palette.Red, 36);
        note.OutlineWidth = 5;
        note.OutlineColor = White;
        note.RaycastTarget = false;
        Icon(note.Transform, "Arrow", SpriteNames.ArrowUp, new Vector2(0, 2), new Vector2(40, 40), White);

        // Same size and corner radius as the card, so the dimming ends exactly at its edge; resize
        // both together. It takes no raycasts, so a tap on a dimmed card still reaches the button,
        // and Upgrade_ItemUI decides what happens.
        var block = Ui.Image(ct, "Block", Ui.Center, Vector2.Zero, new Vector2(320, 330), Color.Hex("#3a4660").WithAlpha(0.42f), 44);
        block.RaycastTarget = false;
        // Same corner, offset and size as the red marker, and drawn later, so the lock hides the
        // marker if both are on.
        var lockBg = Ui.Image(block.Transform, "LockBadge", Ui.TopRight, new Vector2(-26, -26), new Vector2(72, 72), Color.Hex("#56627a"), 36);
        lockBg.OutlineWidth = 5;
        lockBg.OutlineColor = White;
        lockBg.RaycastTarget = false;
        Icon(lockBg.Transform, "Lock", SpriteNames.Lock, Vector2.Zero, new Vector2(40, 40), White);

        // Created after the cover so that the hand is never dimmed by it.
        var hand = BuildHand(ct, new Vector2(128, -118));

        var item = card.GameObject.AddComponent<Upgrade_ItemUI>();
        item.typeSystem = type;
        item.levelText = level;
        item.priceText = price;
        item.notificationImage = note.GameObject;
        item.blockImage = block.GameObject;
        item.handAnim = hand;
        // The whole card is the button, so this needs the item component to exist already; the
        // decorations above pass their taps on to the card.
        card.GameObject.AddComponent<UIButton>().AddListener(item.OnClink_Buy);
        // Marker, cover and hand are states of the card, not fixed parts. They start off, and the
        // item holds references to switch them.
        note.GameObject.SetActive(false);
        block.GameObject.SetActive(false);
        hand.SetActive(false);
        return item;
    }

    /// <summary>
    /// Draws white shapes around the middle of a badge, in offsets made for a badge 112 wide.
    /// BuildWelcomeBack reuses the clock at a larger size by scaling its parent, not by changing
    /// these numbers.
    /// </summary>
    private static void BuildUpgradeIcon(Transform badge, Upgrade_ItemUI.TypeSystem type)
    {
        switch (type)
        {
            case Upgrade_ItemUI.TypeSystem.Ticket:
                Icon(badge, "Star", SpriteNames.Star, new Vector2(0, 2), new Vector2(72, 72), White);
                break;
            case Upgrade_ItemUI.TypeSystem.Newcar:
                // A little car from the side.
                Ui.Image(badge, "Cabin", Ui.Center, new Vector2(-4, 12), new Vector2(44, 26), White, 11).RaycastTarget = false;
                // Drawn after the cabin and before the wheels, so the body overlaps the cabin's
                // lower edge and the wheels stand out in front of it.
                Ui.Image(badge, "Body", Ui.Center, new Vector2(0, -4), new Vector2(76, 26), White, 12).RaycastTarget = false;
                Ui.Image(badge, "WheelA", Ui.Center, new Vector2(-20, -18), new Vector2(22, 22), Color.Hex("#1f2a44"), 11).RaycastTarget = false;
                Ui.Image(badge, "WheelB", Ui.Center, new Vector2(20, -18), new Vector2(22, 22), Color.Hex("#1f2a44"), 11).RaycastTarget = false;
                break;
            // Takes Offline and also any type added to the enum later, which would show the clock
            // until it gets a case of its own.
            default:
                // A clock face: time away still earns.
                Icon(badge, "Dial", SpriteNames.Ring, Vector2.Zero, new Vector2(74, 74), White);
                // Each hand turns about its own middle and not about the dial's, so its offset has
                // to be chosen together with its tilt to keep the inner end near the centre.
                Bar(badge, "HourHand", new Vector2(0, 9), new Vector2(10, 30), 0f);
                Bar(badge, "MinuteHand", new Vector2(9, -4), new Vector2(10, 26), -62f);
                break;
        }
    }

    /// <summary>
    /// Places a picture by its middle relative to the parent's middle. Callers that need another
    /// anchor, like the stars on the reward card, change it on the returned image.
    /// </summary>
    private static UIImage Icon(Transform parent, string name, string sprite, Vector2 pos, Vector2 size, Color color)
    {
        var img = Ui.Image(parent, name, Ui.Center, pos, size, color);
        img.Sprite = new Sprite(sprite);
        img.RaycastTarget = false;
        return img;
    }

    private static void Bar(Transform parent, string name, Vector2 pos, Vector2 size, float tilt)
    {
        // A radius of half the width rounds both ends of the bar.
        var bar = Ui.Image(parent, name, Ui.Center, pos, size, White, size.X * 0.5f);
        bar.RaycastTarget = false;
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, tilt);
    }

    /// <summary>A pointing hand of rounded blocks, outlined, that taps once each time it is shown.</summary>
    private GameObject BuildHand(Transform parent, Vector2 pos)
    {
        var hand = Ui.Element(parent, "Hand", Ui.Center, pos, new Vector2(120, 150));
        // The tilt is on the parent, so finger, palm and thumb turn as one piece and their offsets
        // can be written as if the hand stood upright.
        hand.Transform.LocalEulerAngles = new Vector3(0, 0, 18f);
        // Each piece is drawn twice. The outline adds 16 to both sides, a rim of 8 all round: the
        // finger of 34 by 84 gets a dark shape of 50 by 100 behind it, with radius 25 so that its
        // ends stay round.
        var pieces = new (string Name, Vector2 Pos, Vector2 Size)[]
        {
            ("Finger", new Vector2(-12, 28), new Vector2(34, 84)),
            ("Palm", new Vector2(4, -26), new Vector2(92, 80)),
            ("Thumb", new Vector2(-44, -14), new Vector2(30, 52)),
        };
        // Every outline first, then every fill, so the pieces read as one shape.
        foreach (var (name, p, size) in pieces)
            Ui.Image(hand.Transform, name + "Outline", Ui.Center, p, size + new Vector2(16, 16), _outline, (size.X + 16) * 0.5f).RaycastTarget = false;
        // A separate pass: filling each piece right after its own outline would let the next
        // outline cut a dark line across the hand.
        foreach (var (name, p, size) in pieces)
            Ui.Image(hand.Transform, name, Ui.Center, p, size, White, size.X * 0.5f).RaycastTarget = false;
        var tap = hand.AddComponent<AnimationPlayer>();
        // Starts enlarged at 1.15, presses down to 0.88 at 0.16 s and settles at 1 after a third
        // of a second.
        tap.Clip = new AnimationClip("Tap").SetScaleCurve(new AnimationCurve(
            new Keyframe(0f, 1.15f, 0f), new Keyframe(0.16f, 0.88f, 0f), new Keyframe(0.333f, 1f, 0f)));
        // Plays whenever the hand becomes active, so hiding and showing it again gives a new tap;
        // nothing has to start the clip.
        tap.PlayAutomatically = true;
        return hand;
    }

    /// <summary>
    /// The panel has no backdrop, so the play screen below it stays visible around the settings
    /// button.
    /// </summary>
    private GameObject BuildMainMenu(Transform root)
    {
        var panel = Ui.Panel(root, "MainMenuUI");
        var t = panel.Transform;
        var ui = refs.UIManager;
        // The handler looks up ui.SettingUI when tapped. Build assigns that panel after this
        // method has returned, so reading it now would find nothing to open.
        var settings = Ui.Button(t, "SettingsButton", Ui.TopRight, new Vector2(-100, -115), new Vector2(110, 110), Palette.Navy.WithAlpha(0.85f), "", 40,
            () => ui.SettingUI.SetActive(true));
        Ui.Label(settings.Transform, "Icon", "=", 64, White);
        refs.ArrowAvoid.Add(settings.GetComponent<RectTransform>()!);
        return panel;
    }

    /// <summary>The reward card: a money picture, the amount, a burst of gems to the coin counter, then continue.</summary>
    private GameObject BuildComplete(Transform root)
    {
        var panel = Ui.Panel(root, "CompleteUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        // Light rays fanning upward behind the card from the money picture.
        var rays = Ui.Element(t, "Rays", Ui.Center, new Vector2(0, 180), new Vector2(10, 10));
        // Seven rays, 24 degrees apart, from -72 to 72.
        for (int i = -3; i <= 3; i++)
        {
            var ray = Ui.Image(rays.Transform, "Ray", Ui.Center, Vector2.Zero, new Vector2(110, 980), Palette.Gold.WithAlpha(0.11f), 55);
            // The pivot at the lower end makes each ray turn about its foot, so they all spread
            // from one point instead of crossing at their middles.
            ray.RectTransform!.Pivot = new Vector2(0.5f, 0f);
            ray.RaycastTarget = false;
            ray.Transform.LocalEulerAngles = new Vector3(0, 0, i * 24f);
        }

        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, 40), new Vector2(860, 820), White, 64);
        card.OutlineWidth = 8;
        card.OutlineColor = Color.Hex("#e3e9f3");
        PopOnShow(card.GameObject);
        var c = card.Transform;

        var ribbon = Ui.Image(c, "Ribbon", Ui.Top, new Vector2(0, 10), new Vector2(760, 140), Color.Hex("#ff9f1c"), 40);
        ribbon.OutlineWidth = 7;
        ribbon.OutlineColor = Color.Hex("#d97a00");
        Ui.Label(ribbon.Transform, "Title", "AREA COMPLETE!", 70, White, shadow: true);
        // Each entry is x, y, size and tilt. The middle star is larger and higher, and the outer
        // two lean away from it by 14 degrees in opposite directions.
        foreach (var (x, y, size, tilt) in new[] { (-170f, 150f, 120f, 14f), (0f, 185f, 160f, 0f), (170f, 150f, 120f, -14f) })
        {
            // The darker star is 22 larger and sits 4 lower than the gold one. It is made first,
            // so it shows as an edge of about 11 that is heavier underneath.
            var shadow = Icon(c, "StarShadow", SpriteNames.Star, new Vector2(x, -10 + y), new Vector2(size + 22, size + 22), Color.Hex("#d98a00"));
            // Icon anchors to the middle of its parent; moving both anchors to the card's top
            // makes y count from that edge, so the stars rise above the card and keep their place
            // if its height changes.
            shadow.RectTransform!.AnchorMin = shadow.RectTransform.AnchorMax = Ui.Top;
            shadow.Transform.LocalEulerAngles = new Vector3(0, 0, tilt);
            var star = Icon(c, "Star", SpriteNames.Star, new Vector2(x, -6 + y), new Vector2(size, size), Palette.Gold);
            star.RectTransform!.AnchorMin = star.RectTransform.AnchorMax = Ui.Top;
            star.Transform.LocalEulerAngles = new Vector3(0, 0, tilt);
        }

        // On the panel this is 40 for the card plus 140 here, which is 180: the height where the
        // rays start and the gems are stacked. Move all three together.
        var money = Ui.Element(c, "MoneyIMG", Ui.Center, new Vector2(0, 140), new Vector2(260, 260));
        Ui.Image(money.Transform, "Halo", Ui.Center, Vector2.Zero, new Vector2(260, 260), Palette.Gold.WithAlpha(0.28f), 130).RaycastTarget = false;
        var bigCoin = Ui.Image(money.Transform, "Coin", Ui.Center, Vector2.Zero, new Vector2(210, 210), White);
        bigCoin.Sprite = assets.Sprite(SpriteNames.Coin);
        bigCoin.PreserveAspect = true;
        bigCoin.RaycastTarget = false;

        // Caption and pill share one parent, so CompleteUI can show or hide the reward as a unit.
        var earn = Ui.Element(c, "CoinEarn", Ui.Center, new Vector2(0, -95), new Vector2(460, 140));
        Ui.Text(earn.Transform, "Caption", Ui.Top, new Vector2(0, 28), new Vector2(460, 44), "REWARD", 36, Color.Hex("#8a96ab"));
        var pill = Ui.Image(earn.Transform, "RewardPill", Ui.Center, new Vector2(0, -10), new Vector2(420, 124), Palette.Gold, 62);
        pill.OutlineWidth = 7;
        pill.OutlineColor = Color.Hex("#e09b17");
        var rewardText = Ui.Label(pill.Transform, "RewardText", "$0", 86, White, shadow: true);
        rewardText.ShadowColor = new Color(0.55f, 0.32f, 0f, 0.7f);

        // Made before the button so that it lies behind it; 80 wider and 50 taller, it shows as a
        // soft rim.
        var glow = Ui.Image(c, "NextGlow", Ui.Bottom, new Vector2(0, 75), new Vector2(600, 190), Palette.Green.WithAlpha(0.25f), 95);
        glow.RaycastTarget = false;
        // Added ahead of the buttons because their listeners are methods of this component; its
        // fields are filled in further down, when the parts exist.
        var complete = panel.AddComponent<CompleteUI>();
        var next = Ui.Button(c, "ContinueButton", Ui.Bottom, new Vector2(0, 100), new Vector2(520, 140), Palette.Green, "CONTINUE", 60, complete.OnClick_Next);
        // The second way out sits under the card and comes and goes with continue, so the burst is never cut short.
        // Back to the play screens the panel covered: the arrows, the label and the settings button.
        var keepPlaying = Ui.Button(next.Transform, "KeepPlayingButton", Ui.Bottom, new Vector2(0, -250), new Vector2(440, 110), Palette.Navy,
            "KEEP PLAYING", 44, complete.OnClick_NextUpgrade);
        // A second listener on the same button: one tap runs OnClick_NextUpgrade, given when the
        // button was made, as well as this one.
        keepPlaying.AddListener(refs.UIManager.Show_MainMenuUI);

        // The gems sit straight on the panel, so the card's pop never moves them.
        var gems = Burst(t, "Gems", new Vector2(0, 180), "Gem", SpriteNames.Gem, 12, 150);
        // Kept in a field because the counter the gems fly to has not been built yet.
        _gemBurst = gems.AddComponent<GemObject>();

        complete.coinEarnObject = earn;
        complete.coinEarnText = rewardText;
        complete.moneyIMG = money;
        complete.gemObject = gems;
        complete.nextButton = next.GameObject;
        complete.nextImageButton = glow.GameObject;
        gems.SetActive(false);
        // The keep-playing button is a child of this one and disappears with it. The glow is a
        // sibling and has to be switched separately.
        next.GameObject.SetActive(false);
        glow.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// "Welcome back": how long the player was away and what the parked cars earned, with a collect
    /// button that sends the coins flying to the counter. Over the play screens, under the counter.
    /// </summary>
    private void BuildWelcomeBack(Transform root)
    {
        // The controller lives outside the panel, so it stays active while the panel is hidden and
        // can open it. It is created first because the collect button needs its method.
        var welcome = scene.CreateObject("WelcomeBack", refs.UIManager.Transform.Parent).AddComponent<WelcomeBackUI>();
        var panel = Ui.Panel(root, "WelcomeBackUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var accent = Color.Hex("#9a7bff");
        var glow = Ui.Image(t, "Glow", Ui.Center, new Vector2(0, 250), new Vector2(760, 760), accent.WithAlpha(0.16f), 380);
        glow.RaycastTarget = false;

        // Top-anchored parts are placed by their top edge, from the card's top down.
        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, 40), new Vector2(860, 960), White, 64);
        card.OutlineWidth = 8;
        card.OutlineColor = Color.Hex("#e3e9f3");
        PopOnShow(card.GameObject);
        var c = card.Transform;
        var ribbon = Ui.Image(c, "Ribbon", Ui.Top, new Vector2(0, 10), new Vector2(760, 140), accent, 40);
        ribbon.OutlineWidth = 7;
        ribbon.OutlineColor = accent.Scale(0.78f);
        Ui.Label(ribbon.Transform, "Title", "WELCOME BACK!", 70, White, shadow: true);

        // The Offline upgrade's clock, large: time away has earned.
        var badge = Ui.Image(c, "Clock", Ui.Top, new Vector2(0, -170), new Vector2(180, 180), accent, 90);
        badge.OutlineWidth = 9;
        badge.OutlineColor = accent.Scale(0.78f);
        badge.RaycastTarget = false;
        var face = Ui.Element(badge.Transform, "Face", Ui.Center, Vector2.Zero, new Vector2(112, 112));
        // The clock is drawn for a badge of 112; scaled by 1.6 it measures about 179 and fills
        // this badge of 180. Scaling the parent spares a second set of offsets.
        face.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        BuildUpgradeIcon(face.Transform, Upgrade_ItemUI.TypeSystem.Offline);

        var away = Ui.Text(c, "AwayText", Ui.Top, new Vector2(0, -380), new Vector2(800, 70), "You were away", 50, Palette.Navy);
        var note = Ui.Text(c, "NoteText", Ui.Top, new Vector2(0, -452), new Vector2(800, 50), "", 34, Color.Hex("#8a96ab"), bold: false);
        var pill = Ui.Image(c, "AmountPill", Ui.Top, new Vector2(0, -530), new Vector2(440, 124), Palette.Gold, 62);
        pill.OutlineWidth = 7;
        pill.OutlineColor = Color.Hex("#e09b17");
        // Moved 30 to the right of the pill's middle to leave room for the coin on the left.
        var amount = Ui.Text(pill.Transform, "AmountText", Ui.Center, new Vector2(30, 0), new Vector2(340, 124), "$0", 80, White);
        amount.ShadowOffset = new Vector2(0, -5);
        amount.ShadowColor = new Color(0.55f, 0.32f, 0f, 0.7f);
        // The coin burst starts from this spot, worked out by hand in the panel's coordinates: x =
        // -440 / 2 + 58 = -162 and y = 40 + 960 / 2 - 530 - 124 / 2 = -72. If the card, the pill
        // or the coin moves, that start point must be updated too.
        var pillCoin = Ui.Image(pill.Transform, "Coin", Ui.Left, new Vector2(58, 0), new Vector2(96, 96), White);
        pillCoin.Sprite = assets.Sprite(SpriteNames.Coin);
        pillCoin.PreserveAspect = true;
        pillCoin.RaycastTarget = false;

        var collect = Ui.Button(c, "CollectButton", Ui.Bottom, new Vector2(0, 100), new Vector2(520, 140), Palette.Green, "COLLECT", 60, welcome.OnClick_Collect);

        // The coins leave from the amount and land on the counter; they sit on the panel, clear of the card's pop.
        var coins = Burst(t, "Coins", new Vector2(-162, -72), "Coin", SpriteNames.Coin, 10, 110);
        _welcomeCoins = coins.AddComponent<GemObject>();
        // Links the burst back to the welcome controller; the gems on the reward card are given no
        // owner.
        _welcomeCoins.owner = welcome;

        welcome.panel = panel;
        welcome.awayText = away;
        welcome.noteText = note;
        welcome.amountText = amount;
        welcome.collectButton = collect.GameObject;
        welcome.gemObject = coins;
        // The burst has its own switch, so opening the panel does not show the coins until the
        // controller turns them on.
        coins.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>Pictures stacked at one point for a <see cref="GemObject"/> to fly; they never take a tap.</summary>
    private GameObject Burst(Transform parent, string name, Vector2 at, string pieceName, string sprite, int count, float size)
    {
        // Makes the pictures and nothing more; each caller adds the GemObject and sets its target,
        // so one method serves both the 12 gems and the 10 coins.
        var burst = Ui.Element(parent, name, Ui.Center, at, new Vector2(size, size));
        // Fetched once and shared by the pieces, so count changes the number of images and not the
        // number of lookups.
        var picture = assets.Sprite(sprite);
        for (int i = 0; i < count; i++)
        {
            var piece = Ui.Image(burst.Transform, pieceName, Ui.Center, Vector2.Zero, new Vector2(size, size), White);
            piece.Sprite = picture;
            piece.PreserveAspect = true;
            piece.RaycastTarget = false;
        }
        return burst;
    }

    private GameObject BuildFail(Transform root)
    {
        var panel = Ui.Panel(root, "FailUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, 80), new Vector2(860, 640), Color.White, 60);
        Ui.Text(card.Transform, "Title", Ui.Top, new Vector2(0, -120), new Vector2(800, 110), "OUT OF SPACE", 76, Palette.Red);
        var ui = refs.UIManager;
        // The one button on this panel. With no close button, the player leaves the shaded screen
        // through OnClick_TryAgain.
        Ui.Button(card.Transform, "TryAgainButton", Ui.Bottom, new Vector2(0, 120), new Vector2(520, 140), Palette.Red, "TRY AGAIN", 58, ui.OnClick_TryAgain);
        return panel;
    }

    /// <summary>Under the Vibration switch: what it does here.</summary>
    public const string VibrationNote = "no buzz on a computer";

    private GameObject BuildSettings(Transform root)
    {
        var panel = Ui.Panel(root, "SettingUI");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var card = Ui.Image(t, "Card", Ui.Center, new Vector2(0, 0), new Vector2(820, 1090), Color.White, 60);
        Ui.Text(card.Transform, "Title", Ui.Top, new Vector2(0, -100), new Vector2(760, 100), "SETTINGS", 72, Palette.Navy);
        // The index of a row decides which fields of refs it fills below, so a new or moved name
        // needs a matching change in that chain of conditions.
        string[] rows = { "Sound", "Vibration", "Analytics" };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows fall at 225, 75 and -75, and the quality row continues the step at -225. The
            // vibration note repeats these numbers: 225 - 150 - 66 = 9, which is 66 below the
            // middle of its row.
            var y = 225 - i * 150;
            Ui.Text(card.Transform, rows[i] + "Label", Ui.Center, new Vector2(-170, y), new Vector2(360, 90), rows[i], 52, Palette.Navy, TextAlignment.MiddleLeft);
            var toggle = Ui.Image(card.Transform, rows[i] + "Toggle", Ui.Center, new Vector2(230, y), new Vector2(110, 110), Palette.Navy, 55);
            var icon = Ui.Image(toggle.Transform, "Icon", Ui.Center, Vector2.Zero, new Vector2(64, 64), White);
            icon.RaycastTarget = false;
            var button = toggle.GameObject.AddComponent<UIButton>();
            // Icon and button leave through refs without a picture or a listener; the code that
            // knows the setting supplies both. The last branch takes every index above 1.
            if (i == 0) { refs.SoundIcon = icon; refs.SoundButton = button; }
            else if (i == 1) { refs.VibrationIcon = icon; refs.VibrationButton = button; }
            else { refs.AnalyticsIcon = icon; refs.AnalyticsButton = button; }
        }
        // The switch is kept with the player's other settings, but a computer has nothing to buzz.
        Ui.Text(card.Transform, "VibrationNote", Ui.Center, new Vector2(-170, 225 - 150 - 66), new Vector2(360, 38), VibrationNote, 30,
            Palette.Navy.WithAlpha(0.6f), TextAlignment.MiddleLeft, bold: false);
        // The drawing quality: a pill naming the current choice, tapped to switch.
        Ui.Text(card.Transform, "QualityLabel", Ui.Center, new Vector2(-170, -225), new Vector2(360, 90), "Quality", 52, Palette.Navy, TextAlignment.MiddleLeft);
        // The handler passed here does nothing; the switching is left to whoever adds a listener
        // through refs.QualityButton, and the caption is changed through refs.QualityText.
        var quality = Ui.Button(card.Transform, "QualityToggle", Ui.Center, new Vector2(180, -225), new Vector2(210, 110), Palette.Navy, "", 44, () => { });
        refs.QualityButton = quality;
        refs.QualityText = Ui.Label(quality.Transform, "Caption", "LOW", 44, Color.White, shadow: true);
        // Closing hides this panel and nothing else. The settings button only switches it on, so
        // the screens underneath are still as the player left them.
        Ui.Button(card.Transform, "CloseButton", Ui.Bottom, new Vector2(0, 60), new Vector2(420, 130), Palette.Navy, "CLOSE", 54,
            () => panel.SetActive(false));
        // In small type at the card's foot, for bug reports.
        Ui.Text(card.Transform, "Version", Ui.Bottom, new Vector2(0, 14), new Vector2(760, 36), Core.GameVersion.Label, 26, Palette.Navy.WithAlpha(0.6f), bold: false);
        return panel;
    }

    /// <summary>"Build for N$ ?" with yes and no, over a shade that keeps the pointer off the world while it is open.</summary>
    private void BuildUnlockPopup(Transform root)
    {
        // LockScenery.Build creates the controller after the panels, so the buttons look up
        // UnlockController.Instance when tapped and do nothing if there is none.
        var panel = Ui.Panel(root, "UnlockPopup");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var card = Ui.Image(t, "Card", Ui.Center, Vector2.Zero, new Vector2(820, 520), Color.White, 60);
        // Starts without words; LockScenery.Build passes it to the controller as headerText, next
        // to the panel itself.
        refs.UnlockHeader = Ui.Text(card.Transform, "Header", Ui.Top, new Vector2(0, -150), new Vector2(760, 140), "", 64, Palette.Navy);
        Ui.Button(card.Transform, "ButtonYes", Ui.Bottom, new Vector2(-190, 110), new Vector2(320, 130), Palette.Green, "YES", 56,
            () => World.UnlockController.Instance?.OnClick_YES());
        Ui.Button(card.Transform, "ButtonNo", Ui.Bottom, new Vector2(190, 110), new Vector2(320, 130), Palette.Red, "NO", 56,
            () => World.UnlockController.Instance?.ONClick_NO());
        panel.SetActive(false);
        // The link between the two builders: LockScenery.Build copies this into the controller, so
        // this method has to run first.
        refs.UnlockPopup = panel;
    }

    /// <summary>"Reset all progress?" with yes and no, over everything, the loading screen included.</summary>
    private void BuildResetPopup(Transform root)
    {
        var panel = Ui.Panel(root, "ResetPopup");
        var t = panel.Transform;
        Ui.Backdrop(t, "Shade", Palette.Shade);
        var card = Ui.Image(t, "Card", Ui.Center, Vector2.Zero, new Vector2(820, 560), Color.White, 60);
        Ui.Text(card.Transform, "Header", Ui.Top, new Vector2(0, -120), new Vector2(760, 120), "Reset all progress?", 64, Palette.Navy);
        Ui.Text(card.Transform, "Detail", Ui.Top, new Vector2(0, -220), new Vector2(760, 80), "Coins, upgrades and parked cars", 40, Palette.Navy, bold: false);
        // The manager is looked up at the tap, and the null check makes the button do nothing when
        // no instance exists.
        Ui.Button(card.Transform, "ButtonYes", Ui.Bottom, new Vector2(-190, 110), new Vector2(320, 130), Palette.Green, "YES", 56,
            () => Core.GameManager.Instance?.OnClick_ResetYes());
        Ui.Button(card.Transform, "ButtonNo", Ui.Bottom, new Vector2(190, 110), new Vector2(320, 130), Palette.Red, "NO", 56,
            () => Core.GameManager.Instance?.OnClick_ResetNo());
        panel.SetActive(false);
        // Stored on the GameManager directly instead of in refs, so refs.GameManager must already
        // be set when the panels are built.
        refs.GameManager.resetPopup = panel;
    }

    /// <summary>
    /// Returns the panel still active, unlike the pop-ups, and Build leaves it that way. It has no
    /// buttons, so the player cannot dismiss it.
    /// </summary>
    private static GameObject BuildLoading(Transform root)
    {
        var panel = Ui.Panel(root, "LoadingUI");
        var t = panel.Transform;
        // Opaque, where the other panels use the see-through shade, so nothing of the unfinished
        // scene shows behind it.
        Ui.Backdrop(t, "Background", Palette.Navy);
        Ui.Image(t, "Glow", Ui.Center, new Vector2(0, 260), new Vector2(900, 900), Color.Hex("#2d3d63"), 450).RaycastTarget = false;
        // A little car made of rounded blocks.
        var car = Ui.Element(t, "CarIcon", Ui.Center, new Vector2(0, 330), new Vector2(420, 220));
        // Painted from back to front: body, cabin, the window at the cabin's own centre, and then
        // the wheels over the body's lower edge.
        Ui.Image(car.Transform, "Body", Ui.Center, new Vector2(0, -10), new Vector2(420, 120), Palette.Red, 40);
        Ui.Image(car.Transform, "Cabin", Ui.Center, new Vector2(-10, 75), new Vector2(240, 100), Color.Hex("#ff8a8a"), 36);
        Ui.Image(car.Transform, "Window", Ui.Center, new Vector2(-10, 75), new Vector2(190, 60), Color.Hex("#bfe6ff"), 20);
        Ui.Image(car.Transform, "WheelA", Ui.Center, new Vector2(-120, -75), new Vector2(90, 90), Color.Hex("#222831"), 45);
        Ui.Image(car.Transform, "WheelB", Ui.Center, new Vector2(120, -75), new Vector2(90, 90), Color.Hex("#222831"), 45);
        Ui.Text(t, "Title", Ui.Center, new Vector2(0, 20), new Vector2(1000, 180), "PARKWAY", 150, Palette.Gold).ShadowOffset = new Vector2(0, -8);
        Ui.Text(t, "Subtitle", Ui.Center, new Vector2(0, -110), new Vector2(1000, 80), "Draw the way. Park the cars.", 46, Color.Hex("#c6d3ee"), bold: false);
        var bar = Ui.Image(t, "BarBack", Ui.Bottom, new Vector2(0, 300), new Vector2(640, 40), Color.Hex("#34456e"), 20);
        // Starts as wide as its track. The pivot on the left edge means that a change of width or
        // scale keeps the left end in place and moves the right end.
        Ui.Image(bar.Transform, "BarFill", Ui.Left, new Vector2(0, 0), new Vector2(640, 40), Palette.Gold, 20).RectTransform!.Pivot = new Vector2(0, 0.5f);
        Ui.Text(t, "LoadingText", Ui.Bottom, new Vector2(0, 370), new Vector2(600, 70), "Loading...", 44, White);
        return panel;
    }

    /// <summary>
    /// A card at the top between the coin counter and the settings button, over every panel, shown
    /// while progress cannot be saved.
    /// </summary>
    private static void BuildSaveWarning(Transform root)
    {
        // The SaveWarning component is on this holder, which stays active, while the banner inside
        // it is what gets switched. On the banner itself, the component would go inactive together
        // with it.
        var holder = Ui.Element(root, "SaveWarning", Ui.Top, new Vector2(112, -14), new Vector2(500, 128));
        var card = Ui.Image(holder.Transform, "Banner", Ui.Center, Vector2.Zero, new Vector2(500, 128), Palette.Red, 28);
        card.OutlineWidth = 5;
        card.OutlineColor = White;
        // The banner lies over the panels, so its card lets taps pass to what is underneath.
        card.RaycastTarget = false;
        Ui.Text(card.Transform, "Title", Ui.Top, new Vector2(0, -16), new Vector2(470, 46), "Progress cannot be saved in", 34, White);
        // The second half of the sentence begun by the title above; the component receives it as
        // folderText and writes the folder into it.
        var folder = Ui.Text(card.Transform, "Folder", Ui.Bottom, new Vector2(0, 18), new Vector2(470, 40), "", 28, White, bold: false);
        var warning = holder.AddComponent<Core.SaveWarning>();
        warning.banner = card.GameObject;
        warning.folderText = folder;
        // Hidden from the start, so nothing shows unless the component turns it on.
        card.GameObject.SetActive(false);
    }
}
