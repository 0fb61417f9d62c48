using Parkway.Engine;

namespace Parkway.Desktop.Tests;

public class WindowSizeTests
{
    private static PreferenceStore Prefs(int? width = null, int? height = null)
    {
        var prefs = new PreferenceStore(new MemoryLog());
        if (width is int w) prefs.SetInt(WindowSize.WidthKey, w);
        if (height is int h) prefs.SetInt(WindowSize.HeightKey, h);
        return prefs;
    }

    [Theory]
    [InlineData(null, null, null, null, 540, 960)]    // nothing asked, nothing remembered: the default
    [InlineData(null, null, 1280, 720, 1280, 720)]    // the last run's size
    [InlineData(800, null, 1280, 720, 800, 720)]      // the command line wins, side by side
    [InlineData(800, 600, 1280, 720, 800, 600)]
    [InlineData(null, null, 20, 99999, 540, 960)]     // a stored size no window can have is not used
    public void The_window_opens_at_the_asked_else_the_remembered_else_the_default_size(int? width, int? height, int? storedW, int? storedH, int w, int h)
    {
        var sizes = new WindowSize(Prefs(storedW, storedH));
        Assert.Equal((w, h), sizes.Opening(new HostOptions { Width = width, Height = height }));
    }

    [Fact]
    public void A_resized_window_is_remembered_for_the_next_run_but_a_minimised_one_is_not()
    {
        var prefs = Prefs();
        var sizes = new WindowSize(prefs);
        sizes.Remember(540, 960);
        sizes.Remember(1024, 700);
        sizes.Remember(1, 1); // minimised
        Assert.Equal((1024, 700), new WindowSize(prefs).Opening(new HostOptions()));
        // Once the preferences are emptied (key D), an unchanged window does not write them again.
        prefs.DeleteAll();
        prefs.Flush();
        sizes.Remember(1, 1);
        Assert.False(prefs.HasUnsavedChanges);
    }
}
