using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

/// <summary>Components that switch their per-frame update off and on, also in the middle of a frame.</summary>
public class UpdateSwitchTests
{
    private sealed class Ticker : Component
    {
        public List<string> Journal = null!;
        public string Id = "";
        public Action? During;

        public void Switch(bool on) => UpdateEnabled = on;

        protected override void Update()
        {
            Journal.Add(Id);
            During?.Invoke();
        }
    }

    private static (Runtime rt, Ticker[] t, List<string> journal) Four(string startOff)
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
                if (startOff.Contains(t[i].Id)) t[i].Switch(false);
            }
        });
        rt.Step(TestScene.Dt);
        journal.Clear();
        return (rt, t, journal);
    }

    // During b's update, one component is switched; the frame runs as if every component were visited in
    // order and the switched-off ones skipped at their turn.
    [Theory]
    [InlineData("", 'c', false, "abd", "abd")]
    [InlineData("", 'a', false, "abcd", "bcd")]
    [InlineData("", 'b', false, "abcd", "acd")]
    [InlineData("c", 'c', true, "abcd", "abcd")]
    [InlineData("a", 'a', true, "bcd", "abcd")]
    [InlineData("d", 'b', false, "abc", "ac")]
    public void Switching_during_the_walk_acts_at_the_components_turn(string startOff, char target, bool on, string thisFrame, string nextFrame)
    {
        var (rt, t, journal) = Four(startOff);
        var switched = t[target - 'a'];
        t[1].During = () =>
        {
            switched.Switch(on);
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
        late.Switch(false);
        go.AddComponent(late);
        rt.Run(3);
        Assert.Empty(journal);
        late.Switch(true);
        rt.Run(2);
        Assert.Equal(new[] { "late", "late" }, journal);
    }
}
