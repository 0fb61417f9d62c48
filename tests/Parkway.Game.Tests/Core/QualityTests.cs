/*
 * Checks how the graphics quality is picked, switched, overridden for one run and forgotten. Start
 * builds a runtime over a preferences file in a temporary folder, so calling it again on the same
 * folder stands for a later launch of the same installation. Quit ends the running game before the
 * next Start reads what was stored. The switch and the reset are driven through the manager
 * instances of the running game.
 */
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Tests.Core;

public class QualityTests
{
    /// <summary>One start of the game on a data folder, with what the host would tell it.</summary>
    private static Runtime Start(string dir, bool software, GraphicsQuality? asked = null)
    {
        TestRuntimes.EndPrevious();
        var log = new MemoryLog();
        var prefs = new PreferenceStore(Path.Combine(dir, ParkwayGame.PreferencesFileName), log);
        var rt = ParkwayGame.CreateRuntime(GameFixture.Assets, prefs, new SeededRandom(1), log, dir);
        // Both values go in before rt.Start() so they are in place when the quality is chosen. A
        // null asked leaves the choice to the stored preference or, without one, to the kind of
        // renderer.
        rt.Graphics.SoftwareRenderer = software;
        rt.Graphics.StartQuality = asked;
        rt.Start();
        TestRuntimes.Track(rt);
        rt.Run(3);
        return rt;
    }

    private static void Quit(Runtime rt)
    {
        rt.Quit();
        TestRuntimes.EndPrevious();
    }

    [Theory]
    [InlineData(true, GraphicsQuality.Low)]
    [InlineData(false, GraphicsQuality.High)]
    public void The_first_start_picks_low_on_a_software_renderer_and_high_on_a_gpu_and_later_starts_keep_it(bool software, GraphicsQuality expected)
    {
        var dir = Directory.CreateTempSubdirectory("parkway-quality-").FullName;
        var rt = Start(dir, software);
        Assert.Equal(expected, rt.Graphics.Quality);
        Quit(rt);
        // The next start on the other kind of renderer keeps the first choice.
        rt = Start(dir, !software);
        Assert.Equal(expected, rt.Graphics.Quality);
        Quit(rt);
    }

    [Fact]
    public void The_settings_switch_flips_the_quality_and_it_is_remembered_while_the_command_line_holds_for_its_run_only()
    {
        var dir = Directory.CreateTempSubdirectory("parkway-quality-").FullName;
        var rt = Start(dir, software: true);
        var label = rt.Scene.Find("Canvas/SettingUI/Card/QualityToggle/Caption")!.GetComponent<Parkway.Engine.UI.UIText>()!;
        Assert.Equal("LOW", label.Text);
        QualityManager.Instance!.OnClick_SetQuality();
        Assert.Equal(GraphicsQuality.High, rt.Graphics.Quality);
        Assert.Equal("HIGH", label.Text);
        Quit(rt);

        // A software renderer alone would give Low, so High here has to come from the stored
        // switch.
        rt = Start(dir, software: true);
        Assert.Equal(GraphicsQuality.High, rt.Graphics.Quality);
        Quit(rt);

        rt = Start(dir, software: true, asked: GraphicsQuality.Low);
        Assert.Equal(GraphicsQuality.Low, rt.Graphics.Quality);
        Quit(rt);
        // Reading High again shows that the Low asked for in the previous run did not overwrite
        // the stored choice.
        rt = Start(dir, software: true);
        Assert.Equal(GraphicsQuality.High, rt.Graphics.Quality);
        Quit(rt);
    }

    [Fact]
    public void The_reset_key_forgets_the_choice_and_the_first_start_rule_applies_again()
    {
        var dir = Directory.CreateTempSubdirectory("parkway-quality-").FullName;
        var rt = Start(dir, software: true);
        // Low was picked at the start and this makes it High, so finding Low after the reset
        // proves that the choice was made afresh.
        QualityManager.Instance!.OnClick_SetQuality();
        rt.Input.PressKey(Key.D);
        rt.Run(1);
        GameManager.Instance!.OnClick_ResetYes(); // the reset asks first
        rt.Run(5);
        Assert.Equal(GraphicsQuality.Low, rt.Graphics.Quality);
        Quit(rt);
    }
}
