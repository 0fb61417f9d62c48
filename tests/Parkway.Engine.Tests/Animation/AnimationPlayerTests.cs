/*
 * Steps a small scene in fixed slices of game time and checks what an AnimationPlayer has written
 * to its object by then. Most tests get their runtime and player from Rig, start a clip by name,
 * run a counted number of steps and compare the transform with the value the curve has at that
 * moment. Pulse drives only scale and Slide only the X position, so the effect of one clip can be
 * told from that of the other. The step is 1/60 s, which turns step counts into clip times: 30
 * steps are half a second.
 */
using System.Numerics;
using Parkway.Engine.Animation;
using Parkway.Engine.Tests.Core;
using Parkway.Engine.UI;

namespace Parkway.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// The scale goes 1, 2, 1 over half a second, so a finished pulse leaves the object at its
    /// starting scale and the peak at 0.25 s is the value that proves it moved.
    /// </summary>
    private static AnimationClip Pulse(string name = "Pulse") =>
        new AnimationClip(name).SetScaleCurve(new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.25f, 2f), new Keyframe(0.5f, 1f)));

    /// <summary>
    /// Ten units in one second on a straight line, so X reads as ten times the clip time: 5 after
    /// 30 steps.
    /// </summary>
    private static AnimationClip Slide(string name = "Slide") =>
        new AnimationClip(name).SetCurve(AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 10f));

    /// <summary>
    /// The player is assigned inside the setup callback, so it can be returned only because the
    /// callback has run by the time Start returns.
    /// </summary>
    private static (Runtime rt, AnimationPlayer player) Rig(params AnimationClip[] clips)
    {
        AnimationPlayer player = null!;
        var rt = TestScene.Start(s =>
        {
            player = s.CreateObject("Thing").AddComponent<AnimationPlayer>();
            foreach (var c in clips) player.AddClip(c);
        });
        return (rt, player);
    }

    [Fact]
    public void A_clip_plays_on_game_time_ends_on_its_last_key_and_stops()
    {
        var (rt, player) = Rig(Pulse());
        Assert.True(player.Play("Pulse"));
        // 15 steps make 0.25 s, the middle key, where the scale is 2.
        rt.Run(15, TestScene.Dt);
        Assert.Equal(2f, player.Transform.LocalScale.Y, 3);
        // 29 steps in all are about 0.483 s, just short of the end at 0.5 s; the next two pass it,
        // at about 0.517 s.
        rt.Run(14, TestScene.Dt);
        Assert.True(player.IsPlaying);
        rt.Run(2, TestScene.Dt);
        Assert.False(player.IsPlaying);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        // The time rests on the last key, not on the 0.517 s that the steps added up to.
        Assert.Equal(0.5f, player["Pulse"]!.Time);

        // With game time frozen, 60 steps add nothing to the clip; the 0 read below also shows
        // that Play rewound it from 0.5.
        rt.Time.TimeScale = 0f;
        player.Play("Pulse");
        rt.Run(60, TestScene.Dt);
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, player["Pulse"]!.Time);
    }

    [Fact]
    public void Playing_a_clip_stops_the_others_and_replaying_starts_over()
    {
        var (rt, player) = Rig(Pulse(), Slide());
        player.Play("Slide");
        rt.Run(30, TestScene.Dt);
        Assert.Equal(5f, player.Transform.LocalPosition.X, 3);
        player.Play("Pulse");
        Assert.False(player.IsPlayingClip("Slide"));
        rt.Run(30, TestScene.Dt);
        // The stopped clip leaves its property where it was.
        Assert.Equal(5f, player.Transform.LocalPosition.X, 3);

        player.Play("Pulse");
        rt.Run(10, TestScene.Dt);
        // No step follows this second Play, so the rewind and the first key's scale must be
        // applied within the call itself.
        player.Play("Pulse");
        Assert.Equal(0f, player["Pulse"]!.Time);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_keeps_the_playing_clip()
    {
        var (rt, player) = Rig(Slide());
        player.Play("Slide");
        Assert.False(player.Play("Missing"));
        Assert.True(player.IsPlayingClip("Slide"));
        Assert.Null(player["Missing"]);
    }

    [Fact]
    public void A_looping_clip_wraps_until_stopped()
    {
        var slide = Slide();
        slide.WrapMode = WrapMode.Loop;
        var (rt, player) = Rig(slide);
        player.Play("Slide");
        // 90 steps are 1.5 s of a one-second clip, which wraps to 0.5 s and X = 5; without the
        // loop X would stay at 10.
        rt.Run(90, TestScene.Dt);
        Assert.True(player.IsPlaying);
        Assert.Equal(5f, player.Transform.LocalPosition.X, 2);
        // Stopping leaves X at 5 instead of putting back the value from before the clip.
        player.Stop();
        rt.Run(10, TestScene.Dt);
        Assert.Equal(5f, player.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void A_clip_started_on_a_hidden_object_waits_and_plays_once_shown()
    {
        var (rt, player) = Rig(Slide());
        player.GameObject.SetActive(false);
        // Play on a hidden object is remembered but its time stands still, so the 30 steps after
        // showing it count from 0 and reach X = 5, not 10.
        player.Play("Slide");
        rt.Run(30, TestScene.Dt);
        Assert.Equal(0f, player["Slide"]!.Time);
        player.GameObject.SetActive(true);
        rt.Run(30, TestScene.Dt);
        Assert.Equal(5f, player.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_each_time_the_object_is_shown()
    {
        AnimationPlayer player = null!;
        var rt = TestScene.Start(s =>
        {
            var go = s.CreateObject("Hand");
            // Hidden before the player is added, so the first showing comes only after the clip
            // and the flag are set.
            go.SetActive(false);
            player = go.AddComponent<AnimationPlayer>();
            player.Clip = Slide("Tap");
            player.PlayAutomatically = true;
        });
        rt.Run(5, TestScene.Dt);
        Assert.False(player.IsPlaying);
        player.GameObject.SetActive(true);
        // The clip starts within SetActive, with no step in between.
        Assert.True(player.IsPlayingClip("Tap"));
        // 1.5 s outlasts the one-second clip and leaves X at 10, so the 0 read after hiding and
        // showing again proves a fresh start.
        rt.Run(90, TestScene.Dt);
        Assert.False(player.IsPlaying);
        player.GameObject.SetActive(false);
        player.GameObject.SetActive(true);
        Assert.Equal(0f, player.Transform.LocalPosition.X);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Anchored_curves_move_canvas_elements_and_leave_the_other_axes_alone()
    {
        RectTransform rect = null!;
        AnimationPlayer player = null!;
        var rt = TestScene.Start(s =>
        {
            var go = s.CreateObject("Badge");
            rect = go.AddComponent<RectTransform>();
            rect.AnchoredPosition = new Vector2(3, 4);
            player = go.AddComponent<AnimationPlayer>();
            player.AddClip(new AnimationClip("Bob").SetCurve(AnimatedProperty.AnchoredPositionY, AnimationCurve.Linear(0f, 10f, 1f, 20f)));
            // Far is added but not played: X must keep its 3 while Bob takes Y from 10 to 20.
            player.AddClip(new AnimationClip("Far").SetCurve(AnimatedProperty.AnchoredPositionX, AnimationCurve.Linear(0f, 0f, 1f, 50f)));
        });
        player.Play("Bob");
        rt.Run(60, TestScene.Dt);
        Assert.Equal(new Vector2(3, 20), rect.AnchoredPosition);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        Assert.Equal(1f, player["Bob"]!.Clip.Length);
    }
}
