/*
 * Drives the static Logger through HostWorld frames, with a local DevServerHost receiving the
 * reports. A logged error joins a queue, an upload check comes once a second, and the fifth check
 * posts the whole queue, provided that no earlier post is still in flight. The tests therefore
 * alternate between stepping frames and waiting on UploadInFlight or on the server's received
 * bodies, since a post finishes in its own time. LoggerHelper's Startup ties Logger to the loop
 * and the engine log; the test that leaves it out calls the check by hand. Logger's state is
 * static, and the counts assume an empty queue once a new HostWorld exists.
 */
using DevServer;
using Engine;
using nkorvu;

namespace Host.Tests.Core;

public class LoggerTests
{
    /// <summary>
    /// Device and build values are read live so that the text matches on any machine; the others
    /// are the literals that SetIdentity stores, so change both together. The message ends with a
    /// space, which the joined post follows with its own separator.
    /// </summary>
    private static string ExpectedLine(string message) =>
        $"clientversion:1.2.3 uid: 42 device:{App.DeviceModel}/{App.DeviceId} ip:10.0.0.1 platname:android " +
        $"platChannel:outnet scenename:Battle debug_build_ver:{Logger.DEBUG_BUILD_VER} \n {message} ";

    private static void SetIdentity()
    {
        Logger.clientVerstion = "1.2.3";
        Logger.loginUid = "42";
        Logger.localIP = "10.0.0.1";
        Logger.platName = "android";
        Logger.sceneName = "Battle";
    }

