using Parkway.Desktop.Rendering;

namespace Parkway.Desktop.Tests;

public class WorkerCrewTests
{
    [Fact]
    public async Task Every_share_runs_once_a_job_share_0_on_the_calling_thread_through_quick_runs_roused_or_not()
    {
        using var crew = new WorkerCrew("Test");
        var runs = new int[crew.Shares];
        var threads = new int[crew.Shares];
        int caller = -1;
        Action<int> job = i =>
        {
            Interlocked.Increment(ref runs[i]);
            threads[i] = Environment.CurrentManagedThreadId;
            // Uneven shares: a quick helper must not take a slow one's turn in the next round.
            if (i == 1) Thread.SpinWait(2000);
        };
        // Run on its own thread, so a crew that lost a helper's turn fails the test rather than hanging it.
        var rounds = Task.Run(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            for (int round = 0; round < 3000; round++)
            {
                if (round % 3 == 0) crew.Wake();
                if (round % 7 == 0)
                {
                    crew.Wake();
                    crew.Rest(); // roused for a job that did not come
                }
                crew.Run(job);
            }
        });
        await rounds.WaitAsync(TimeSpan.FromSeconds(60)); // throws when the crew stopped handing out jobs
        Assert.All(runs, n => Assert.Equal(3000, n));
        Assert.Equal(caller, threads[0]);
        Assert.Equal(threads.Length, threads.Distinct().Count()); // helpers are threads of their own
    }

    [Fact]
    public void A_share_s_exception_surfaces_from_Run_after_the_other_shares_ended_and_the_crew_runs_on()
    {
        using var crew = new WorkerCrew("Test");
        int ended = 0;
        var e = Assert.Throws<InvalidOperationException>(() => crew.Run(i =>
        {
            if (i == crew.Shares - 1) throw new InvalidOperationException("share failed");
            Thread.Sleep(20);
            Interlocked.Increment(ref ended);
        }));
        Assert.Equal("share failed", e.Message);
        Assert.Equal(crew.Shares - 1, ended);
        int again = 0;
        crew.Run(_ => Interlocked.Increment(ref again));
        Assert.Equal(crew.Shares, again);
    }
}
