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

    [Theory]
    [InlineData(16384, 16384, 1280, 1024, 1280, 1024)] // each side kept to the screen
    [InlineData(540, 16384, 1280, 1024, 540, 1024)]
    [InlineData(540, 960, 1280, 1024, 540, 960)]       // a window that fits is left as it is
    [InlineData(540, 960, 0, 0, 540, 960)]             // no screen size known: nothing to fit
    [InlineData(540, 960, 40, 30, 64, 64)]             // never below the smallest window
    public void The_window_is_kept_inside_the_screen(int width, int height, int screenW, int screenH, int w, int h) =>
        Assert.Equal((w, h), WindowSize.FitScreen(width, height, (screenW, screenH)));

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
