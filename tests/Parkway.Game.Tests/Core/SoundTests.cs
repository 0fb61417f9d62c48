/*
 * Checks which sounds the game requests, at what pitch and how often, by reading the request list
 * and counters of a RecordingAudio. Started builds a full game fixture and starts play; the tap
 * helpers then send pointer input to it frame by frame, as a player would. The table of cases
 * pairs an action with the exact sounds it must cause, and one theory runs them all. The other
 * tests cover emoji horns, rising path ticks, the sound switch and the play counter across a scene
 * reset.
 */
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.Tests.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Core;

/// <summary>The sounds the real scene asks for as the player acts, read from the headless audio service.</summary>
public class SoundTests
{
    /// <summary>
    /// A straight path of neighbouring slots. Its length matters: the tests expect one tick for
    /// each slot, so four here.
    /// </summary>
    private static readonly System.Numerics.Vector3[] FourSlots =
        [Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4), Finger.Slot(5, 5)];

    private static GameFixture Started(PreferenceStore? prefs = null)
    {
        var g = new GameFixture(prefs: prefs);
        g.StartPlay();
        return g;
    }

    private static RecordingAudio Audio(GameFixture g) => (RecordingAudio)g.Runtime.Audio;

    /// <summary>
    /// The press and the release each get a frame of their own; set within one frame, the second
    /// pointer state would replace the first before the game had run.
    /// </summary>
    private static void Tap(GameFixture g, System.Numerics.Vector2 screen)
    {
        g.Runtime.Input.SetPointer(screen, true);
        g.Frames(1);
        g.Runtime.Input.SetPointer(screen, false);
        g.Frames(1);
    }

    /// <summary>
    /// Aims at the centre of the part of the element that is visible, converted from canvas to
    /// screen coordinates, so the tap lands at whatever window size the fixture uses.
    /// </summary>
    private static void TapUi(GameFixture g, GameObject element) =>
        Tap(g, g.Scene.Canvas!.CanvasToScreen(element.GetComponent<RectTransform>()!.VisibleRect.Center));

    /// <summary>
    /// Projects a point one unit above the lock's origin to the screen and taps there. The 20
    /// frames afterwards give the unlock popup time to appear before a case presses its Yes button.
    /// </summary>
    private static void TapStairLock(GameFixture g)
    {
        var lockSystem = g.Find("World/Areas/Area 1/StairSite/LockParkingStair/Lock");
        var s = g.Scene.MainCamera!.WorldToScreenPoint(lockSystem.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f));
        Tap(g, new System.Numerics.Vector2(s.X, s.Y));
        g.Frames(20);
    }

    /// <summary>
    /// Makes two presses, the arrow and then the ticket card, which is why both upgrade cases
    /// expect the button sound twice, whether or not the purchase goes through.
    /// </summary>
    private static void BuyUpgrade(GameFixture g)
    {
        TapUi(g, g.Find("Canvas/InGameUI/ArrowLeft")); // the upgrade cards show outside the first area
        g.Frames(90);
        TapUi(g, ReferenceManager.Instance!.GetUpgrade_ItemUI(Upgrade_ItemUI.TypeSystem.Ticket)!.GameObject);
    }

    /// <summary>Runs until the car sent along the path has parked and paid, about ten seconds at most.</summary>
    private static void ParkACar(GameFixture g)
    {
        // Needs exactly one path under way, so the case draws it in its Before step. The loop ends
        // when that path leaves the list or after 3600 frames, and the assertion after it tells
        // the two apart.
        var path = Assert.Single(TouchController.Instance!.listCarPath);
        for (int frame = 0; frame < 60 * 60 && TouchController.Instance.listCarPath.Contains(path); frame++) g.Frames(1);
        Assert.DoesNotContain(path, TouchController.Instance.listCarPath);
        g.Frames(150); // the roll, the five pop-ups and the love emoji a second later
    }

    /// <summary>
    /// Coins is the balance at the start. Before runs ahead of the clearing of the request list, so
    /// its sounds are not counted; Act is what gets measured. Expected must be complete, since an
    /// extra sound fails the case just as a missing one does.
    /// </summary>
    private sealed record Case(int Coins, Action<GameFixture>? Before, Action<GameFixture> Act, (string Sound, int Times)[] Expected);

    /// <summary>
    /// The two lock cases sit on either side of the price: with 200 coins the purchase sound is
    /// heard, with 199 just the button press is.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a path of four slots"] = new(0, null, g => new Finger(g).Draw(FourSlots), [(Sounds.PathTick, 4)]),
        ["a car parks along a path"] = new(0, g => new Finger(g).Draw(FourSlots), ParkACar,
            [(Sounds.CarLeavesRoad, 1), (Sounds.Coin, 5), (Sounds.HornLove, 1)]),
        ["a lock bought"] = new(200, TapStairLock, g => TapUi(g, g.Find("Canvas/UnlockPopup/Card/ButtonYes")),
            [(Sounds.Button, 1), (Sounds.LockBought, 1)]),
        ["a lock too dear"] = new(199, TapStairLock, g => TapUi(g, g.Find("Canvas/UnlockPopup/Card/ButtonYes")), [(Sounds.Button, 1)]),
        // The arrow to the second area is a press as well.
        ["an upgrade bought"] = new(1000, null, BuyUpgrade, [(Sounds.Button, 2), (Sounds.Upgrade, 1)]),
        ["an upgrade too dear"] = new(0, null, BuyUpgrade, [(Sounds.Button, 2)]),
        ["the completion panel"] = new(0, null, g => { UIManager.Instance!.Show_CompleteUI(); g.Frames(40); }, [(Sounds.Fanfare, 1)]),
        ["an arrow pressed"] = new(0, null, g => TapUi(g, g.Find("Canvas/InGameUI/ArrowLeft")), [(Sounds.Button, 1)]),
    };

    /// <summary>
    /// Hands over the names alone, and the test looks up the case by name, so a new entry in the
    /// table is run without further changes.
    /// </summary>
    public static TheoryData<string> Actions => new(Cases.Keys);

    // Road and queue cars honk angrily on their own now and then; that horn is not the action's.
    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_plays_its_sounds_once(string action)
    {
        var c = Cases[action];
        var prefs = new PreferenceStore(new MemoryLog());
        // The balance is stored before the fixture is built, so the game starts with it.
        prefs.SetInt(DataManager.CoinKey, c.Coins);
        var g = Started(prefs);
        c.Before?.Invoke(g);
        Audio(g).ClearRequests();
        c.Act(g);
        // Counts the requests by sound, so their order does not matter: four path ticks become a
        // single entry with the value 4.
        var heard = Audio(g).Requests.Select(r => r.Sound).Where(s => s != Sounds.HornAngry)
            .GroupBy(s => s).ToDictionary(s => s.Key, s => s.Count());
        Assert.Equal(c.Expected.ToDictionary(e => e.Sound, e => e.Times), heard);
    }

    [Theory]
    [InlineData(true, 4f, 4.5f, Sounds.HornLove)]      // in the first area, in view
    [InlineData(false, 4f, 4.5f, Sounds.HornAngry)]
    [InlineData(true, -60f, 80f, null)]                // another area, out of view
    [InlineData(false, 4f, -40f, null)]                // behind the camera's near edge
    public void An_emoji_honks_only_where_it_can_be_seen(bool love, float x, float z, string? heard)
    {
        var g = Started();
        // Takes the cars away first, as their own horns would end up in the same request list, and
        // this test does not filter angry horns out.
        Parkway.Game.Cars.CarController.Instance!.HideAllCar();
        var audio = Audio(g);
        audio.ClearRequests();
        var kind = love ? Parkway.Game.Effects.PoolManager.NameObject.Emoji_Love : Parkway.Game.Effects.PoolManager.NameObject.Emoji_Angry;
        Parkway.Game.Effects.EffectManager.Instance!.SpawnEffect(kind, new System.Numerics.Vector3(x, 0f, z), 0f);
        g.Frames(2);
        // A null expectation means an empty list: the emoji must cause no request at all, not
        // merely a silent one.
        Assert.Equal(heard is null ? [] : new[] { heard }, audio.Requests.Select(r => r.Sound));
    }

    [Fact]
    public void Path_ticks_rise_a_semitone_a_slot_and_stop_rising_after_an_octave()
    {
        var g = Started();
        var audio = Audio(g);
        audio.ClearRequests();
        new Finger(g).Draw(FourSlots);
        var pitches = audio.Requests.Where(r => r.Sound == Sounds.PathTick).Select(r => r.Pitch).ToArray();
        // Each semitone multiplies the pitch by 2^(1/12), so the fourth slot, three steps up, has
        // 2^(3/12), about 1.19. Twelve steps up, at slot 13, the pitch is 2, and slot 40 must
        // still give 2.
        Assert.Equal(new[] { 1f, MathF.Pow(2f, 1f / 12f), MathF.Pow(2f, 2f / 12f), MathF.Pow(2f, 3f / 12f) }, pitches, new Near());
        Assert.Equal(2f, Sounds.PathTickPitch(13), 5);
        Assert.Equal(2f, Sounds.PathTickPitch(40), 5);
    }

    [Fact]
    public void The_sound_switch_stops_every_sound_plays_nothing_while_off_and_is_remembered()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        var g = Started(prefs);
        var audio = Audio(g);
        var switchButton = AudioManager.Instance!.audioBtn!.GameObject.GetComponentInParent<UIButton>()!;
        // Taken before the switch is pressed, so the comparisons below also cover the click of the
        // switch itself.
        int started = audio.Started;

        switchButton.Click(); // off: what plays is stopped, and the press itself makes no click
        Assert.False(AudioManager.Instance.isAudio);
        Assert.Equal(1, audio.StopAllCalls);
        new Finger(g).Draw(FourSlots);
        UIManager.Instance!.Show_CompleteUI();
        g.Frames(40);
        Assert.Equal(started, audio.Started);
        Assert.Equal(started, AudioManager.Instance.Played);

        // Off across a restart.
        var again = Started(prefs);
        // The second fixture has its own audio service whose counters begin at zero, while the
        // shared preferences carry the switch over.
        var fresh = Audio(again);
        Assert.False(AudioManager.Instance!.isAudio);
        again.Runtime.Input.PressKey(Key.E); // both emojis, with their horns
        again.Frames(90);
        Assert.Equal(0, fresh.Started);

        AudioManager.Instance.audioBtn!.GameObject.GetComponentInParent<UIButton>()!.Click(); // on: the press is heard
        Assert.Equal(new[] { Sounds.Button }, fresh.Requests.Select(r => r.Sound));
        // Neither starting with the sound off nor turning it on may call for a stop.
        Assert.Equal(0, fresh.StopAllCalls);
        fresh.ClearRequests();
        new Finger(again).Draw(FourSlots);
        Assert.Equal(Enumerable.Repeat(Sounds.PathTick, 4), fresh.Requests.Select(r => r.Sound).Where(s => s != Sounds.HornAngry));
        // Compares the two counters unfiltered: a stray angry horn raises both alike, so it cannot
        // upset the result.
        Assert.Equal(fresh.Started, AudioManager.Instance.Played);
    }

    [Fact]
    public void Played_counts_across_a_reset_of_the_scene()
    {
        var g = Started();
        new Finger(g).Draw(FourSlots);
        int before = AudioManager.Instance!.Played;
        // At least the four path ticks; a horn from the traffic may add to them, so the count is
        // not exact.
        Assert.True(before >= 4, $"{before} sounds played");
        g.Runtime.Input.PressKey(Key.D);
        g.Frames(1);
        Parkway.Game.Core.GameManager.Instance!.OnClick_ResetYes();
        g.Frames(2);
        var fields = new Dictionary<string, object?>();
        AudioManager.Instance!.DescribeForDump(fields);
        // The reset builds the scene anew, so Instance is read again here. The count may have
        // grown in the frames between, but it must not restart.
        Assert.True((int)fields["played"]! >= before, $"played went back to {fields["played"]} from {before}");
        Assert.Equal(g.Runtime.Audio.Started, fields["played"]);
    }

    /// <summary>
    /// Compares pitches with a tolerance of 0.00001. The constant hash keeps the contract that
    /// equal values share a hash, which no hash of the value could do for a tolerance.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }
}
