/*
 * Checks that panel elements stay clear of each other and that cards close only when they should.
 * The layout tests start a play, show a panel and compare the VisibleRect of its elements, some of
 * them at several window sizes. The others close the cards by button or Escape and check which
 * panels are left active. Targets and Overlap do the shared geometry work.
 */
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;

namespace Parkway.Game.Tests.Core;

public class PanelLayoutTests
{
    /// <summary>Every pointer target of a shown panel: buttons and whatever else takes a tap.</summary>
    private static List<(string Name, UIRect Rect)> Targets(GameObject panel)
    {
        var found = new List<(string, UIRect)>();
        void Walk(Transform t)
        {
            // An inactive object ends the walk for its whole subtree, so a hidden button is left
            // out and a hidden panel gives an empty list.
            if (!t.GameObject.ActiveInHierarchy) return;
            // The walk goes on below a button, so a button nested in another is listed as well.
            if (t.GameObject.GetComponent<UIButton>() is not null && t.GameObject.GetComponent<RectTransform>() is { } rt)
                found.Add((t.GameObject.Name, rt.VisibleRect));
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(panel.Transform);
        return found;
    }

    /// <summary>
    /// Strict on each side: two rectangles that merely touch, such as one ending at x = 100 and the
    /// other starting there, do not overlap.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void The_settings_card_says_under_the_vibration_switch_that_a_computer_does_not_buzz_clear_of_every_other_element()
    {
        var g = new GameFixture();
        g.StartPlay();
        UIManager.Instance!.SettingUI.SetActive(true);
        var card = g.Find("Canvas/SettingUI/Card");
        var note = g.Find("Canvas/SettingUI/Card/VibrationNote");
        Assert.Equal(Parkway.Game.SceneData.PanelBuilder.VibrationNote, note.GetComponent<UIText>()!.Text);
        Assert.True(note.ActiveInHierarchy);
        var rect = note.GetComponent<RectTransform>()!.VisibleRect;
        var cardRect = card.GetComponent<RectTransform>()!.VisibleRect;
        Assert.True(rect.X >= cardRect.X && rect.Y >= cardRect.Y && rect.X + rect.W <= cardRect.X + cardRect.W && rect.Y + rect.H <= cardRect.Y + cardRect.H,
            "the note leaves the card");
        var label = g.Find("Canvas/SettingUI/Card/VibrationLabel").GetComponent<RectTransform>()!.VisibleRect;
        // Compares the vertical centres. The range keeps the note near its label without sitting
        // on it, but being absolute it accepts either side.
        Assert.InRange(Math.Abs((rect.Y + rect.H / 2) - (label.Y + label.H / 2)), 30f, 90f);
        for (int i = 0; i < card.Transform.ChildCount; i++)
        {
            var other = card.Transform.GetChild(i).GameObject;
            if (other == note || !other.ActiveInHierarchy || other.GetComponent<RectTransform>() is not { } ort) continue;
            Assert.False(Overlap(rect, ort.VisibleRect), "the note overlaps " + other.Name);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(600, 800)]
    public void No_two_buttons_of_a_card_overlap(int width, int height)
    {
        var g = new GameFixture(width: width, height: height);
        g.StartPlay();
        var ui = UIManager.Instance!;
        ui.SettingUI.SetActive(true);
        ui.Show_CompleteUI();
        // The completion card has its buttons only after this call; without it the count check
        // below could fail.
        ui.CompleteUI.GetComponent<CompleteUI>()!.Show_ContinueButton();
        foreach (var panel in new[] { ui.SettingUI, ui.CompleteUI })
        {
            var targets = Targets(panel);
            // With fewer than two targets the pair loop would compare nothing and the test would
            // pass without proof.
            Assert.True(targets.Count >= 2, panel.Name + " has fewer than two buttons");
            for (int i = 0; i < targets.Count; i++)
                for (int j = i + 1; j < targets.Count; j++)
                    Assert.False(Overlap(targets[i].Rect, targets[j].Rect), $"{panel.Name}: {targets[i].Name} overlaps {targets[j].Name}");
        }
    }

    [Fact]
    public void The_completion_card_offers_a_second_button_that_only_hides_it()
    {
        var g = new GameFixture(5);
        g.StartPlay();
        var ui = UIManager.Instance!;
        ui.Show_CompleteUI();
        var panel = ui.CompleteUI.GetComponent<CompleteUI>()!;
        // Shown with continue, after the burst, never while gems are still flying.
        Assert.DoesNotContain(Targets(ui.CompleteUI), t => t.Name == "KeepPlayingButton");
        panel.Show_ContinueButton();
        var second = panel.nextButton.Transform.Find("KeepPlayingButton")!.GameObject.GetComponent<UIButton>()!;
        // Taken before the click, so that a play started by the button would show as a higher
        // count.
        int plays = GamePlayI.Instance!.playsStarted;
        second.Click();
        Assert.False(ui.CompleteUI.ActiveSelf);
        Assert.False(ui.LoadingUI.ActiveSelf);
        // The player is back where the panel found them, arrows and all.
        Assert.True(ui.InGameUI.ActiveSelf && ui.MainMenuUI.ActiveSelf);
        // Two seconds at 60 frames per second, longer than the one-second wait that comes before a
        // play starts, so a delayed restart would be seen too.
        g.Frames(120);
        Assert.Equal(plays, GamePlayI.Instance.playsStarted);
    }

    [Fact]
    public void Escape_closes_the_card_on_top_and_never_cuts_the_burst_short()
    {
        var g = new GameFixture(5);
        g.StartPlay();
        var ui = UIManager.Instance!;
        // The key press is only queued here; the frame that follows lets the game act on it.
        void Escape()
        {
            g.Runtime.Input.PressKey(Key.Escape);
            g.Frames(1);
        }

        ui.SettingUI.SetActive(true);
        Escape();
        // The settings card is closed by one press, which leaves the next press free for the
        // completion card.
        Assert.False(ui.SettingUI.ActiveSelf);

        ui.Show_CompleteUI();
        Escape(); // gems still to fly: the reward must land first
        Assert.True(ui.CompleteUI.ActiveSelf);
        // From here on the card may be closed, so the same key that was ignored a moment ago now
        // hides it.
        ui.CompleteUI.GetComponent<CompleteUI>()!.Show_ContinueButton();
        Escape();
        Assert.False(ui.CompleteUI.ActiveSelf);
        Assert.True(ui.InGameUI.ActiveSelf && ui.MainMenuUI.ActiveSelf);

        Escape(); // nothing left to close: the play goes on
        Assert.True(ui.InGameUI.ActiveSelf);
    }
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(600, 800)]
    [InlineData(450, 1000)]  // tall enough that the top labels move down
    public void The_coin_counter_text_box_lies_inside_its_pill(int width, int height)
    {
        // The box is sized for the widest count a long play reaches ("999.99K"); if it pokes out of
        // the pill, such a count is drawn half on the pill and half over the city.
        var g = new GameFixture(width: width, height: height);
        // The rectangles are read after the play has started, when the coin panel has been laid
        // out for this window size.
        g.StartPlay();
        var pill = g.Find("Canvas/CoinPanel").GetComponent<RectTransform>()!.VisibleRect;
        var text = g.Find("Canvas/CoinPanel/CoinText").GetComponent<RectTransform>()!.VisibleRect;
        // Touching the edge of the pill is allowed; a single unit beyond it on any side fails.
        Assert.True(text.X >= pill.X && text.X + text.W <= pill.X + pill.W && text.Y >= pill.Y && text.Y + text.H <= pill.Y + pill.H,
            $"text {text} pokes out of the pill {pill}");
    }
}
