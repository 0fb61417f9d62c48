/*
 * Checks which components get their Update when one is switched during the frame or between
 * frames. Four builds tickers a to d, which append their letter to a shared journal, so a frame
 * reads as a string such as abd. A ticker's During action runs inside its own Update and lets a
 * test switch another one mid-walk. Switch applies the same change in one of three ways, and the
 * results must be the same for each.
 */
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

/// <summary>Components that switch their per-frame update off and on, also in the middle of a frame.</summary>
public class UpdateSwitchTests
{
    private sealed class Ticker : Component
    {
        public List<string> Journal = null!;
        public string Id = "";
        /// <summary>
        /// Runs after the ticker has written its letter, so one that switches itself off still
        /// shows in the current frame.
        /// </summary>
        public Action? During;

        public void Switch(bool on) => UpdateEnabled = on;

        protected override void Update()
        {
            Journal.Add(Id);
            During?.Invoke();
        }
    }

    /// <summary>The three ways a component stops being visited: its Update off, the component off, its object off.</summary>
    public enum Way { Update, Component, Object }

    private static void Switch(Ticker t, Way way, bool on)
    {
        switch (way)
        {
            case Way.Update: t.Switch(on); break;
            case Way.Component: t.Enabled = on; break;
            default: t.GameObject.SetActive(on); break;
        }
    }

    /// <summary>
    /// The first frame runs with all four on, then the ones named in startOff are switched off and
    /// a second frame passes. Clearing the journal last leaves only the test's own frames in it.
    /// </summary>
    private static (Runtime rt, Ticker[] t, List<string> journal) Four(string startOff, Way way = Way.Update)
    {
        var journal = new List<string>();
        var t = new Ticker[4];
        var rt = TestScene.Start(s =>
        {
            for (int i = 0; i < 4; i++)
            {
                t[i] = s.CreateObject("T" + i).AddComponent<Ticker>();
                t[i].Journal = journal;
                t[i].Id = ((char)('a' + i)).ToString();
            }
        });
        rt.Step(TestScene.Dt);
        foreach (var ticker in t)
            if (startOff.Contains(ticker.Id)) Switch(ticker, way, false);
        rt.Step(TestScene.Dt);
        journal.Clear();
        return (rt, t, journal);
    }

    /// <summary>
    /// The switch happens in b's update. So c can still be stopped or added in this frame, whereas
    /// a has already had its turn and changes only in the next: starting with a off and switching
    /// it on gives bcd, then abcd.
    /// </summary>
    private static readonly (string StartOff, char Target, bool On, string ThisFrame, string NextFrame)[] Switches =
    {
        ("", 'c', false, "abd", "abd"),
        ("", 'a', false, "abcd", "bcd"),
        ("", 'b', false, "abcd", "acd"),
        ("c", 'c', true, "abcd", "abcd"),
        ("a", 'a', true, "bcd", "abcd"),
        ("d", 'b', false, "abc", "ac"),
    };

    public static TheoryData<Way, string, char, bool, string, string> SwitchCases()
    {
        var data = new TheoryData<Way, string, char, bool, string, string>();
        // Pairs each of the three ways with each of the six rows, giving 18 cases.
        foreach (var way in Enum.GetValues<Way>())
            foreach (var c in Switches) data.Add(way, c.StartOff, c.Target, c.On, c.ThisFrame, c.NextFrame);
        return data;
    }

    // During b's update, one component is switched; the frame runs as if every component were visited in
    // order and the switched-off ones skipped at their turn, whichever way it was switched.
    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void Switching_during_the_walk_acts_at_the_components_turn(Way way, string startOff, char target, bool on, string thisFrame, string nextFrame)
    {
        var (rt, t, journal) = Four(startOff, way);
        var switched = t[target - 'a'];
        // Hangs on b, so b must be on at the start in every row. The action clears itself after
        // one use, which leaves the second frame free of further switching.
        t[1].During = () =>
        {
            Switch(switched, way, on);
            t[1].During = null;
        };
        rt.Step(TestScene.Dt);
        Assert.Equal(thisFrame, string.Concat(journal));
        journal.Clear();
        rt.Step(TestScene.Dt);
        Assert.Equal(nextFrame, string.Concat(journal));
    }

    [Fact]
    public void A_component_switched_back_on_keeps_its_place_in_the_order()
    {
        var (rt, t, journal) = Four("");
        t[0].Switch(false);
        t[2].Switch(false);
        rt.Step(TestScene.Dt);
        // Switched on in the reverse of their order, with a toggled once more, so a list that
        // simply appended them would not give abcd.
        t[2].Switch(true);
        t[0].Switch(true);
        t[0].Switch(false);
        t[0].Switch(true);
        journal.Clear();
        rt.Step(TestScene.Dt);
        Assert.Equal("abcd", string.Concat(journal));
    }

    [Fact]
    public void A_component_made_switched_off_is_never_visited_until_switched_on()
    {
        var journal = new List<string>();
        Ticker late = null!;
        var rt = TestScene.Start(s => { });
        var go = rt.Scene.CreateObject("Late");
        late = new Ticker { Journal = journal, Id = "late" };
        // Switched off before it is added to an object, so there is no earlier frame in which it
        // could have been visited.
        late.Switch(false);
        go.AddComponent(late);
        rt.Run(3);
        Assert.Empty(journal);
        late.Switch(true);
        rt.Run(2);
        Assert.Equal(new[] { "late", "late" }, journal);
    }
}
