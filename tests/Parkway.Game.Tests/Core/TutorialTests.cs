/*
 * Checks the order, storage and placing of the tutorial steps, and the hand that follows the
 * finger. Steps and HandScene build bare scenes with just the objects a controller needs, so
 * single calls can be checked exactly. The tests on a GameFixture run the whole game instead: its
 * first start, a later start with a parking, and a swipe that slides a car. The stored index names
 * the next step to show, while ShownStep is the one on screen, or -1 for none.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Core;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.Tests.Parking;

namespace Parkway.Game.Tests.Core;

public class TutorialTests
{
    /// <summary>
    /// Starts a scene holding the controller and count hidden steps. Step i stands at x = i, so a
    /// position tells which step it is and whether it was moved. Nothing is stored for an index of
    /// 0, which makes that a first run without the key.
    /// </summary>
    private static (Runtime rt, TutorialController t) Steps(int count, int storedIndex)
    {
        // Filled in by the scene callback, which has run by the time the runtime is returned.
        TutorialController? t = null;
        var prefs = new PreferenceStore(new MemoryLog());
        if (storedIndex > 0) prefs.SetInt(TutorialController.PrefKey, storedIndex);
        var rt = TestRuntimes.Start(scene =>
        {
            t = scene.CreateObject("TutorialController").AddComponent<TutorialController>();
            t.tutorialStep = Enumerable.Range(0, count).Select(i =>
            {
                var s = scene.CreateObject("Step" + i);
                s.Transform.Position = new Vector3(i, 0, 0);
                s.SetActive(false);
                return s;
            }).ToArray();
        }, prefs: prefs);
        rt.Run(1);
        return (rt, t!);
    }

    [Theory]
    [InlineData(3, 0, false, 0, 1)]   // first play start: step 0, index stored
    [InlineData(3, 1, false, -1, 1)]  // a later play start shows nothing
    [InlineData(0, 0, false, -1, 0)]  // no steps at all: nothing shown, nothing stored
    [InlineData(3, 1, true, 1, 2)]    // a parking shows the next step
    [InlineData(2, 2, true, -1, 2)]   // past the last step: all hidden, index kept
    public void Steps_show_once_each_in_order(int count, int stored, bool parking, int shown, int index)
    {
        var (rt, t) = Steps(count, stored);
        // Puts the first step on screen by hand, so the test also shows that NextStep hides what
        // was there, even when no further step is left.
        if (parking && count > 0) t.tutorialStep[0].SetActive(true); // whatever was on screen goes
        var car = rt.Scene.CreateObject("Car");
        car.Transform.Position = new Vector3(5, 0, 7);
        if (parking) t.NextStep(car.Transform);
        else t.ActiveTutorial();
        Assert.Equal(shown, t.ShownStep);
        Assert.Equal(index, t.TutorialStepIndex);
        // The key is missing in one row alone, the one with no steps and nothing stored: showing
        // nothing must not store anything either.
        Assert.Equal(count > 0 || stored > 0, rt.Prefs.HasKey(TutorialController.PrefKey));
        // NextStep moves the step to the car, here (5, 0, 7), whereas ActiveTutorial leaves it
        // where the scene put it, at x = 0 for step 0.
        if (shown >= 0)
            Assert.Equal(parking ? car.Transform.Position : new Vector3(shown, 0, 0), t.tutorialStep[shown].Transform.Position);
    }

    [Fact]
    public void The_first_run_shows_the_first_step_at_its_door_and_stores_1()
    {
        var g = new GameFixture();
        var t = TutorialController.Instance!;
        Assert.Equal(-1, t.ShownStep);
        g.Frames(61); // the play starts
        Assert.Equal(0, t.ShownStep);
        Assert.Equal(1, g.Prefs.GetInt(TutorialController.PrefKey));
        // The first step stands at the slot where the paths in these tests begin.
        Assert.Equal(Finger.Slot(5, 2), t.tutorialStep[0].Transform.Position);
        Assert.True(t.tutorialStep.Length >= 3);
    }

    [Fact]
    public void A_later_run_shows_nothing_at_start_and_the_next_parking_shows_the_step_where_the_car_parked()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        // An index of 1 means the first step has been seen, so the start shows nothing and the
        // next parking shows step 1.
        prefs.SetInt(TutorialController.PrefKey, 1);
        var g = new GameFixture(prefs: prefs);
        var t = TutorialController.Instance!;
        g.StartPlay();
        Assert.Equal(-1, t.ShownStep);
        var f = new Finger(g);
        var path = new[] { Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4) };
        f.Draw(path);
        CarParked? parked = null;
        // Runs frame by frame and stops as soon as a car counts as parked, so the step is checked
        // right at that moment. After 1200 frames it gives up and the null check fails.
        for (int i = 0; i < 60 * 20 && parked is null; i++)
        {
            g.Frames(1);
            parked = g.Scene.FindObjectsOfType<CarParked>().FirstOrDefault(c => c.parkType == ParkType.Parked);
        }
        Assert.NotNull(parked);
        Assert.Equal(1, t.ShownStep);
        Assert.Equal(2, g.Prefs.GetInt(TutorialController.PrefKey));
        // Where the car ended its path; the roll after parking does not hide the step.
        var at = t.tutorialStep[1].Transform.Position;
        // Compares X and Z only, to three decimals; the height of the step is left open.
        Assert.Equal(path[^1].X, at.X, 3);
        Assert.Equal(path[^1].Z, at.Z, 3);
        g.Frames(120);
        Assert.Equal(1, t.ShownStep);
    }

    [Fact]
    public void A_swipe_that_slides_a_parked_car_hides_the_step()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt(TutorialController.PrefKey, 1);
        var g = new GameFixture(prefs: prefs);
        g.StartPlay();
        Parkway.Game.Cars.CarController.Instance!.HideAllCar();
        var go = g.Scene.Instantiate(new CarTemplate(new CarModels()).Prefab);
        var parked = go.GetComponent<CarParked>()!;
        // Heading zero lines the car up with the Z axis, the direction of the swipe below.
        parked.SetParked(Finger.Slot(5, 5), Vector3.Zero, 0);
        var t = TutorialController.Instance!;
        t.NextStep(go.Transform);
        Assert.Equal(1, t.ShownStep);
        var f = new Finger(g);
        // Presses on the car itself and drags in two moves, 1.5 and then 2.5 units along Z, so the
        // finger is seen moving while held down.
        f.Press(Finger.Slot(5, 5));
        f.Drag(Finger.Slot(5, 5) + new Vector3(0, 0, 1.5f));
        f.Drag(Finger.Slot(5, 5) + new Vector3(0, 0, 2.5f));
        f.Release(Finger.Slot(5, 5) + new Vector3(0, 0, 2.5f));
        // The slide may still be under way or already have carried the car on when this is read,
        // so either one is proof of it.
        Assert.True(parked.carMove!.isMoving || go.Transform.Position.Z > Finger.Slot(5, 5).Z);
        Assert.Equal(-1, t.ShownStep);
    }

    /// <summary>A camera looking straight down at a ground box of 10 x 10 around the origin.</summary>
    private static (Runtime rt, HandController hand) HandScene()
    {
        HandController? hand = null;
        var rt = TestRuntimes.Start(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 20, 0);
            cam.Transform.EulerAngles = new Vector3(90, 0, 0);
            scene.MainCamera = cam.AddComponent<Camera>();
            var ground = scene.CreateObject("Ground");
            ground.Layer = Layers.Grass;
            Shapes.Collider(ground, Vector3.Zero, new Vector3(10, 0.2f, 10));
            var handObject = scene.CreateObject("Hand");
            // Hidden from the outset, so finding the hand active later shows that the controller
            // turned it on.
            handObject.SetActive(false);
            hand = scene.CreateObject("HandController").AddComponent<HandController>();
            hand.handObject = handObject;
            // The mask holds the layer given to the ground above; with another layer the ray would
            // miss the ground and the hand would never appear.
            hand.layerHand = Layers.Mask(Layers.Grass);
        });
        return (rt, hand!);
    }

    private static Vector2 Screen(Runtime rt, Vector3 world)
    {
        var s = rt.Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_hand_follows_the_finger_on_the_ground_stays_put_off_it_and_goes_on_release()
    {
        var (rt, hand) = HandScene();
        var obj = hand.handObject!;
        rt.Input.SetPointer(Screen(rt, new Vector3(2, 0, 3)), true);
        rt.Run(1);
        Assert.True(obj.ActiveSelf);
        // The ray stops on top of the box, at y = 0.1, a little short of the aimed point: x = 2 *
        // 19.9 / 20 = 1.99 and z = 2.985. Rounded to one decimal they match 2 and 3.
        Assert.Equal(2f, obj.Transform.Position.X, 1); // on top of the ground box, a hair nearer the camera
        Assert.Equal(3f, obj.Transform.Position.Z, 1);
        var before = obj.Transform.Position;
        // The box ends at x = 5, so a point at 40 is well outside it. The finger is still down, so
        // the hand stays visible at its last position.
        rt.Input.SetPointer(Screen(rt, new Vector3(40, 0, 3)), true); // off the ground: the ray meets nothing
        rt.Run(1);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(before, obj.Transform.Position);
        // Released over the ground, where the ray would still hit, so it is the release that hides
        // the hand. It also goes back to the origin.
        rt.Input.SetPointer(Screen(rt, new Vector3(2, 0, 3)), false);
        rt.Run(1);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }
}
