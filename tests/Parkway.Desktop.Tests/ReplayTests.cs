/*
 * Checks that recorded play can be repeated: a game is driven frame by frame through a recorder,
 * the recording is parsed and fed to a new runtime, and the two scene dumps are compared. Record
 * plays a scripted session and RecordRandomPlayer a random one; Replay feeds either back, and one
 * test hands the recording to the real program instead. Both runs must start from the same seed,
 * coins and window size. NewGame unloads the scene of the run before through s_last, so a game
 * must be dumped before the next one is created. The other tests parse cut, torn, damaged and
 * hand-written recordings.
 */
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
[Collection("RealWindow")] // the game's services are class-wide: one scene in this process at a time, and one window
[Trait("Category", "Window")]
public class ReplayTests(WindowTestEnvironment environment)
{
    private const string Build = "test-build";
    private static readonly GameAssets Assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
    /// <summary>
    /// The runtime NewGame made last, kept so that the next call can unload its scene. It is null
    /// before the first game and after a test that has unloaded the scene itself.
    /// </summary>
    private static Runtime? s_last;

    /// <summary>The game on a headless runtime, starting from the same stored coins every time.</summary>
    private const int StartCoins = 5000;

    /// <summary>
    /// Recording and replay both start here, so what differs between the two runs is just where
    /// their input comes from. The analytics switch has to be the same in both; Replay takes it
    /// from the recording's header.
    /// </summary>
    private static Runtime NewGame(int seed, bool noAnalytics = false)
    {
        // Scene services are class-wide: the last run's scene must be gone first.
        s_last?.UnloadScene();
        var log = new MemoryLog();
        var prefs = new PreferenceStore(log);
        // The coins are stored before the runtime is created and started, so the game finds them
        // when it first reads its preferences.
        prefs.SetInt(DataManager.CoinKey, StartCoins);
        var rt = ParkwayGame.CreateRuntime(Assets, prefs, new SeededRandom(seed), log, noAnalytics: noAnalytics);
        // The same size as in the recording headers. Pointer positions are recorded in window
        // pixels, so another size would make them hit other things.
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
        /// <summary>
        /// Runs on across calls, so the pattern of eight steps doesn't restart with each gesture:
        /// after the first 130 frames the next step is Steps[130 % 8], the third one, 0.021.
        /// </summary>
        private int _n;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                float dt = Steps[_n++ % Steps.Length];
                // The frame runs first and is recorded afterwards with the same dt, so each call
                // to Record stands for one finished frame.
                rt.Step(dt);
                recorder.Record(rt, dt);
            }
        }

        /// <summary>
        /// One call is one frame. A press followed by a release therefore spans two frames, and a
        /// drag takes a frame for each point.
        /// </summary>
        public void Pointer(Vector2 at, bool held)
        {
            rt.Input.SetPointer(at, held);
            Frames(1);
        }

        /// <summary>
        /// Projects with the camera as it stands now and drops the depth. The scene must have a
        /// main camera, so this can't be called before the game has set one.
        /// </summary>
        public Vector2 ScreenOf(Vector3 world)
        {
            var s = rt.Scene.MainCamera!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public Vector2 Centre(GameObject ui)
        {
            // The canvas turns the element's visible rectangle into window pixels as corner and
            // size, and the middle follows from those: a rectangle at (10, 20) sized 50 by 30
            // gives (35, 35).
            var (x, y, w, h) = rt.Scene.Canvas!.ToScreenRect(ui.GetComponent<Engine.UI.RectTransform>()!.VisibleRect);
            return new Vector2(x + w / 2, y + h / 2);
        }
    }

    /// <summary>
    /// Returns the recording as text and hands out the scene's dump after quitting. The asserts on
    /// the way make sure that the session did park a car and buy an upgrade, since a replay of a
    /// session where nothing happened would prove little.
    /// </summary>
    private static string Record(int seed, out List<System.Text.Json.JsonElement> dump)
    {
        var rt = NewGame(seed);
        var file = new MemoryStream();
        var header = new RecordingHeader { Build = Build, Seed = seed, Width = 540, Height = 960, WallClock = Runtime.DefaultWallClockSeconds };
        // The block ends before the stream is read, so the recorder has been disposed by then. A
        // MemoryStream still gives its bytes through ToArray even when it has been closed.
        using (var recorder = new InputRecorder(file, header))
        {
            var s = new Session(rt, recorder);
            s.Frames(130); // the loading screen
            foreach (var y in new[] { 681, 670, 660, 650, 638, 628, 617, 607, 597, 586, 575, 565, 559 })
                s.Pointer(new Vector2(270, y), true);
            // Letting go at the last point ends the drag; until then the game sees one held
            // pointer moving from y 681 to 559.
            s.Pointer(new Vector2(270, 559), false);
            // Until a car has parked along the path.
            var parked = () => rt.Scene.FindObjectsOfType<Game.Parking.CarParked>()
                .FirstOrDefault(c => c.parkType == Game.Parking.ParkType.Parked && c.GameObject.ActiveInHierarchy);
            // The search is repeated before each frame and ends as soon as a car is parked. The
            // limit of 1200 frames, about 22.7 seconds of game time with these steps, turns a car
            // that never comes into a failed assert below rather than an endless loop.
            for (int i = 0; i < 1200 && parked() is null; i++) s.Frames(1);
            var car = parked();
            Assert.NotNull(car);
            s.Frames(120);
            // A swipe along the parked car, backwards.
            var at = car!.Transform.Position;
            // The car's position was copied into a local before the press, so a car that starts to
            // move doesn't pull the end of the swipe along with it; its forward direction is read
            // anew.
            s.Pointer(s.ScreenOf(at), true);
            s.Pointer(s.ScreenOf(at - car.Transform.Forward * 1.3f), true);
            s.Pointer(s.ScreenOf(at - car.Transform.Forward * 1.3f), false);
            s.Frames(60);
            rt.Input.PressKey(Key.S); // a camera shake
            s.Frames(1);
            s.Pointer(new Vector2(54, 458), true); // the left arrow: area 2, where the upgrades show
            s.Pointer(new Vector2(54, 458), false);
            s.Frames(90);
            // Single throws unless there is exactly one ticket upgrade, so a second one added to
            // the scene would stop the session here.
            var ticket = rt.Scene.FindObjectsOfType<Upgrade_ItemUI>().Single(u => u.typeSystem == Upgrade_ItemUI.TypeSystem.Ticket);
            // The level is read from the preferences before the click and again 200 frames later;
            // a click that missed the card would leave it unchanged and fail the assert.
            int levelBefore = rt.Prefs.GetInt(ticket.LevelKey);
            s.Pointer(s.Centre(ticket.GameObject), true);
            s.Pointer(s.Centre(ticket.GameObject), false);
            s.Frames(200);
            Assert.True(rt.Prefs.GetInt(ticket.LevelKey) > levelBefore, "the upgrade was not bought");
            // Quitting comes before the dump here and in Replay alike. If just one side quit,
            // whatever the quit handlers change would show up as a difference.
            rt.Quit();
            recorder.End();
        }
        dump = Dump(rt);
        return Encoding.UTF8.GetString(file.ToArray());
    }

    /// <summary>
    /// A seeded random player: paths from the doors in view, swipes on parked cars, arrows, upgrade
    /// cards, taps anywhere, the keys, window resizes and uneven frame times, in no sensible order.
    /// </summary>
    private static string RecordRandomPlayer(int seed, int frames, out List<System.Text.Json.JsonElement> dump)
    {
        var rt = NewGame(seed, noAnalytics: true);
        // The player draws from a generator of its own. Taking these numbers from the game's
        // generator would advance its sequence, and a replay, which makes no choices, would then
        // see other traffic.
        var pick = new Random(seed);
        var file = new MemoryStream();
        // The header has to carry what another process needs to start the same game: the real
        // build id, the seed, the size, the analytics switch and the coins. In the Prefs string
        // the double braces insert values and the single ones are plain JSON.
        var header = new RecordingHeader
        {
            Build = BuildId.Current, Seed = seed, Width = 540, Height = 960, WallClock = Runtime.DefaultWallClockSeconds, NoAnalytics = true,
            Prefs = $$"""{ "{{DataManager.CoinKey}}": {{StartCoins}} }""",
        };
        (int W, int H)[] shapes = [(540, 960), (800, 800), (1280, 720), (500, 1000)];
        float[] steps = [1f / 60f, 1f / 60f, 1f / 30f, 0.011f, 0.05f];
        // D must stay last: nine picks in ten leave out the last entry. It comes up in 1/10 of 1/7
        // of the key presses, about one in 70.
        Key[] keys = [Key.S, Key.C, Key.E, Key.F, Key.U, Key.Escape, Key.D];
        using (var recorder = new InputRecorder(file, header))
        {
            int n = 0;
            void Frames(int count)
            {
                // All gestures share n, so the session stops at exactly the requested number of
                // frames even in the middle of a drag. Calls after that run and record nothing.
                for (int i = 0; i < count && n < frames; i++, n++)
                {
                    float dt = steps[pick.Next(steps.Length)];
                    rt.Step(dt);
                    recorder.Record(rt, dt);
                }
            }
            void At(Vector2 p, bool held) { rt.Input.SetPointer(p, held); Frames(1); }
            Vector2 Screen(Vector3 w) { var s = rt.Scene.MainCamera!.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
            Vector2 Centre(GameObject ui)
            {
                var (x, y, w, h) = rt.Scene.Canvas!.ToScreenRect(ui.GetComponent<Engine.UI.RectTransform>()!.VisibleRect);
                return new Vector2(x + w / 2, y + h / 2);
            }
            // The four directions along the ground axes that a drawn path can take, one unit at a
            // time.
            Vector3[] dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

            Frames(130);
            while (n < frames)
            {
                // One roll picks the next action: 35 in 100 draw a path, 15 swipe a car, 10 press
                // an arrow, 8 a card, 6 tap anywhere, 4 press a key, 4 resize the window and 18
                // wait.
                int roll = pick.Next(100);
                // Read again on every turn, because an earlier turn may have resized the window.
                var screen = new Vector2(rt.Screen.Width, rt.Screen.Height);
                if (roll < 35)
                {
                    // Keeps the doors whose projected position lies strictly inside the window, so
                    // a path starts where a player could press.
                    var doors = rt.Scene.FindObjectsOfType<Game.World.Park>().Where(p => p.isDoor).Select(p => p.Transform.Position)
                        .Where(p => Screen(p) is var s && s.X > 0 && s.Y > 0 && s.X < screen.X && s.Y < screen.Y).ToList();
                    // Rolling again costs no frame. The loop still gets on, because taps, keys,
                    // resizes and waits need nothing from the scene.
                    if (doors.Count == 0) continue;
                    var at = doors[pick.Next(doors.Count)];
                    At(Screen(at), true);
                    var dir = dirs[pick.Next(4)];
                    // Next(1, 7) gives one to six steps. With three, the gesture takes five
                    // frames: the press on the door, three moves and the release. Before each step
                    // there is one chance in four of drawing the direction again, which may give
                    // the same one.
                    for (int i = pick.Next(1, 7); i > 0; i--)
                    {
                        if (pick.Next(4) == 0) dir = dirs[pick.Next(4)];
                        at += dir;
                        At(Screen(at), true);
                    }
                    At(Screen(at), false);
                }
                else if (roll < 50)
                {
                    var cars = rt.Scene.FindObjectsOfType<Game.Parking.CarParked>().Where(c => c.parkType == Game.Parking.ParkType.Parked).ToList();
                    if (cars.Count == 0) continue;
                    var car = cars[pick.Next(cars.Count)].Transform;
                    // The end point, 1.4 units ahead of or behind the car with equal chance, is
                    // fixed before the press, so it stays put if the car moves during the swipe.
                    var to = car.Position + car.Forward * (pick.Next(2) == 0 ? 1.4f : -1.4f);
                    At(Screen(car.Position), true);
                    At(Screen(to), true);
                    At(Screen(to), false);
                }
                else if (roll < 60)
                {
                    // The controller's Instance exists once the game has built its scene, which
                    // the 130 frames before this loop allow for. Hidden arrows are left out.
                    var arrows = Game.World.ParkController.Instance!.arrowArray.Where(a => a.ActiveInHierarchy).ToList();
                    if (arrows.Count == 0) continue;
                    var c = Centre(arrows[pick.Next(arrows.Count)]);
                    At(c, true);
                    At(c, false);
                }
                else if (roll < 68)
                {
                    var cards = rt.Scene.FindObjectsOfType<Upgrade_ItemUI>().Where(u => u.GameObject.ActiveInHierarchy).ToList();
                    if (cards.Count == 0) continue;
                    var c = Centre(cards[pick.Next(cards.Count)].GameObject);
                    At(c, true);
                    At(c, false);
                }
                else if (roll < 74)
                {
                    // Next excludes its upper bound, so a tap falls between 0 and the last whole
                    // pixel of the current window.
                    var c = new Vector2(pick.Next((int)screen.X), pick.Next((int)screen.Y));
                    if (pick.Next(2) == 0)
                    {
                        // A quick click, pressed and released between two frames: the runtime takes it over two.
                        rt.Input.SetPointer(c, true);
                        rt.Input.SetPointer(c, false);
                        Frames(2);
                    }
                    else
                    {
                        At(c, true);
                        At(c, false);
                    }
                }
                else if (roll < 78)
                {
                    // The reset key only now and then, so that most sessions get somewhere.
                    var key = keys[pick.Next(pick.Next(10) == 0 ? keys.Length : keys.Length - 1)];
                    rt.Input.PressKey(key);
                    Frames(1);
                }
                else if (roll < 82)
                {
                    (rt.Screen.Width, rt.Screen.Height) = shapes[pick.Next(shapes.Length)];
                    // The shape drawn may be the current one, in which case this is a frame
                    // without a change.
                    Frames(1);
                }
                else
                {
                    Frames(pick.Next(5, 90));
                }
            }
            rt.Quit();
            recorder.End();
        }
        dump = Dump(rt);
        return Encoding.UTF8.GetString(file.ToArray());
    }

    /// <summary>
    /// Each seed sets both the game's random numbers and the player's choices, so a failing case
    /// can be run again as it was.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_random_player_session_replays_to_the_same_scene(int seed)
    {
        string recording = RecordRandomPlayer(seed, 4000, out var recorded);
        // Guards against an empty success: at least one car must stand parked at the end, or equal
        // dumps would say little about the game.
        Assert.Contains(recorded, l => l.TryGetProperty("parkType", out var t) && t.GetString() == "Parked");
        Assert.Empty(DumpCompare.Differences(recorded, Replay(recording, seed, BuildId.Current)));
    }

    /// <summary>
    /// The same session played back by the real program: another process, whose string hashes and
    /// everything else that differs between processes differ, must still end in the same scene.
    /// </summary>
    [SkippableFact]
    public void A_random_player_session_replayed_by_the_program_ends_in_the_same_scene()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        string recording = RecordRandomPlayer(21, 2400, out var recorded);
        // The scene is unloaded by hand here, and clearing the field keeps the next NewGame from
        // unloading it a second time.
        s_last?.UnloadScene();
        s_last = null;
        using var dir = new TempDir();
        File.WriteAllText(dir["run.jsonl"], recording);
        // The command line names just the recording and the place for the dump, so seed, coins and
        // size have to reach the program through the header.
        var r = ParkwayProgram.Run(TimeSpan.FromMinutes(3), dir.Path, "--replay", dir["run.jsonl"], "--dump-scene", dir["scene.jsonl"]);
        // Checked before the dump is read, so that a failed run shows its own error output and not
        // a missing file.
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.StdErr}");
        Assert.Empty(DumpCompare.Differences(recorded, DumpCompare.Parse(File.ReadAllLines(dir["scene.jsonl"]))));
    }

    /// <summary>
    /// Feeds a recording to a new game until its frames run out and returns the dump. The seed
    /// comes from the argument, not from the header, so a caller must pass the one it recorded
    /// with; a build name other than the header's makes Parse throw.
    /// </summary>
    private static List<System.Text.Json.JsonElement> Replay(string recording, int seed, string build = Build)
    {
        var replay = InputReplay.Parse(recording, build);
        var rt = NewGame(seed, replay.Header.NoAnalytics);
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
        // The two lines taken off are the header and the end line. What remains are frame lines,
        // which must be fewer than the frames, since a frame that repeats the one before gets no
        // line.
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
        // Index 39 is the last line kept, after the header and 38 other frame lines. Its frame
        // number is the expected count, which can be larger than the number of lines because
        // repeated frames have none.
        long lastFrame = System.Text.Json.JsonDocument.Parse(lines[39]).RootElement.GetProperty("f").GetInt64();
        Assert.Equal(lastFrame, replay.FrameCount);
    }

    [Fact]
    public void A_recording_whose_last_line_is_torn_replays_up_to_the_line_before()
    {
        string recording = Record(5, out _);
        var lines = recording.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Keeps 40 whole lines and half of the next, without a newline. That missing newline
        // matters: a broken line that does end in one is refused as not JSON, as a case further
        // down shows.
        var torn = string.Join('\n', lines.Take(40)) + "\n" + lines[40][..(lines[40].Length / 2)];
        var replay = InputReplay.Parse(torn, Build);
        Assert.False(replay.Ended);
        long lastWhole = System.Text.Json.JsonDocument.Parse(lines[39]).RootElement.GetProperty("f").GetInt64();
        Assert.Equal(lastWhole, replay.FrameCount);
    }

    /// <summary>A file on a disk that fills up after so many bytes.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Takes what still fits and then fails, as a disk does. With room for 6000 and 5950
            // bytes written, a write of 120 stores 50 and throws; later writes store nothing and
            // throw again.
            int fits = (int)Math.Clamp(room - Length, 0, buffer.Length);
            base.Write(buffer[..fits]);
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }

        /// <summary>
        /// Sent through Write so that single bytes count against the room as well.
        /// </summary>
        public override void WriteByte(byte value) => Write([value]);
    }

    [Fact]
    public void A_recording_onto_a_full_disk_stops_with_one_line_the_game_plays_on_and_the_file_replays_up_to_its_last_whole_line()
    {
        var rt = NewGame(5);
        var file = new FillingStream(6000);
        var errors = new StringWriter();
        var header = new RecordingHeader { Build = Build, Seed = 5, Width = 540, Height = 960, WallClock = Runtime.DefaultWallClockSeconds };
        using (var recorder = new InputRecorder(file, header, "run.jsonl") { Errors = errors })
        {
            var s = new Session(rt, recorder);
            s.Frames(130);
            // The held state flips on every frame, so no frame repeats the one before and each
            // needs a line. That fills the 6000 bytes within the loop, which the next assert
            // relies on.
            for (int i = 0; i < 200; i++) s.Pointer(new Vector2(100 + i % 50, 300 + i % 70), i % 2 == 0);
            Assert.True(recorder.Failed);
            s.Frames(60); // the game goes on; nothing more is written
            recorder.End();
        }
        // Single also proves that the frames played after the failure added no further message.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("parkway: recording to run.jsonl stopped: No space left on device", line);
        var text = System.Text.Encoding.UTF8.GetString(file.ToArray());
        // Compares characters with bytes, which holds as long as the recording is plain ASCII.
        Assert.Equal(6000, text.Length);
        var replay = InputReplay.Parse(text, Build);
        Assert.False(replay.Ended);
        // More than the 130 loading frames must come back, so some of the pointer lines written
        // before the disk filled up were kept.
        Assert.True(replay.FrameCount > 130, $"{replay.FrameCount} frames replay");
    }

    /// <summary>
    /// A valid first line for the hand-written recordings. Its build must equal the Build constant,
    /// or the cases that use it would be refused for their build before reaching the fault they are
    /// about.
    /// </summary>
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
        // The reason has to fit on one line, even where it quotes something from the file.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Two frame lines and an end at 5 must give five frames: 2 and 3 repeat the pointer, held
    /// state and dt of frame 1, and 5 repeats those of frame 4. Press, release and key show just in
    /// the frame whose line names them, while the new window size stays.
    /// </summary>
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
            // FeedNext sets the input and window size for the coming frame and returns its dt, so
            // it has to run before Step. The input is read after the step, while it still shows
            // that frame's presses.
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
