/*
 * Checks the version text and its place on the settings card. The first test feeds strings
 * straight to GameVersion.Describe; the second opens the card at two window sizes and compares the
 * rectangles of its children.
 */
using Parkway.Engine.UI;
using Parkway.Game.Core;

namespace Parkway.Game.Tests.Core;

public class GameVersionTests
{
    /// <summary>
    /// The part after "+" is cut to seven characters and put in brackets. A shorter one such as
    /// "abc" stays whole, a missing one leaves no brackets, and a suffix such as "-beta.2" remains
    /// part of the version.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+04052f3cecfe0993a4f545b92fa2f139ea3dfb5c", "Version 1.0.0 (04052f3)")]
    [InlineData("2.1.3+abc", "Version 2.1.3 (abc)")]
    [InlineData("1.0.0", "Version 1.0.0")]
    [InlineData("1.0.0-beta.2+0123456789", "Version 1.0.0-beta.2 (0123456)")]
    public void The_label_is_the_version_and_the_short_commit(string informational, string label) =>
        Assert.Equal(label, GameVersion.Describe(informational));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_settings_card_shows_the_version_in_small_type_clear_of_the_rest(int width, int height)
    {
        var g = new GameFixture(width: width, height: height);
        g.Frames(2);
        var card = UIManager.Instance!.SettingUI.Transform.Find("Card")!;
        UIManager.Instance.SettingUI.SetActive(true);
        g.Frames(60); // the card's opening animation
        var version = card.Find("Version")!.GameObject;
        var text = version.GetComponent<UIText>()!;
        Assert.Equal(GameVersion.Label, text.Text);
        var rect = version.GetComponent<RectTransform>()!.VisibleRect;
        var cardRect = card.GameObject.GetComponent<RectTransform>()!.VisibleRect;
        Assert.True(rect.X >= cardRect.X && rect.Y >= cardRect.Y && rect.X + rect.W <= cardRect.X + cardRect.W && rect.Y + rect.H <= cardRect.Y + cardRect.H,
            $"the version {rect} lies outside the card {cardRect}");
        for (int i = 0; i < card.ChildCount; i++)
        {
            var other = card.GetChild(i).GameObject;
            if (other == version) continue;
            // Only children that carry a text themselves are compared by size; the overlap check
            // below applies to the others too.
            if (other.GetComponent<UIText>() is { } otherText)
                Assert.True(text.FontSize < otherText.FontSize, $"{other.Name} is in type no larger than the version's");
            var r = other.GetComponent<RectTransform>()!.VisibleRect;
            // The comparisons are strict, so rectangles that only share an edge do not count as
            // overlapping.
            bool overlap = rect.X < r.X + r.W && r.X < rect.X + rect.W && rect.Y < r.Y + r.H && r.Y < rect.Y + rect.H;
            Assert.False(overlap, $"the version {rect} overlaps {other.Name} {r}");
        }
    }
}