    /// <summary>Steps whole seconds (each one upload check) and waits for a started post to finish.</summary>
    private static void Seconds(HostWorld world, int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Loop.Frame(1.0);
            // Without this wait the next check could come while the post is still open and be held
            // back. It gives up after ten seconds and leaves it to the caller's assertions to
            // notice.
            SpinWait.SpinUntil(() => !Logger.UploadInFlight, 10_000);
        }
    }

    [Fact]
    public async Task Errors_in_one_window_go_out_as_one_post_of_joined_report_lines()
    {
        using var world = new HostWorld();
        await using var server = await DevServerHost.StartAsync();
        {
            Logger.errorReportUri = server.Url + ReportEndpoint.Path;
            LoggerHelper.Instance.Startup();
            SetIdentity();
            Logger.LogError("a {0}", 5);
            // Without arguments the text is kept as it is, braces included. With too few, as in
            // the next call, the raw format is reported and the argument is dropped.
            Logger.LogError("plain {0} text");
            Logger.LogError("{0} {1}", "too few");
            // This half second puts the clock at 4.5 s after the four steps below, still short of
            // the fifth check, which comes with the step after that.
            world.Loop.Frame(0.5);
            Seconds(world, 4);
            Assert.Empty(server.Reports.Bodies);
            Seconds(world, 1);
            // The separator follows every line, the last one too, so the body ends with it.
            string expected = ExpectedLine("a 5") + " | \n" + ExpectedLine("plain {0} text") + " | \n" +
                              ExpectedLine("{0} {1}") + " | \n";
            Assert.Equal(new[] { expected }, server.Reports.Bodies);
            // Not white-listed: nothing reached the engine's error log.
            Assert.DoesNotContain(world.Lines, l => l.Type == LogType.Error);
        }
    }

    [Fact]
    public async Task Upload_in_flight_holds_the_queue_and_the_gate_reopens_after_a_failure()
    {
        using var world = new HostWorld();
        await using var server = await DevServerHost.StartAsync();
        {
            Logger.errorReportUri = server.Url + ReportEndpoint.Path;
            server.Reports.Fail = true;
            // Set before the first post goes out, so that the request arrives but stays
            // unanswered, and then fails once it is released.
            server.Reports.HoldReplies();
            LoggerHelper.Instance.Startup();
            Logger.LogError("first");
            // Frames are stepped directly because Seconds would sit out its ten-second limit on
            // each step while the reply is held.
            for (int i = 0; i < 5; i++) world.Loop.Frame(1.0);
            Assert.True(SpinWait.SpinUntil(() => server.Reports.Bodies.Count == 1, 10_000));
            Assert.True(Logger.UploadInFlight);

            Logger.LogError("second");
            // The fifth check falls due again here, but the open post keeps "second" in the queue.
            for (int i = 0; i < 5; i++) world.Loop.Frame(1.0);
            Assert.Single(server.Reports.Bodies);
            Assert.Equal(1, Logger.QueuedReportCount);

            server.Reports.ReleaseReplies();
            Assert.True(SpinWait.SpinUntil(() => !Logger.UploadInFlight, 10_000));
            server.Reports.Fail = false;
            Seconds(world, 5);
            // Two bodies in total: the failed batch was not posted again by itself, and the later
            // one got through.
            Assert.Equal(2, server.Reports.Bodies.Count);
            Assert.Contains("second", server.Reports.Bodies.Last());
        }
    }

    [Fact]
    public async Task A_post_that_times_out_reopens_the_gate_and_the_next_batch_goes_out()
    {
        using var world = new HostWorld();
        await using var server = await DevServerHost.StartAsync();
        {
            Logger.errorReportUri = server.Url + ReportEndpoint.Path;
            // Short enough for the post to give up well within the ten-second wait below.
            Logger.ReportTimeout = TimeSpan.FromMilliseconds(200);
            server.Reports.HoldReplies();
            LoggerHelper.Instance.Startup();
            Logger.LogError("first");
            for (int i = 0; i < 5; i++) world.Loop.Frame(1.0);
            Assert.True(SpinWait.SpinUntil(() => server.Reports.Bodies.Count == 1, 10_000));
            // The server never answers: only the post's own time-out can reopen the gate.
            Assert.True(SpinWait.SpinUntil(() => !Logger.UploadInFlight, 10_000));

            // Replies are let go before the next error, or the second post would time out as well.
            server.Reports.ReleaseReplies();
            Logger.LogError("second");
            Seconds(world, 5);
            Assert.Equal(2, server.Reports.Bodies.Count);
            Assert.Contains("second", server.Reports.Bodies.Last());
        }
    }

    /// <summary>
    /// The first address does not parse as an absolute URI; the second does, but its scheme is not
    /// HTTP, so the two can fail at different steps of starting a post.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_upload_that_cannot_start_does_not_close_the_gate_for_good(string address)
    {
        using var world = new HostWorld();
        Logger.errorReportUri = address;
        LoggerHelper.Instance.Startup();
        Logger.LogError("lost");
        // Six checks take the queue past the fifth, where the upload is tried.
        Seconds(world, 6);
        Assert.False(Logger.UploadInFlight);
        // The batch has left the queue although it could not be sent; it is given up, not kept for
        // a later try.
        Assert.Equal(0, Logger.QueuedReportCount);
    }

    [Fact]
    public async Task Empty_queue_at_the_fifth_check_sends_nothing_and_the_counter_wraps_past_1000()
    {
        using var world = new HostWorld();
        await using var server = await DevServerHost.StartAsync();
        {
            Logger.errorReportUri = server.Url + ReportEndpoint.Path;
            // There is no Startup here, so the loop adds no checks of its own. 200 of these calls
            // are multiples of five with an empty queue, and the single body expected at the end
            // proves that none of them posted.
            for (int i = 0; i < 1004; i++) Logger.CheckReportError();
            // 1005 is the first multiple of five above 1000: the counter goes back to 0 there, so the
            // next upload waits five checks again.
            Logger.CheckReportError();
            Logger.LogError("x");
            for (int i = 0; i < 4; i++) Logger.CheckReportError();
            Assert.Equal(1, Logger.QueuedReportCount);
            Logger.CheckReportError();
            Assert.Equal(0, Logger.QueuedReportCount);
            // The queue empties as soon as the check takes the batch, while the request reaches
            // the server later, so its arrival is waited for separately.
            Assert.True(SpinWait.SpinUntil(() => server.Reports.Bodies.Count == 1, 10_000));
        }
    }

    [Fact]
    public void Engine_errors_and_exceptions_become_one_report_each_warnings_none()
    {
        using var world = new HostWorld();
        LoggerHelper.Instance.Startup();
        // With the white list on, LogError also writes to the engine log, which Logger listens to.
        // The flag is static, so the finally block turns it off again.
        Setting.isWhiteList = true;
        try
        {
            Log.Warning("just a warning");
            Assert.Equal(0, Logger.QueuedReportCount);
            Log.Write("engine broke", LogType.Exception, "at Somewhere()");
            Assert.Equal(1, Logger.QueuedReportCount);
            // White-listed: LogError writes to the engine error log, which must not come back as a second report.
            Logger.LogError("host error");
            Assert.Equal(2, Logger.QueuedReportCount);
            Assert.Contains(world.Lines, l => l.Type == LogType.Error && l.Line == "host error");
        }
        finally { Setting.isWhiteList = false; }
    }

    [Fact]
    public void An_engine_error_raised_while_reporting_an_engine_error_does_not_come_back()
    {
        using var world = new HostWorld();
        LoggerHelper.Instance.Startup();
        // The handler logs an engine error from inside Logger's own error event. If that error
        // were reported too, it would raise the event again and never end.
        Action<string> echo = message => Log.Error("while reporting: " + message);
        Logger.ErrorLogged += echo;
        try
        {
            Log.Error("engine broke");
            Assert.Equal(1, Logger.QueuedReportCount);
            Assert.Equal(1, Logger.ErrorCount);
            // The nested error still reaches the engine log; only its report is left out.
            Assert.Contains(world.Lines, l => l.Type == LogType.Error && l.Line.StartsWith("while reporting: engine broke \n"));
        }
        finally { Logger.ErrorLogged -= echo; }
    }

    [Fact]
    public void Lines_from_other_threads_reach_the_main_thread_next_frame_in_order()
    {
        using var world = new HostWorld();
        LoggerHelper.Instance.Startup();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Logger.LogToMainThread("t{0}-{1}", t, i);
        })).ToList();
        threads.ForEach(t => t.Start());
        // With all threads finished, the 200 lines are already waiting when the frame runs, so one
        // frame must deliver them all.
        threads.ForEach(t => t.Join());
        Logger.LogErrorToMainThread("err {0}", 1);
        int mainThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        // Notes the thread on which each line is written; it is opened before the frame so that it
        // sees the delivery.
        using var threadOf = new TestSupport.LogCapture((_, _, _) => seenOn.Add(Environment.CurrentManagedThreadId));
        Assert.DoesNotContain(world.Texts(), l => l.Contains("t0-0"));
        world.Loop.Frame();
        var lines = world.Texts();
        for (int t = 0; t < 4; t++)
        {
            // Order is promised only within one thread, so each thread's lines are picked out and
            // compared alone. The number after the last dash is the index: "t2-17" gives 17.
            var mine = lines.Where(l => l.Contains($" -- t{t}-")).Select(l => int.Parse(l[(l.LastIndexOf('-') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, 50), mine);
        }
        Assert.Equal(1, Logger.QueuedReportCount);
        Assert.All(seenOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void Assert_GetUseTime_and_timing_lines()
    {
        using var world = new HostWorld();
        Logger.Assert(true, "never");
        Assert.Equal(0, Logger.QueuedReportCount);
        Logger.Assert(false, "value {0}", 7);
        Assert.Equal(1, Logger.QueuedReportCount);
        Assert.Equal(0, Logger.GetUseTime());
        Assert.EndsWith(" mb", Logger.GetUseMemory());
        float start = Logger.Watch();
        // Elapsed time follows the world's clock, not real time, so a frame of 1.25 s gives
        // exactly 1250 ms.
        world.Loop.Frame(1.25);
        Logger.LogWithTime("step", start);
        Assert.Contains("step, use 1250ms", world.Texts());
    }
}
