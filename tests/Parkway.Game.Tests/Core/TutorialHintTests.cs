/*
 * Checks that tutorial hints and the tow hint can be read in windows of several shapes. Small
 * helpers turn world pictures, text and canvas elements into pixel rectangles of one kind, Px, so
 * that overlap and containment are plain comparisons. The main theory puts a hint at its spot,
 * sets off the emoji and coins of a parking car and compares the rectangles frame by frame. The
 * other two check that a hint stays behind when the view changes area, and that the tow hint keeps
 * clear of the upgrade cards.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Core;

/// <summary>Every hint is read whole: on screen, clear of what a parked car shows, and pointing where it says.</summary>
public class TutorialHintTests
{
    /// <summary>A window rectangle: x, y of the top-left corner (y down), width, height.</summary>
    private readonly record struct Px(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;
        /// <summary>
        /// The comparisons are strict, so rectangles that merely share an edge do not meet: one
        /// from 0 to 10 and one starting at 10 are clear of each other.
        /// </summary>
        public bool Meets(Px o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
        /// <summary>
        /// Edges lying exactly on the window border still count as inside.
        /// </summary>
        public bool Within(float w, float h) => X >= 0 && Y >= 0 && Right <= w && Bottom <= h;
        /// <summary>
        /// The smallest upright rectangle around the points, taken from X and Y alone; the depth in
        /// Z is ignored. At least one point is needed, since Min throws on an empty list.
        /// </summary>
        public static Px Around(IEnumerable<Vector3> screenPoints)
        {
            var pts = screenPoints.ToList();
            float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y);
            return new Px(x0, y0, pts.Max(p => p.X) - x0, pts.Max(p => p.Y) - y0);
        }
    }

    /// <summary>A picture facing the camera, as the host draws it: its scale along the camera's right and up.</summary>
    private static Px Billboard(Camera cam, Transform t)
    {
        var s = t.LossyScale;
        // Half the scale on each axis, so the four corners lie around the centre. Abs keeps a
        // mirrored picture with a negative scale from mattering.
        var r = cam.Transform.Right * (MathF.Abs(s.X) / 2);
        var u = cam.Transform.Up * (MathF.Abs(s.Y) / 2);
        var c = t.Position;
        return Px.Around(new[] { c - r - u, c - r + u, c + r - u, c + r + u }.Select(cam.WorldToScreenPoint));
    }

    /// <summary>
    /// How many pixels one world unit covers at the depth of the point: the window height divided
    /// by the height of the view there, 2 * depth * tan(fov / 2). For 960 pixels, depth 10 and a
    /// field of view of 60 degrees that is 960 / 11.55, about 83. The point has to lie in front of
    /// the camera.
    /// </summary>
    private static float PixelsPerUnit(Camera cam, Vector3 at) =>
        cam.PixelHeight / (2f * cam.WorldToScreenPoint(at).Z * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad));

    /// <summary>The label's text as the host draws it: lines 1.12 apart, glyphs about half the size wide.</summary>
    private static Px TextBlock(Camera cam, TextRenderer t)
    {
        var lines = t.Text.Split('\n');
        // k is the glyph size in pixels. The longest line sets the width, and each line after the
        // first adds 1.12 k of height: two lines of at most 20 characters at k = 10 make a block
        // of 100 by 21.2.
        float k = t.Size * PixelsPerUnit(cam, t.Transform.Position);
        float w = lines.Max(l => l.Length) * 0.5f * k, h = k + (lines.Length - 1) * k * 1.12f;
        var c = cam.WorldToScreenPoint(t.Transform.Position);
        return new Px(c.X - w / 2, c.Y - h / 2, w, h);
    }

    /// <summary>
    /// Uses the visible rectangle of the element and the canvas's own scaling, so the result shares
    /// its pixel space with Billboard and TextBlock.
    /// </summary>
    private static Px Screen(Canvas canvas, RectTransform rt)
    {
        var (x, y, w, h) = canvas.ToScreenRect(rt.VisibleRect);
        return new Px(x, y, w, h);
    }

    /// <summary>
    /// Turns a named spot into the position of a real slot of the first area: it works out the
    /// ideal point from the bounds of the slots and takes the slot nearest to it. The names not
    /// listed, such as "middle", fall to the centre.
    /// </summary>
    private static Vector3 SlotAt(string where)
    {
        var slots = ParkController.Instance!.listParkingArea[0].listPark.Select(p => p.Transform.Position).ToList();
        float minX = slots.Min(p => p.X), maxX = slots.Max(p => p.X), minZ = slots.Min(p => p.Z), maxZ = slots.Max(p => p.Z);
        var wanted = where switch
        {
            "top right" => new Vector3(maxX, 0, maxZ - 1), // two long: a car reaches half a slot on either side
            "middle right" => new Vector3(maxX, 0, (minZ + maxZ) / 2),
            "bottom right" => new Vector3(maxX, 0, minZ + 1),
            "top left" => new Vector3(minX, 0, maxZ - 1),
            "bottom left" => new Vector3(minX, 0, minZ + 1),
            _ => new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2),
        };
        // The sort is stable, so of two slots equally near the one earlier in the list wins.
        return slots.OrderBy(p => Vector3.DistanceSquared(p, wanted)).First();
    }

    [Theory]
    [InlineData(540, 960, 0, "")]
    [InlineData(480, 1000, 0, "")]
    [InlineData(900, 600, 0, "")]
    [InlineData(540, 960, 1, "top right")]
    [InlineData(540, 960, 2, "middle")]
    [InlineData(540, 960, 1, "middle right")]
    [InlineData(540, 960, 2, "bottom right")]
    [InlineData(540, 960, 3, "middle right")]
    [InlineData(540, 960, 3, "top right")]
    [InlineData(480, 1000, 1, "bottom left")]
    [InlineData(480, 1000, 2, "top left")]
    [InlineData(480, 1000, 3, "bottom right")]
    [InlineData(900, 600, 1, "bottom right")]
    [InlineData(900, 600, 2, "top right")]
    [InlineData(900, 600, 3, "top right")]
    public void A_hint_lies_inside_the_window_holds_its_text_and_stays_clear_of_the_cars_emoji_and_coins(int width, int height, int step, string spot)
    {
        // The window size goes into the fixture, as both the camera projection and the canvas
        // layout are measured against it below.
        var g = new GameFixture(width: width, height: height);
        g.Frames(60 * 3); // the play has started and the first hint shows at its door
        var t = TutorialController.Instance!;
        GameObject? car = null;
        if (step > 0)
        {
            // Places a parked car directly instead of driving one in, so the spot is exact. The
            // index is set before NextStep because it names the step that call will show.
            car = g.Scene.Instantiate(new CarTemplate(new CarModels()).Prefab);
            car.GetComponent<CarParked>()!.SetParked(SlotAt(spot), Vector3.Zero, 0);
            t.TutorialStepIndex = step;
            t.NextStep(car.Transform);
            // What a car shows as it parks: the love emoji over it and a payout of five coin pop-ups.
            EffectManager.Instance!.SpawnEffect(PoolManager.NameObject.Emoji_Love, car.Transform.Position, 0.2f);
        }
        Assert.Equal(step, t.ShownStep);
        var hint = t.tutorialStep[step];
        var renderers = new List<SpriteRenderer>();
        // Inactive children are included since a hint may still be hidden at this point; the
        // move-on hint shows later than the others.
        hint.GetComponentsInChildren(renderers, includeInactive: true);
        var plate = renderers.Single(r => r.Sprite?.Name == SpriteNames.Panel).Transform;
        var picture = renderers.Single(r => r.GameObject.Name == "Picture").Transform;
        var label = hint.GetComponentInChildren<TextRenderer>(includeInactive: true)!;
        var cam = g.Scene.MainCamera!;
        var canvas = g.Scene.Canvas!;
        var pools = PoolManager.Instance!.ObjectPools;
        // These are the pools' own lists, looked through anew on each frame, so pop-ups and emojis
        // that appear during the loop are checked too.
        var coins = pools.Single(p => p.nameObject == PoolManager.NameObject.CoinUI).listObject;
        var emojis = pools.Single(p => p.nameObject == PoolManager.NameObject.Emoji_Love).listObject;
        bool emojiSeen = false;
        int shownFrames = 0;
        for (int f = 0; f < 60 * 3; f++)
        {
            // Fires on frames 0, 6, 12, 18 and 24, which makes the five pop-ups of one payout.
            if (car is not null && f % 6 == 0 && f < 30) EffectManager.Instance!.SpawnCoinUIEffect(car.Transform.Position, 12);
            g.Frames(1);
            // Noted before hidden frames are skipped, because the move-on hint can still be hidden
            // while the emoji shows.
            foreach (var emoji in emojis.Where(e => e.ActiveInHierarchy)) emojiSeen = true;
            // A hidden plate has nothing to compare. Skipped frames are not counted, and the
            // minimum of 30 after the loop keeps the test from passing with a hint that hardly
            // showed.
            if (!plate.GameObject.ActiveInHierarchy) continue;
            shownFrames++;
            var board = Billboard(cam, plate);
            string at = $"{width} x {height}, hint {step} {spot}, frame {f}: plate {board}";
            Assert.True(board.Within(width, height), $"{at} leaves the window");
            var text = TextBlock(cam, label);
            Assert.True(text.X >= board.X && text.Right <= board.Right && text.Y >= board.Y && text.Bottom <= board.Bottom,
                $"{at}: its text {text} runs over it");
            // Pop-ups scaled to 0.2 or less are too small to count as covering the plate.
            foreach (var coin in coins.Where(c => c.ActiveSelf && c.Transform.LocalScale.X > 0.2f))
                Assert.False(board.Meets(Screen(canvas, coin.GetComponent<RectTransform>()!)), $"{at} is under a coin pop-up");
            foreach (var emoji in emojis.Where(e => e.ActiveInHierarchy))
            {
                Assert.False(board.Meets(Billboard(cam, emoji.Transform.GetChild(0))), $"{at} is under the love emoji");
            }
            foreach (var shown in ParkController.Instance!.arrowArray.Where(a => a.ActiveInHierarchy))
                Assert.False(board.Meets(Screen(canvas, shown.GetComponent<RectTransform>()!)), $"{at} lies under the {shown.Name} button");
            if (step != 3) continue;
            // The move-on hint points at the left arrow: its picture between the arrow and the plate, level with the arrow.
            var arrow = Screen(canvas, ParkController.Instance!.arrowArray[0].GetComponent<RectTransform>()!);
            var pic = Billboard(cam, picture);
            Assert.False(board.Meets(arrow), $"{at} covers the arrow {arrow}");
            // The centre of the picture must lie right of the arrow and left of the plate, at a
            // height within the arrow's own.
            float px = pic.X + pic.W / 2, py = pic.Y + pic.H / 2;
            Assert.True(px > arrow.Right && px < board.X && py > arrow.Y && py < arrow.Bottom,
                $"{at}: the picture at ({px}, {py}) does not point at the arrow {arrow}");
        }
        // Guards the overlap check: with a car the emoji must have been on screen at some time, or
        // the loop compared nothing; without a car none may appear.
        Assert.Equal(car is not null, emojiSeen);
        // Every hint is on screen by the end; the move-on hint lets the car's coins and emoji go first.
        Assert.True(shownFrames >= 30, $"the hint was on screen for {shownFrames} frames only");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_hint_stays_with_its_spot_when_the_view_moves_to_another_area(int step)
    {
        var g = new GameFixture();
        g.Frames(60 * 3);
        var t = TutorialController.Instance!;
        if (step > 0)
        {
            var car = g.Scene.Instantiate(new CarTemplate(new CarModels()).Prefab);
            car.GetComponent<CarParked>()!.SetParked(SlotAt("middle right"), Vector3.Zero, 0);
            t.TutorialStepIndex = step;
            t.NextStep(car.Transform);
        }
        // Moves the view from the first area to the second; the 180 frames after it let the camera
        // arrive before the hint is measured.
        ParkController.Instance!.OnClick_Left();
        g.Frames(60 * 3);
        Assert.Equal(step, t.ShownStep);
        var renderers = new List<SpriteRenderer>();
        t.tutorialStep[step].GetComponentsInChildren(renderers, includeInactive: true);
        var plate = renderers.Single(r => r.Sprite?.Name == SpriteNames.Panel).Transform;
        var board = Billboard(g.Scene.MainCamera!, plate);
        // Off screen means wholly past the left or the right border. The 540 is the window width
        // here, and the height is not looked at because the areas lie side by side.
        Assert.True(board.Right < 0 || board.X > 540, $"hint {step}, left behind in Park 1, shows at {board} over Park 2");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(480, 1000)]
    [InlineData(900, 600)]
    public void The_tow_hint_at_a_car_on_a_bottom_entrance_stays_above_the_upgrade_cards(int width, int height)
    {
        // Area 2 (the cards show from there on) sealed by a car on each of its two bottom entrances.
        var dir = Directory.CreateTempSubdirectory("parkway-hint-").FullName;
        try
        {
            // The save file must be in the folder before the fixture is built, since the game
            // loads the cars from it. Both cars stand at z = 2, the value BlockedAt is checked
            // against below.
            File.WriteAllText(Path.Combine(dir, JsonManager.SaveFileName), GameFixture.SaveWithCars((-6, 2, 0), (-3, 2, 0)));
            var prefs = new PreferenceStore(new MemoryLog());
            // A stored index above zero keeps the first tutorial step from showing at the start,
            // so the tow hint is looked at without it.
            prefs.SetInt("TutorialStepIndex", 9);
            // Areas are counted from zero, so 1 opens the game on "Park 2".
            prefs.SetInt("LastArea", 1);
            var g = new GameFixture(prefs: prefs, width: width, height: height, dataDir: dir);
            g.StartPlay();
            g.Frames(30);
            var completion = AreaCompletion.Instance!;
            var hint = completion.blockedHint!;
            Assert.True(hint.ActiveSelf);
            Assert.Equal("Park 2", ParkController.Instance!.parkText.Text);
            Assert.Equal(2f, completion.BlockedAt!.Transform.Position.Z); // at a bottom entrance
            var cards = UIManager.Instance!.upgradeSystemUI;
            Assert.True(cards.ActiveInHierarchy);
            var renderers = new List<SpriteRenderer>();
            hint.GetComponentsInChildren(renderers, includeInactive: true);
            var plate = renderers.Single(r => r.Sprite?.Name == SpriteNames.Panel).Transform;
            var label = hint.GetComponentInChildren<TextRenderer>()!;
            var cam = g.Scene.MainCamera!;
            var board = Billboard(cam, plate);
            var under = Screen(g.Scene.Canvas!, cards.GetComponent<RectTransform>()!);
            string at = $"{width} x {height}: plate {board}";
            Assert.True(board.Within(width, height), $"{at} leaves the window");
            Assert.False(board.Meets(under), $"{at} lies under the upgrade cards {under}");
            foreach (var shown in ParkController.Instance.arrowArray.Where(a => a.ActiveInHierarchy))
                Assert.False(board.Meets(Screen(g.Scene.Canvas!, shown.GetComponent<RectTransform>()!)), $"{at} lies under the {shown.Name} button");
            var text = TextBlock(cam, label);
            Assert.True(text.X >= board.X && text.Right <= board.Right && text.Y >= board.Y && text.Bottom <= board.Bottom, $"{at}: its text {text} runs over it");
        }
        finally
        {
            // The game has to end before its data folder is deleted, and the finally block sees to
            // both even when an assertion fails.
            TestRuntimes.EndPrevious();
            Directory.Delete(dir, recursive: true);
        }
    }
}
