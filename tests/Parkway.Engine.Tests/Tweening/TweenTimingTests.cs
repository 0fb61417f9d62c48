/*
 * Pins down when tweens advance, call back, loop, complete and die, counted in frames. Tests
 * create tweens either between steps, where the next step is their first, or through MakeInUpdate,
 * where the creating frame does not count and results are measured from the frame it returns.
 * Handlers record frame numbers or flags that are compared after stepping, often well past the
 * expected end so that late or repeated calls would show.
 */
using System.Numerics;
using Parkway.Engine.Tweening;

namespace Parkway.Engine.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// Moves from the origin run along X from 0 to 10, so X / 10 is the eased progress.
    /// </summary>
    private static readonly Vector3 Far = new(10, 0, 0);

    /// <summary>
    /// The last column is duration * fps, except that a zero duration still takes one frame: it
    /// finishes on the first advance, not at creation.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 60)]
    [InlineData(0.5f, 60, 30)]
    [InlineData(2.5f, 60, 150)]
    [InlineData(1f, 50, 50)] // 1/50 s is a hair short as a float
    [InlineData(0.3f, 30, 9)]
    [InlineData(0f, 60, 1)]
    public void A_tween_made_in_an_update_first_advances_next_frame_and_ends_duration_later(float duration, int fps, int frames)
    {
        var rig = new TweenRig();
        var updates = new List<long>();
        var completions = new List<(long Frame, Vector3 Position)>();
        long made = rig.MakeInUpdate(() => rig.Tweens.Move(rig.Box, Far, duration)
            .OnUpdate(() => updates.Add(rig.Frame))
            .OnComplete(() => completions.Add((rig.Frame, rig.Box.Position))));

        // The creating frame is over and the box has not moved yet, even for the zero duration.
        Assert.Equal(Vector3.Zero, rig.Box.Position);
        // Only these steps use the row's frame rate. The 30 spare frames would add a second
        // completion or a later update if the tween did not stop.
        rig.Step(frames + 30, 1f / fps);

        Assert.Equal(made + 1, updates[0]);
        Assert.Equal(made + frames, updates[^1]);
        Assert.Equal(new[] { (made + frames, Far) }, completions);
        Assert.Equal(Far, rig.Box.Position);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.25f, 15)]
    [InlineData(0f, 1)]
    public void A_timer_calls_back_once_after_its_time(float seconds, int frames)
    {
        var rig = new TweenRig();
        var calls = new List<long>();
        long made = rig.MakeInUpdate(() => rig.Tweens.Delay(seconds, () => calls.Add(rig.Frame)));
        // Spare frames again, so that a timer firing twice would leave two entries in the list.
        rig.Step(frames + 30);
        Assert.Equal(new[] { made + frames }, calls);
    }

    [Fact]
    public void Tweens_made_while_the_scene_is_built_advance_from_the_first_frame()
    {
        var completions = new List<long>();
        Runtime rt = null!;
        // The lambda captures rt before it is assigned, which works because it reads the variable
        // only on completion. The expected frame is an absolute 60, so frame 1 already counts,
        // unlike for a tween made during an Update.
        rt = new Runtime(new SceneBuilder[]
        {
            s => s.Tweens.Move(s.CreateObject("Box").Transform, Far, 1f).OnComplete(() => completions.Add(rt.Time.FrameCount)),
        }, log: new MemoryLog());
        rt.Start();
        rt.Run(90);
        Assert.Equal(new[] { 60L }, completions);
    }

    /// <summary>
    /// The last two columns are frames after creation. A 0.5 s delay fills 30 frames, so motion
    /// shows at 31 and ends at 90. For 0.505 s the delay takes 30.3 frames: step 31 spends its
    /// remaining 0.7 on motion, and the end at 60.6 falls in frame 61. With zero duration there is
    /// no in-between position, hence -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 31, 90)]
    [InlineData(1f, 0.5f, 61, 90)]
    [InlineData(0.25f, 0f, -1, 15)]
    [InlineData(0.505f, 0.505f, 31, 61)] // the rest of the step that ends the delay counts
    public void A_delay_holds_the_start_for_exactly_its_length(float delay, float duration, int firstMove, int end)
    {
        var rig = new TweenRig();
        long firstMoved = -1, completed = -1;
        // The bounds on X skip updates that still show the start value as well as the final one,
        // so only a true in-between position is recorded.
        long made = rig.MakeInUpdate(() => rig.Tweens.Move(rig.Box, Far, duration).SetDelay(delay)
            .OnUpdate(() => { if (firstMoved < 0 && rig.Box.Position.X > 1e-3f && rig.Box.Position.X < 10f) firstMoved = rig.Frame; })
            .OnComplete(() => completed = rig.Frame));
        rig.Step(end + 30);

        Assert.Equal(made + end, completed);
        Assert.Equal(firstMove < 0 ? -1 : made + firstMove, firstMoved);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_has_passed()
    {
        var rig = new TweenRig();
        var tween = rig.Tweens.MoveLocalAxis(rig.Box, 0, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        rig.Step(10);
        // Frame 10 lies inside the 30-frame delay. After 60 frames the tween is half way through
        // its motion: 4 + (10 - 4) / 2 = 7, whereas a start read at creation would give 5.
        rig.Box.Position = new Vector3(4, 0, 0);
        rig.Step(20 + 30);
        Assert.Equal(7f, rig.Box.Position.X, 3);
        Assert.True(tween.IsActive);
    }

    /// <summary>
    /// Halving the scale doubles 60 frames to 120. At scale 0 a game-time tween never ends within
    /// the 200 steps, which -1 stands for, while a real-time one still takes 60.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(0.5f, false, 120)]
    [InlineData(2f, false, 30)]
    [InlineData(0f, false, -1)]
    [InlineData(0f, true, 60)]
    [InlineData(0.5f, true, 60)]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_ones_do_not(float timeScale, bool realtime, int frames)
    {
        var rig = new TweenRig();
        rig.Runtime.Time.TimeScale = timeScale;
        long completed = -1;
        long made = rig.MakeInUpdate(() => rig.Tweens.Move(rig.Box, Far, 1f).SetUpdate(realtime)
            .OnComplete(() => completed = rig.Frame));
        rig.Step(200);

        if (frames < 0)
        {
            Assert.Equal(-1, completed);
            Assert.Equal(Vector3.Zero, rig.Box.Position);
        }
        else
        {
            Assert.Equal(made + frames, completed);
        }
    }

    [Fact]
    public void A_frozen_tween_picks_up_where_it_stopped_when_time_runs_again()
    {
        var rig = new TweenRig();
        var tween = rig.Tweens.Move(rig.Box, Far, 1f).SetEase(Ease.Linear);
        rig.Step(30);
        // The 100 frozen frames add nothing: 30 frames were played before, so 29 more leave the
        // tween active and the 30th completes it.
        rig.Runtime.Time.TimeScale = 0f;
        rig.Step(100);
        Assert.Equal(5f, rig.Box.Position.X, 4);
        rig.Runtime.Time.TimeScale = 1f;
        rig.Step(29);
        Assert.True(tween.IsActive);
        rig.Step();
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_made_in_a_completion_handler_starts_counting_in_the_next_frame()
    {
        var rig = new TweenRig();
        var other = rig.CreateObject("Other", Vector3.Zero);
        long firstUpdate = -1, secondDone = -1;
        // The first move completes at made + 60. The one started in its handler skips that frame,
        // first updates at 61 and ends 30 frames later at 90.
        long made = rig.MakeInUpdate(() => rig.Tweens.Move(rig.Box, Far, 1f).OnComplete(() =>
            rig.Tweens.Move(other, Far, 0.5f)
                .OnUpdate(() => { if (firstUpdate < 0) firstUpdate = rig.Frame; })
                .OnComplete(() => secondDone = rig.Frame)));
        rig.Step(120);
        Assert.Equal(made + 61, firstUpdate);
        Assert.Equal(made + 90, secondDone);
        Assert.Equal(Far, other.Position);
    }

    /// <summary>
    /// Both creation orders are tried, since the victim may or may not have had its turn in the
    /// frame when the handler kills it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handler_can_kill_another_tween_before_or_after_it_in_the_frame(bool victimFirst)
    {
        var rig = new TweenRig();
        var victimObject = rig.CreateObject("Victim", Vector3.Zero);
        bool victimDone = false;
        Tween? victim = null;
        void MakeVictim() => victim = rig.Tweens.Move(victimObject, Far, 1f).SetId(7).OnComplete(() => victimDone = true);

        if (victimFirst) MakeVictim();
        rig.Tweens.Move(rig.Box, Far, 0.5f).OnComplete(() => rig.Tweens.Kill(7));
        if (!victimFirst) MakeVictim();

        rig.Step(30);
        var stoppedAt = victimObject.Position;
        rig.Step(60);

        Assert.False(victim!.IsActive);
        Assert.False(victimDone);
        Assert.Equal(stoppedAt, victimObject.Position);
        // Near frame 30 of 60 the default OutQuad ease puts X at about 7.5. The range leaves room
        // for the victim being one frame behind, and excludes both no motion and the end.
        Assert.InRange(stoppedAt.X, 5f, 9.9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_tag_stops_only_that_tag_and_completes_on_request(bool complete)
    {
        var rig = new TweenRig();
        var other = rig.CreateObject("Other", Vector3.Zero);
        var completions = new List<string>();
        rig.Tweens.Move(rig.Box, Far, 1f).SetId(3).OnComplete(() => completions.Add("box"));
        rig.Tweens.Scale(rig.Box, 2f, 1f).SetId(3).OnComplete(() => completions.Add("scale"));
        rig.Tweens.Move(other, Far, 1f).SetId(4).OnComplete(() => completions.Add("other"));
        rig.Step(20);
        var midway = rig.Box.Position;

        // Kill returns how many tweens it hit, and the tag must read as idle at once, without
        // another step.
        Assert.Equal(2, rig.Tweens.Kill(3, complete));
        Assert.False(rig.Tweens.IsTweening(3));
        Assert.True(rig.Tweens.IsTweening(4));
        rig.Step(60);

        if (complete)
        {
            // The two tagged tweens complete inside Kill, in creation order, long before the
            // untouched one reaches frame 60.
            Assert.Equal(new[] { "box", "scale", "other" }, completions);
            Assert.Equal(Far, rig.Box.Position);
            Assert.Equal(new Vector3(2f), rig.Box.LocalScale);
        }
        else
        {
            Assert.Equal(new[] { "other" }, completions);
            Assert.Equal(midway, rig.Box.Position);
        }
        Assert.Equal(Far, other.Position);
    }

    [Fact]
    public void A_new_move_on_the_same_tag_continues_from_where_the_killed_one_left_off()
    {
        var rig = new TweenRig();
        var target = new Vector3(0, 0, 10);
        bool firstDone = false;
        rig.Tweens.Move(rig.Box, Far, 1f).SetId(1).SetEase(Ease.Linear).OnComplete(() => firstDone = true);
        rig.Step(30);
        var handover = rig.Box.Position;

        rig.Tweens.Kill(1);
        rig.Tweens.Move(rig.Box, target, 1f).SetId(1).SetEase(Ease.Linear);
        rig.Step();
        // The hand-over is at X = 5, and the new tween covers 1/60 of the remaining way in its
        // first step, giving about (4.917, 0, 0.167). Had it started from the origin, X would be
        // 0.
        TweenAssert.Near(handover + (target - handover) / 60f, rig.Box.Position);

        rig.Step(60);
        Assert.Equal(target, rig.Box.Position);
        Assert.False(firstDone);
    }

    [Fact]
    public void Killing_a_target_kills_its_tweens_and_leaves_others()
    {
        var rig = new TweenRig();
        var other = rig.CreateObject("Other", Vector3.Zero);
        rig.Tweens.Move(rig.Box, Far, 1f);
        rig.Tweens.RotateLocal(rig.Box, new Vector3(0, 90, 0), 1f);
        rig.Tweens.Move(other, Far, 1f);
        rig.Step(10);

        // Selects by target instead of tag, and with complete both the move and the rotation jump
        // to their ends before any further step.
        rig.Tweens.KillAll(rig.Box, complete: true);
        Assert.Equal(Far, rig.Box.Position);
        Assert.Equal(90f, rig.Box.LocalEulerAngles.Y, 3);
        Assert.False(rig.Tweens.IsTweening(rig.Box));
        Assert.True(rig.Tweens.IsTweening(other));
    }

    [Fact]
    public void A_tween_dies_silently_with_its_destroyed_target()
    {
        var rig = new TweenRig();
        bool called = false;
        var tween = rig.Tweens.Move(rig.Box, Far, 1f).OnComplete(() => called = true);
        rig.Step(10);
        rig.Scene.Destroy(rig.Box.GameObject);
        rig.Step(100);
        // Asking for completion after the target is gone must not bring the handler back to life,
        // so the flag below stays false.
        tween.Kill(complete: true);

        Assert.False(tween.IsActive);
        Assert.False(called);
    }

    [Fact]
    public void A_tween_keeps_running_on_a_switched_off_object()
    {
        var rig = new TweenRig();
        // Switching the object off stops neither progress nor the writes to its transform.
        rig.Box.GameObject.SetActive(false);
        var tween = rig.Tweens.Move(rig.Box, Far, 1f);
        rig.Step(60);
        Assert.True(tween.IsComplete);
        Assert.Equal(Far, rig.Box.Position);
    }

    [Fact]
    public void Loops_restart_from_the_start_values_and_complete_once_at_the_end()
    {
        var rig = new TweenRig();
        var completions = new List<long>();
        rig.Tweens.Move(rig.Box, Far, 1f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions.Add(rig.Frame));
        // Frame 90 is half way through the second of three 60-frame loops, so X is back at 5. The
        // only completion comes at frame 180, and the box then rests on the end value, not the
        // start.
        rig.Step(90);
        Assert.Equal(5f, rig.Box.Position.X, 4);
        rig.Step(120);
        Assert.Equal(new[] { 180L }, completions);
        Assert.Equal(Far, rig.Box.Position);
    }

    [Fact]
    public void An_endless_loop_ends_only_when_killed()
    {
        var rig = new TweenRig();
        int completions = 0;
        var tween = rig.Tweens.Move(rig.Box, Far, 0.5f).SetLoops(-1).OnComplete(() => completions++);
        // 600 frames hold 20 full loops of 30 frames, and none of them may count as a completion.
        rig.Step(600);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        tween.Kill(complete: true);
        // The second Kill finds the tween already finished and must not call the handler again, so
        // the count stays at 1.
        tween.Kill(complete: true);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);
        Assert.Equal(Far, rig.Box.Position);
    }
}
