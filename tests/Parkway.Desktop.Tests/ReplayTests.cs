using System.Numerics;
using System.Text;
using Parkway.Desktop.Tests.Support;
using Parkway.Engine;
using Parkway.Game;
using Parkway.Game.Economy;
using Parkway.Game.SceneData;

namespace Parkway.Desktop.Tests;

/// <summary>
/// A session recorded headless, through the same recorder and replayer the host uses, and played
/// back on a fresh runtime: the game must end the same, object for object.
/// </summary>
[Collection("GameInProcess")]
public class ReplayTests
{
    private const string Build = "test-build";
    private static readonly GameAssets Assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
    private static Runtime? s_last;

    /// <summary>The game on a headless runtime, starting from the same stored coins every time.</summary>
    private static Runtime NewGame(int seed)
    {
        // Scene services are class-wide: the last run's scene must be gone first.
        s_last?.UnloadScene();
        var log = new MemoryLog();
        var prefs = new PreferenceStore(log);
        prefs.SetInt(DataManager.CoinKey, 5000);
        var rt = ParkwayGame.CreateRuntime(Assets, prefs, new SeededRandom(seed), log);
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.Start();
        s_last = rt;
        return rt;
    }

    private static List<System.Text.Json.JsonElement> Dump(Runtime rt)
    {
        var w = new StringWriter();
        SceneDump.Write(rt.Scene, w);
        return DumpCompare.Parse(w.ToString().Split('\n'));
    }

