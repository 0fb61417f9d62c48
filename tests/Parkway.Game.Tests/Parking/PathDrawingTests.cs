using System.Numerics;
using Parkway.Game.Core;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Parking;

public class PathDrawingTests
{
    private static (GameFixture g, Finger f, TouchController t) Started()
    {
        var g = new GameFixture();
        g.StartPlay();
        Parkway.Game.Cars.CarController.Instance!.HideAllCar(); // no traffic: paths stay committed
        return (g, new Finger(g), TouchController.Instance!);
    }

    private static Vector3 S(int x, int y) => Finger.Slot(x, y);

    /// <summary>
    /// Turns positions into slot ids in the order given, so comparing with a path checks its order
    /// as well as its members.
    /// </summary>
    private static int[] Ids(Finger f, params Vector3[] slots) => slots.Select(s => f.ParkAt(s).myID).ToArray();

    /// <summary>
    /// Usable between a press and its release; once the drawing has ended curCarPath is null and
    /// this would throw.
    /// </summary>
    private static int[] Drawing(TouchController t) => t.curCarPath!.listPark.Select(p => p.myID).ToArray();

    [Fact]
    public void A_drag_from_an_ordinary_slot_starts_the_path_at_the_first_free_door_it_reaches()
    {
        var (_, f, t) = Started();
        f.Press(S(6, 3));
        f.Drag(S(6, 3));
        // The press has opened a path, but it stays empty until a door is reached.
        Assert.Empty(t.curCarPath!.listPark);
        f.Drag(S(5, 3));
        f.Drag(S(5, 2)); // the door
        // The first pass over (5, 3) came before the door and was not kept, so the finger has to
        // return for that slot to join.
        f.Drag(S(5, 3));
        Assert.Equal(Ids(f, S(5, 2), S(5, 3)), Drawing(t));
        // Starting the path hides the door's own direction effect and all the arrows.
        Assert.False(f.ParkAt(S(5, 2)).directionEffect!.ActiveSelf);
        Assert.All(ParkController.Instance!.arrowArray, a => Assert.False(a.ActiveSelf));
    }

    [Fact]
    public void An_armed_door_neither_starts_nor_joins_a_path()
    {
        var (_, f, t) = Started();
        // Committing a path from this door is what arms it for the strokes below.
        f.Draw(S(5, 2), S(5, 3));
        Assert.Single(t.listCarPath);
        f.Press(S(5, 2));
        f.Drag(S(5, 2));
        f.Drag(S(5, 3));
        // Slot (5, 3) is free, yet it cannot join because no door has started the path.
        Assert.Empty(t.curCarPath!.listPark);
        f.Release(S(5, 3));
        Assert.Single(t.listCarPath);
    }

    [Fact]
    public void Dragging_back_cuts_the_path_at_that_slot_and_the_last_slot_changes_nothing()
    {
        var (_, f, t) = Started();
        var five = new[] { S(5, 2), S(5, 3), S(5, 4), S(5, 5), S(5, 6) };
        f.Press(five[0]);
        foreach (var s in five) f.Drag(s);
        // The finger is already on the last slot, so all five stay.
        f.Drag(five[4]);
        Assert.Equal(5, t.curCarPath!.listPark.Count);
        // Going back to index 2 keeps that slot and drops the two after it, leaving three.
        f.Drag(five[2]);
        Assert.Equal(Ids(f, five[..3]), Drawing(t));
    }

    [Fact]
    public void A_diagonal_step_adds_the_corner_first_and_a_jump_adds_every_slot_it_crossed()
    {
        var (_, f, t) = Started();
        f.Press(S(5, 2));
        f.Drag(S(5, 2));
        f.Drag(S(6, 3)); // corner search around (6, 3): left is (5, 3), next to both ends
        Assert.Equal(Ids(f, S(5, 2), S(5, 3), S(6, 3)), Drawing(t));
        f.Drag(S(6, 5)); // two slots on in one frame: both join, in order
        Assert.Equal(Ids(f, S(5, 2), S(5, 3), S(6, 3), S(6, 4), S(6, 5)), Drawing(t));
        var line = t.curCarPath!.lineRenderer!;
        // Slots are one unit apart, so gaps under 0.2 show that the line was smoothed and not
        // drawn straight from slot to slot.
        for (int i = 1; i < line.PositionCount; i++)
            Assert.True(Vector3.Distance(line.GetPosition(i - 1), line.GetPosition(i)) < 0.2f);
    }

