/*
 * Steps a client harness frame by frame and checks what the application object does with work
 * queued from other threads, throwing actions, connectivity changes and a store that cannot be
 * written. Tests that depend on that object touch G.App first, because its first use runs the
 * start-up that creates it. Queued actions wait until the next h.Frame() call, so checks before
 * and after a frame tell queueing from running. The remaining tests cover a wait on unscaled time
 * and the error log slots.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Framework;

public class ApplicationObjectTests
{
    [Fact]
    public void Work_queued_on_other_threads_runs_in_order_on_the_main_thread()
    {
        using var h = new ClientHarness(withServer: false);
        _ = G.App;
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();
        var worker = new Thread(() =>
        {
            // Both values are taken when the action runs, not when it is queued, so the pairs
            // number the runs and show the thread that drained the queue.
            for (int i = 0; i < 3; i++) ApplicationObject.ExecuteOnMainThread(() => ran.Add((ran.Count, Environment.CurrentManagedThreadId)));
        });
        worker.Start();
        worker.Join();
        // The worker has ended, so all three actions are queued by now. An empty list proves that
        // queueing does not run them on the calling thread.
        Assert.Empty(ran);
        h.Frame();
        Assert.Equal(new[] { (0, main), (1, main), (2, main) }, ran);
    }

    [Fact]
    public void A_throwing_action_ends_the_frame_and_later_actions_run_next_frame()
    {
        using var h = new ClientHarness(withServer: false);
        _ = G.App;
        var ran = new List<string>();
        // The queue is then a, throw, c. Running a appends the inner action behind c, and the
        // throw ends the first frame with c and the inner action left. The second frame runs these
        // two in that order, and the throwing action is not tried again.
        ApplicationObject.ExecuteOnMainThread(() => { ran.Add("a"); ApplicationObject.ExecuteOnMainThread(() => ran.Add("queued inside")); });
        ApplicationObject.ExecuteOnMainThread(() => throw new InvalidOperationException("bad"));
        ApplicationObject.ExecuteOnMainThread(() => ran.Add("c"));
        h.Frame();
        Assert.Equal(new[] { "a" }, ran);
        h.Frame();
        Assert.Equal(new[] { "a", "c", "queued inside" }, ran);
    }

    [Fact]
    public void Reachability_is_reported_only_when_the_connection_flag_changes_too()
    {
        using var h = new ClientHarness();
        var seen = new List<NetworkReachability>();
        G.EventSystem.RegisterListener<OnInternetReachabilityChanged>(e => seen.Add(e.State));
        h.Connect();
        Assert.Empty(seen);                           // connected on the same network: the flag changed, the network did not

        Platform.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        for (int i = 0; i < 5; i++) h.Frame();
        Assert.Empty(seen);                           // network changed, flag did not

        Platform.Reachability = NetworkReachability.NotReachable;
        h.Frame();
        // Losing the network changes the reachability and the connection flag together, so this
        // one frame reports one event.
        Assert.Equal(new[] { NetworkReachability.NotReachable }, seen);
    }

    [Fact]
    public void The_unscaled_wait_runs_while_game_time_stands_still()
    {
        using var h = new ClientHarness(withServer: false);
        // With a time scale of 0 the game clock stands still, so only a wait that counts unscaled
        // time can end.
        Time.TimeScale = 0;
        var wait = new WaitForUnscaledSeconds(0.1f);
        // The wait must still hold after 0, 1, 2 and 3 frames and be over after 6. The exact frame
        // in which it ends is left open.
        for (int i = 0; i < 4; i++) { Assert.True(wait.KeepWaiting); h.Frame(); }
        h.Frame(); h.Frame();
        Assert.False(wait.KeepWaiting);
    }

    [Theory]
    [InlineData("the save cannot land")]
    [InlineData("the store cannot be read at the start")]
    public void A_store_that_cannot_be_kept_is_told_to_the_player_once_and_the_game_goes_on(string failure)
    {
        string data = Path.Combine(Path.GetTempPath(), "tressvane-unsaved-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, Prefs.FileName);
        FileStream? held = null;
        try
        {
            // A directory under the temporary file's name stops that file from being created, so
            // the save fails before it can replace the store.
            if (failure == "the save cannot land") Directory.CreateDirectory(file + AtomicFile.TempSuffix);
            else
            {
                File.WriteAllText(file, "{\"version\":1,\"entries\":[]}");
                // FileShare.None keeps the store locked while the harness starts, so the first
                // read of it fails. The lock is released right after that.
                held = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            using var h = new ClientHarness(withServer: false, dataFolder: data);
            held?.Dispose();
            _ = G.App;
            Net_ST.SAVETEXT("gem", "50");
            // Many frames leave room for repeated save attempts, so a count of exactly one shows
            // that the notice is not repeated.
            for (int i = 0; i < 500; i++) h.Frame();
            Assert.Equal(1, h.Host.Toasts.Count(t => t == ApplicationObject.UnsavedNotice));
            Assert.Equal("50", Net_ST.LOADTEXT("gem", "0"));
        }
        finally
        {
            // Disposing twice does no harm. This call matters when the harness constructor throws,
            // since an open handle can block deleting the folder.
            held?.Dispose();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Error_log_slots()
    {
        using var h = new ClientHarness(withServer: false);
        Assert.Equal(("", 0), (ApplicationObject.GetLastErrorLog(), ApplicationObject.GetErrorLogCount()));
        ApplicationObject.SaveErrorLog("one");
        // Removing the last log while it is the only one leaves it in place, so the count stays 1.
        // After "two" is saved, a removal takes that one away and "one" is the last again.
        ApplicationObject.RemoveLastErrorLog();
        Assert.Equal(1, ApplicationObject.GetErrorLogCount());
        ApplicationObject.SaveErrorLog("two");
        Assert.Equal("two", ApplicationObject.GetLastErrorLog());
        ApplicationObject.RemoveLastErrorLog();
        Assert.Equal(("one", 1), (ApplicationObject.GetLastErrorLog(), ApplicationObject.GetErrorLogCount()));
    }
}