    /// <summary>A player's session: a path drawn from area 1's bottom door, a car parked, a swipe on it, a move to area 2 and an upgrade bought.</summary>
    private sealed class Session(Runtime rt, InputRecorder recorder)
    {
        // Uneven frame times, as a real window has them; some repeat, so frames without a line occur.
        private static readonly float[] Steps = [1f / 60f, 1f / 60f, 0.021f, 1f / 60f, 0.0139f, 1f / 60f, 1f / 60f, 0.033f];
        private int _n;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                float dt = Steps[_n++ % Steps.Length];
                rt.Step(dt);
                recorder.Record(rt, dt);
            }
        }

        public void Pointer(Vector2 at, bool held)
        {
            rt.Input.SetPointer(at, held);
            Frames(1);
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var s = rt.Scene.MainCamera!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public Vector2 Centre(GameObject ui)
        {
            var (x, y, w, h) = rt.Scene.Canvas!.ToScreenRect(ui.GetComponent<Engine.UI.RectTransform>()!.VisibleRect);
            return new Vector2(x + w / 2, y + h / 2);
        }
    }

    private static string Record(int seed, out List<System.Text.Json.JsonElement> dump)
    {
        var rt = NewGame(seed);
        var file = new MemoryStream();
        var header = new RecordingHeader { Build = Build, Seed = seed, Width = 540, Height = 960, WallClock = Runtime.DefaultWallClockSeconds };
        using (var recorder = new InputRecorder(file, header))
        {
            var s = new Session(rt, recorder);
            s.Frames(130); // the loading screen
            foreach (var y in new[] { 681, 670, 660, 650, 638, 628, 617, 607, 597, 586, 575, 565, 559 })
                s.Pointer(new Vector2(270, y), true);
            s.Pointer(new Vector2(270, 559), false);
            // Until a car has parked along the path.
            var parked = () => rt.Scene.FindObjectsOfType<Game.Parking.CarParked>()
                .FirstOrDefault(c => c.parkType == Game.Parking.ParkType.Parked && c.GameObject.ActiveInHierarchy);
            for (int i = 0; i < 1200 && parked() is null; i++) s.Frames(1);
            var car = parked();
            Assert.NotNull(car);
            s.Frames(120);
            // A swipe along the parked car, backwards.
            var at = car!.Transform.Position;
            s.Pointer(s.ScreenOf(at), true);
            s.Pointer(s.ScreenOf(at - car.Transform.Forward * 1.3f), true);
            s.Pointer(s.ScreenOf(at - car.Transform.Forward * 1.3f), false);
            s.Frames(60);
            rt.Input.PressKey(Key.S); // a camera shake
            s.Frames(1);
            s.Pointer(new Vector2(78, 420), true); // the left arrow: area 2, where the upgrades show
            s.Pointer(new Vector2(78, 420), false);
            s.Frames(90);
            var ticket = rt.Scene.FindObjectsOfType<Upgrade_ItemUI>().Single(u => u.typeSystem == Upgrade_ItemUI.TypeSystem.Ticket);
            int levelBefore = rt.Prefs.GetInt(ticket.LevelKey);
            s.Pointer(s.Centre(ticket.GameObject), true);
            s.Pointer(s.Centre(ticket.GameObject), false);
            s.Frames(200);
            Assert.True(rt.Prefs.GetInt(ticket.LevelKey) > levelBefore, "the upgrade was not bought");
            rt.Quit();
            recorder.End();
        }
        dump = Dump(rt);
        return Encoding.UTF8.GetString(file.ToArray());
    }

    private static List<System.Text.Json.JsonElement> Replay(string recording, int seed)
    {
        var replay = InputReplay.Parse(recording, Build);
        var rt = NewGame(seed);
        while (!replay.Finished) rt.Step(replay.FeedNext(rt));
        rt.Quit();
        return Dump(rt);
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_scene_object_for_object()
    {
        string recording = Record(5, out var recorded);
        var lines = recording.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var replay = InputReplay.Parse(recording, Build);
        Assert.True(replay.Ended);
        Assert.True(lines.Length - 2 < replay.FrameCount, "every frame was written, though many repeat the one before");
        var replayed = Replay(recording, 5);
        Assert.Empty(DumpCompare.Differences(recorded, replayed));
        // The comparison sees a game that went otherwise: the same input on another seed's traffic.
        Assert.NotEmpty(DumpCompare.Differences(recorded, Replay(recording.Replace("\"seed\":5", "\"seed\":6"), 6)));
    }

    [Fact]
    public void A_recording_cut_short_by_a_crash_replays_up_to_its_last_frame()
    {
        string recording = Record(5, out _);
        var lines = recording.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Without its end line and the frames after line 40.
        var prefix = string.Join('\n', lines.Take(40)) + "\n";
        var replay = InputReplay.Parse(prefix, Build);
        Assert.False(replay.Ended);
        long lastFrame = System.Text.Json.JsonDocument.Parse(lines[39]).RootElement.GetProperty("f").GetInt64();
        Assert.Equal(lastFrame, replay.FrameCount);
    }

    private const string Header = """{"recording":"parkway-input","version":1,"build":"test-build","seed":1,"width":540,"height":960,"wallClock":5,"prefs":null,"save":null}""";

    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("not json\n", "line 1 is not JSON")]
    [InlineData("{\"frames\":3}\n", "not a Parkway input recording")]
    [InlineData("{\"recording\":\"parkway-input\",\"version\":2}\n", "format 2")]
    [InlineData("{\"recording\":\"parkway-input\",\"version\":1,\"build\":\"1.0 abcdef\",\"seed\":1,\"width\":540,\"height\":960,\"wallClock\":5}\n{\"end\":1}\n",
        "another build (1.0 abcdef; this is test-build)")]
    [InlineData(Header + "\n", "holds no frames")]
    [InlineData(Header + "\n{\"f\":1,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false}\n{\"f\":3,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false\n", "line 3 is not JSON")]
    [InlineData(Header + "\n{\"f\":2,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false}\n{\"f\":2,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false}\n", "line 3: frame 2 does not follow frame 2")]
    [InlineData(Header + "\n{\"f\":1,\"x\":1,\"y\":2,\"held\":false}\n", "line 2 has no dt")]
    [InlineData(Header + "\n{\"f\":1,\"dt\":-1,\"x\":1,\"y\":2,\"held\":false}\n", "negative")]
    [InlineData(Header + "\n{\"f\":1,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false,\"press\":true}\n", "pressed and released at once")]
    [InlineData(Header + "\n{\"f\":1,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false,\"keys\":[\"Q\",\"7\"]}\n", "\"7\" is not a key")]
    [InlineData(Header + "\n{\"f\":1,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false,\"w\":800}\n", "h is not a window size")]
    [InlineData(Header + "\n{\"f\":4,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false}\n{\"end\":3}\n", "before the last recorded frame")]
    [InlineData(Header + "\n{\"end\":3}\n{\"f\":4,\"dt\":0.016,\"x\":1,\"y\":2,\"held\":false}\n", "line 3 follows the end line")]
    public void A_file_that_is_not_a_usable_recording_of_this_build_is_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<RecordingException>(() => InputReplay.Parse(text, Build));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Frames_between_recorded_lines_keep_the_pointer_and_the_time_step_and_press_nothing()
    {
        var replay = InputReplay.Parse(Header + "\n"
            + "{\"f\":1,\"dt\":0.02,\"x\":10,\"y\":20,\"held\":true,\"press\":true,\"keys\":[\"S\"]}\n"
            + "{\"f\":4,\"dt\":0.03,\"x\":11,\"y\":21,\"held\":false,\"release\":true,\"w\":800,\"h\":600}\n{\"end\":5}\n", Build);
        var rt = new Runtime(new Parkway.Engine.SceneBuilder[] { _ => { } }, log: new MemoryLog());
        rt.Start();
        var seen = new List<(float Dt, Vector2 At, bool Held, bool Pressed, bool Released, bool S, int W)>();
        while (!replay.Finished)
        {
            float dt = replay.FeedNext(rt);
            rt.Step(dt);
            seen.Add((dt, rt.Input.PointerPosition, rt.Input.PointerHeld, rt.Input.PointerPressed, rt.Input.PointerReleased, rt.Input.GetKeyDown(Key.S), rt.Screen.Width));
        }
        Assert.Equal(
        [
            (0.02f, new Vector2(10, 20), true, true, false, true, 540),
            (0.02f, new Vector2(10, 20), true, false, false, false, 540),
            (0.02f, new Vector2(10, 20), true, false, false, false, 540),
            (0.03f, new Vector2(11, 21), false, false, true, false, 800),
            (0.03f, new Vector2(11, 21), false, false, false, false, 800),
        ], seen);
    }
}