    [Fact]
    public void Releasing_on_the_door_alone_gives_the_path_up()
    {
        var (g, f, t) = Started();
        f.Draw(S(8, 2));
        Assert.Empty(t.listCarPath);
        Assert.Null(t.curCarPath);
        // A frame runs before the scene is searched, so that the object of the line given up has
        // left it.
        g.Frames(1);
        Assert.True(f.ParkAt(S(8, 2)).directionEffect!.ActiveSelf);
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "LineRenderer");
        Assert.False(ReferenceManager.Instance!.m_parkingStair_0.IsTransparent);
        Assert.Contains(ParkController.Instance!.arrowArray, a => a.ActiveSelf);
    }

    [Fact]
    public void The_stair_fades_while_the_finger_is_down()
    {
        var (_, f, _) = Started();
        var stair = ReferenceManager.Instance!.m_parkingStair_0;
        f.Press(S(5, 2));
        f.Drag(S(5, 2));
        Assert.True(stair.IsTransparent);
        f.Release(S(5, 2));
        Assert.False(stair.IsTransparent);
    }

    /// <summary>The window point at the centre of a canvas element.</summary>
    private static System.Numerics.Vector2 ScreenOfUi(GameFixture g, string path)
    {
        var rt = g.Find(path).GetComponent<Parkway.Engine.UI.RectTransform>()!;
        var (x, y, w, h) = g.Scene.Canvas!.ToScreenRect(rt.VisibleRect);
        return new System.Numerics.Vector2(x + w / 2, y + h / 2);
    }

    [Theory]
    [InlineData(3)] // committed
    [InlineData(1)] // the door alone: given up
    public void A_release_over_a_label_ends_the_drawing_as_on_the_ground(int slots)
    {
        var (g, f, t) = Started();
        var path = Enumerable.Range(0, slots).Select(i => S(5, 2 + i)).ToArray();
        f.Press(path[0]);
        foreach (var s in path) f.Drag(s);
        var label = ScreenOfUi(g, "Canvas/InGameUI/ParkLabel");
        g.Runtime.Input.SetPointer(label, true);
        // One frame with the pointer still held over the label comes first, so that the release
        // itself happens over the UI.
        g.Frames(1);
        Assert.True(g.Scene.Canvas!.PointerOverUI);
        g.Runtime.Input.SetPointer(label, false);
        g.Frames(1);
        Assert.Null(t.curCarPath);
        Assert.Equal(slots > 1 ? 1 : 0, t.listCarPath.Count);
        // A destroyed object may still be listed for a moment, so it is filtered out here.
        Assert.Equal(slots > 1, g.Scene.AllObjects().Any(o => o.Name == "LineRenderer" && !o.IsDestroyed));
        Assert.Equal(slots == 1, f.ParkAt(path[0]).directionEffect!.ActiveSelf);
        Assert.False(t.carStroke.ActiveSelf);
        Assert.Contains(ParkController.Instance!.arrowArray, a => a.ActiveSelf);
        Assert.False(ReferenceManager.Instance!.m_parkingStair_0.IsTransparent);
    }

    [Fact]
    public void A_press_on_a_label_starts_no_path()
    {
        var (g, f, t) = Started();
        g.Runtime.Input.SetPointer(ScreenOfUi(g, "Canvas/InGameUI/ParkLabel"), true);
        g.Frames(1);
        // The pointer is still down when it reaches the door and the slots, so it is where the
        // press began that keeps a path from starting.
        foreach (var s in new[] { S(5, 2), S(5, 3), S(5, 4) }) f.Drag(s);
        f.Release(S(5, 4));
        Assert.Empty(t.listCarPath);
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "LineRenderer");
    }

    [Fact]
    public void The_tutorial_step_goes_as_soon_as_a_path_is_started()
    {
        var (_, f, _) = Started();
        var banner = Parkway.Game.Core.TutorialController.Instance!.tutorialStep[0];
        Assert.True(banner.ActiveInHierarchy);
        f.Press(S(6, 3));
        f.Drag(S(6, 3)); // an ordinary slot: no path yet
        Assert.True(banner.ActiveInHierarchy);
        f.Drag(S(5, 3));
        f.Drag(S(5, 2)); // the door: the path starts
        Assert.False(banner.ActiveInHierarchy);
        // This release gives the path up, since it holds the door alone, but the banner must not
        // come back.
        f.Release(S(5, 2));
        Assert.False(banner.ActiveInHierarchy);
    }

    /// <summary>A parked-car stand-in on a slot.</summary>
    private static void CarOn(GameFixture g, Vector3 at, bool alongX = false)
    {
        // The object has no CarParked component; its layer and collider are all that marks it as a
        // car for the release check.
        var go = g.Scene.CreateObject("ParkedStandIn");
        go.Layer = Layers.CarStatic;
        go.Transform.Position = at;
        Shapes.Collider(go, new Vector3(0, 0.3f, 0), alongX ? new Vector3(1.5f, 0.5f, 0.7f) : new Vector3(0.7f, 0.5f, 1.5f));
    }

    [Theory]
    [InlineData(-1f, 5)]    // nothing in the way
    [InlineData(3f, 2)]     // a car on the fourth slot: cut before it, and the third has no room for a car
    [InlineData(1f, 0)]     // a car on the first slot after the door: the path is given up
    [InlineData(3.7f, 3)]   // a car between the fourth and fifth slots: the fourth goes, the third has room
    public void Release_cuts_the_path_back_before_a_car(float carAt, int kept)
    {
        var (g, f, t) = Started();
        var five = Enumerable.Range(0, 5).Select(i => S(5, 2 + i)).ToArray();
        if (carAt >= 0) CarOn(g, five[0] + new Vector3(0, 0, carAt));
        f.Draw(five);
        if (kept == 0)
        {
            // Giving the path up also brings back the door's direction effect, so the door can be
            // used again.
            Assert.Empty(t.listCarPath);
            Assert.True(f.ParkAt(five[0]).directionEffect!.ActiveSelf);
            return;
        }
        Assert.Equal(Ids(f, five[..kept]), Assert.Single(t.listCarPath).listPark.Select(p => p.myID).ToArray());
    }

    /// <summary>A parked car's whole footprint (one by two) where a slide can leave it, across or along the slots.</summary>
    private static void FootprintAt(GameFixture g, float x, float z, bool alongX)
    {
        var go = g.Scene.CreateObject("ParkedStandIn");
        go.Layer = Layers.CarStatic;
        go.Transform.Position = new Vector3(x, 0, z);
        go.Transform.EulerAngles = new Vector3(0, alongX ? 90 : 0, 0);
        // Using the real car's collider values keeps this footprint in step with what a parked car
        // occupies.
        Shapes.Collider(go, CarParked.ParkedColliderCenter, CarParked.ParkedColliderSize);
    }

    [Fact]
    public void Each_slot_a_cut_back_leaves_last_must_have_room_for_the_car_along_its_own_step()
    {
        // Along the bottom row from the door at (7, 1.5) to (3, 1.5), up a slot and left to (2, 2.5).
        var (g, f, t) = Started();
        // Indices run eight to a row: 6 is (7, 1.5), 2 is (3, 1.5), and 10 and 9 are (3, 2.5) and
        // (2, 2.5) in the row above.
        var slots = ParkController.Instance!.listParkingArea[0].listPark;
        FootprintAt(g, 1.5f, 2.5f, alongX: true); // on the last slot
        FootprintAt(g, 2f, 3.5f, alongX: true);   // its end above (3, 2.5): no room for a car ending there upward
        FootprintAt(g, 1.5f, 1.5f, alongX: true); // its end beside (3, 1.5): no room for a car ending there sideways
        f.Draw(new[] { 6, 5, 4, 3, 2, 10, 9 }.Select(i => slots[i].Transform.Position).ToArray());
        // The cut goes back one slot at a time. 9 is occupied, 10 is entered upward and blocked
        // above, 2 is entered sideways and blocked beside, so the path ends at 3, which is (4,
        // 1.5).
        Assert.Equal(new[] { 6, 5, 4, 3 }, Assert.Single(t.listCarPath).listPark.Select(p => p.myID).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Smooth_line_keeps_the_points_and_fills_in_between(int count)
    {
        var pts = Enumerable.Range(0, count).Select(i => new Vector3(0, 0, i)).ToArray();
        var smooth = LineSmoother.SmoothLine(pts, 0.1f);
        // Fewer than two points leave nothing to fill in. Two points one unit apart at a step of
        // 0.1 give ten pieces, so 11 points with both ends.
        Assert.Equal(count switch { 0 => 0, 1 => 1, _ => 11 }, smooth.Length);
        if (count == 2)
        {
            Assert.Equal(pts[0], smooth[0]);
            Assert.Equal(pts[1], smooth[^1]);
            for (int i = 1; i < smooth.Length; i++) Assert.True(smooth[i].Z > smooth[i - 1].Z);
        }
    }

    [Fact]
    public void Smooth_line_has_no_kink_at_a_middle_point()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1) };
        var s = LineSmoother.SmoothLine(pts, 0.001f); // samples close enough to read the slopes
        // Finds the corner by exact equality, so it also needs the smoother to pass through the
        // given point unchanged.
        int mid = Array.IndexOf(s, pts[1]);
        var before = Vector3.Normalize(s[mid] - s[mid - 1]);
        var after = Vector3.Normalize(s[mid + 1] - s[mid]);
        // A dot product above 0.9999 allows a turn of less than one degree between the
        // neighbouring samples, although the given points turn by 90.
        Assert.True(Vector3.Dot(before, after) > 0.9999f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_fast_drag_keeps_every_slot_it_crosses_whatever_the_frame_rate(int fps)
    {
        var (g, f, t) = Started();
        // Up a column, along a row and down again, a sixth of a second a leg: up to eight slots a leg.
        var legs = new[] { new Vector3(4, 0, 1.5f), new Vector3(4, 0, 8.5f), new Vector3(8, 0, 8.5f), new Vector3(8, 0, 4.5f) };
        var screen = legs.Select(f.ScreenOf).ToArray();
        float dt = 1f / fps, leg = 1f / 6f;
        g.Runtime.Input.SetPointer(screen[0], true);
        g.Runtime.Run(1, dt);
        // Three legs of a sixth of a second make 15 frames at 30 a second, 30 at 60 and 72 at 144.
        // At 30 the first leg covers seven units in five frames, so the finger skips over slots.
        int frames = (int)MathF.Round(3 * leg * fps);
        for (int k = 0; k <= frames; k++)
        {
            float time = k * dt / leg;
            // Time is measured in legs and reaches 3 on the last frame; capping the index at 2
            // keeps i + 1 inside the four points, and the clamp below then ends exactly on the
            // last one.
            int i = Math.Min((int)time, 2);
            g.Runtime.Input.SetPointer(Vector2.Lerp(screen[i], screen[i + 1], Math.Clamp(time - i, 0f, 1f)), true);
            g.Runtime.Run(1, dt);
        }
        var expected = new List<Vector3>();
        // Eight slots up, four across and four down make 16, with each corner listed once.
        for (float z = 1.5f; z <= 8.5f; z++) expected.Add(new Vector3(4, 0, z));
        for (int x = 5; x <= 8; x++) expected.Add(new Vector3(x, 0, 8.5f));
        for (float z = 7.5f; z >= 4.5f; z--) expected.Add(new Vector3(8, 0, z));
        Assert.Equal(expected.Select(p => f.ParkAt(p).myID), Drawing(t));
        g.Runtime.Input.SetPointer(screen[^1], false);
        g.Runtime.Run(1, dt);
        Assert.Equal(expected.Count, Assert.Single(t.listCarPath).listPark.Count);
    }

    [Fact]
    public void A_path_cut_back_at_release_flashes_its_refused_stretch_red_and_outlines_the_slot_that_stopped_it()
    {
        var (g, f, t) = Started();
        // A car across the column at z 5.5, covering the bays at x 4 and 5.
        var go = Parkway.Game.Effects.PoolManager.Instance!.GetObject(Parkway.Game.Effects.PoolManager.NameObject.Car)!;
        go.SetActive(true);
        go.GetComponent<CarParked>()!.SetParked(new Vector3(4.5f, 0, 5.5f), new Vector3(0, 90, 0), 0);
        var audio = (Parkway.Engine.RecordingAudio)g.Runtime.Audio;
        var column = Enumerable.Range(2, 7).Select(y => S(5, y)).ToArray(); // door up to z 7.5
        f.Draw(column);
        var kept = Assert.Single(t.listCarPath).listPark;
        // The car at z 5.5 takes index 4 and leaves the bay at 4.5 too short, so the slots at 1.5,
        // 2.5 and 3.5 remain.
        Assert.Equal(Ids(f, column[..3]), kept.Select(p => p.myID)); // the bay before the car is too short for one
        var flash = Assert.Single(g.Scene.AllObjects(), o => o.Name == "RefusedPath");
        var line = flash.GetComponent<Parkway.Engine.Rendering.LineRenderer>()!;
        Assert.True(line.Color.R > 0.8f && line.Color.G < 0.4f);
        Assert.Equal(column[2].Z + 0f, line.Points[0].Z, 3); // from the last kept slot to the end of the drawing
        Assert.Equal(column[^1].Z, line.Points[^1].Z, 3);
        var outline = flash.Transform.GetChild(0).GameObject.GetComponent<Parkway.Engine.Rendering.LineRenderer>()!;
        // The mean of the four corners is the middle of the outlined slot. It must be the occupied
        // slot at 5.5, not the bay at 4.5 that was dropped for lack of room.
        var centre = outline.Points.Take(4).Aggregate(Vector3.Zero, (a, b) => a + b) / 4f;
        Assert.Equal(5.5f, centre.Z, 2); // the slot a car stands on
        Assert.Contains(audio.Requests, r => r.Sound == Parkway.Game.Core.Sounds.Denied);
        g.Frames(15);
        Assert.InRange(line.Color.A, 0.1f, 0.9f); // fading
        // Thirty frames after the release the flash has to be gone from the scene, not merely
        // invisible.
        g.Frames(15);
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "RefusedPath");
    }

    [Fact]
    public void A_path_kept_whole_flashes_nothing()
    {
        var (g, f, t) = Started();
        // The counterpart to the test above: nothing stands in the way, so no stretch is refused.
        f.Draw(S(5, 2), S(5, 3), S(5, 4));
        Assert.Single(t.listCarPath);
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "RefusedPath");
    }

    [Fact]
    public void While_a_door_is_held_the_bays_its_paths_can_still_reach_are_marked()
    {
        var (g, f, t) = Started();
        f.Press(S(5, 2));
        f.Drag(S(5, 2));
        var marks = g.Scene.AllObjects().Where(o => o.Name == "ReachMark" && o.ActiveSelf).ToList();
        // There must be one active mark for each bay the controller holds as reachable.
        Assert.Equal(t.Reachable.Count, marks.Count);
        Assert.InRange(marks.Count, 70, 79); // an empty lot: nearly every bay
        f.Release(S(5, 2));
        // Marks that are switched off may stay in the scene, so it is the active ones that must be
        // gone.
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "ReachMark" && o.ActiveSelf);
    }
}
