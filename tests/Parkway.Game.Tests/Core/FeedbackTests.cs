/*
 * Checks the sound and vibration switches and the limit on how often a haptic pulse goes out. Each
 * test runs one frame before it uses the class-wide managers.
 */
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Tests.Core;

public class FeedbackTests
{
    [Fact]
    public void First_run_turns_sound_and_vibration_on_and_the_buttons_toggle_them()
    {
        var g = new GameFixture();
        g.Frames(1);
        // Each setting has a second key with the prefix "f_"; after the first frame all four hold
        // 1.
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { "f_audio", "audio", "f_vibration", "vibration" }.Select(k => g.Prefs.GetInt(k)));
        var audio = AudioManager.Instance!;
        Assert.Equal(SpriteNames.ToggleOn, audio.audioBtn!.Sprite!.Name);
        audio.audioBtn.GameObject.GetComponentInParent<Parkway.Engine.UI.UIButton>()!.Click();
        Assert.False(audio.isAudio);
        Assert.Equal(0, g.Prefs.GetInt("audio"));
        Assert.Equal(SpriteNames.ToggleOff, audio.audioBtn.Sprite!.Name);
    }

    /// <summary>
    /// At 60 frames per second, 6 frames are 0.1 s, under the 0.25 s limit, so the second call is
    /// swallowed; 18 frames are 0.3 s and let it through.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 1)]     // 0.1 s apart: one pulse
    [InlineData(true, 18, 2)]    // 0.3 s apart: two
    [InlineData(false, 18, 0)]   // vibration off: none
    public void Pulses_are_limited_to_one_per_quarter_second(bool on, int gapFrames, int pulses)
    {
        var g = new GameFixture();
        g.Frames(1);
        var v = VibrationManager.Instance!;
        if (!on) v.OnClick_SetVibration();
        var haptics = (CountingHaptics)g.Runtime.Haptics;
        v.Vibration();
        g.Frames(gapFrames);
        v.Vibration();
        Assert.Equal(pulses, haptics.Pulses);
        Assert.Equal(on, v.isVibration);
    }
}
