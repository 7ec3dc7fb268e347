/*
 * Sends requests through SimpleHttp to a development server and checks how often the callback
 * runs, what it receives and whether the request's helper object goes away. xUnit makes a new
 * instance for each test case, so InitializeAsync starts a fresh server before the test and
 * DisposeAsync stops it afterwards; the server's request record therefore holds only that case's
 * requests. The tests open a HostWorld and then move time on by running frames on its loop, since
 * nothing here waits on the wall clock for a time-out. A scene root named "SimpleHttp" stands for
 * a request still in progress.
 */
using DevServer;
using Engine;
using nkorvu;

namespace Host.Tests.Net;

public class SimpleHttpTests : IAsyncLifetime
{
    private DevServerHost _server;

    public async Task InitializeAsync() => _server = await DevServerHost.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Counts by the root object's name, so renaming the helper would make the checks for zero pass
    /// without proving anything; the checks for 1 and 2 would then fail.
    /// </summary>
    private static int Helpers() => SceneObject.Roots().Count(r => r.Name == "SimpleHttp");

    [Theory]
    [InlineData(HTTP_TYPE.POST, "param=abc", "param=abc")]
    [InlineData(HTTP_TYPE.GET, null, "get-ok")]
    public void Request_calls_back_once_with_the_reply_and_the_helper_goes(HTTP_TYPE type, string body, string expected)
    {
        using var world = new HostWorld();
        var replies = new List<string>();
        // Folds the three outcomes into one string: no request, an error, or the reply text. A
        // failed request then shows its reason in the comparison below.
        HttpCallback cb = www => replies.Add(www == null ? "<none>" : www.Error ?? www.Text);
        byte[] bytes = body == null ? null : DataUtils.StringToBytes(body);
        if (type == HTTP_TYPE.POST) SimpleHttp.HttpPost(_server.Url + "/echo", null, bytes, cb, 2f);
        else SimpleHttp.HttpGet(_server.Url + "/echo", null, bytes, cb, 2f);
        // The helper must exist as soon as the call returns, before any frame has run.
        Assert.Equal(1, Helpers());
        Assert.True(world.Loop.RunUntil(() => replies.Count > 0, 2000));
        // Three more frames give a second callback the chance to show up in the list before it is
        // compared.
        world.Loop.RunFrames(3);
        Assert.Equal(new[] { expected }, replies);
        Assert.Equal(0, Helpers());
        var request = _server.Echo.Requests.Single();
        Assert.Equal(type.ToString(), request.Method);
        if (type == HTTP_TYPE.POST) Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
    }

    [Theory]
    [InlineData(HTTP_TYPE.POST)]
    [InlineData(HTTP_TYPE.GET)]
    public void Time_out_calls_back_once_with_nothing_and_a_late_reply_changes_nothing(HTTP_TYPE type)
    {
        using var world = new HostWorld();
        world.Loop.IoWait = TimeSpan.Zero; // the peer never answers: no frame needs to wait for it
        int calls = 0;
        WebRequest got = null;
        HttpCallback cb = www => { calls++; got = www; };
        if (type == HTTP_TYPE.POST) SimpleHttp.HttpPost(_server.Url + "/hang", null, new byte[] { 1 }, cb, 2f);
        else SimpleHttp.HttpGet(_server.Url + "/hang", null, null, cb, 2f);
        // The counts fit a step of 1/60 s: 119 frames are about 1.98 s, short of the 2 s time-out,
        // and two more pass it.
        world.Loop.RunFrames(119);
        Assert.Equal(0, calls);
        world.Loop.RunFrames(2);
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.Equal(0, Helpers());
        // The server stops only after the time-out has been reported; the frames that follow let a
        // late completion arrive, and the count must stay at one.
        _server.Echo.Stop();
        world.Loop.RunFrames(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void No_time_passes_for_the_time_out_while_the_time_scale_is_zero()
    {
        using var world = new HostWorld();
        world.Loop.IoWait = TimeSpan.Zero;
        int calls = 0;
        // At 1/60 s a frame, 200 frames would be over 3 s against a time-out of 1 s, so a timer
        // that ignored the scale would fire here. After the scale returns to 1, 61 frames are just
        // enough.
        Time.TimeScale = 0;
        SimpleHttp.HttpPost(_server.Url + "/hang", null, null, _ => calls++, 1f);
        world.Loop.RunFrames(200);
        Assert.Equal(0, calls);
        Time.TimeScale = 1;
        world.Loop.RunFrames(61);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Post_without_callback_still_removes_its_helper()
    {
        using var world = new HostWorld();
        SimpleHttp.HttpPost(_server.Url + "/echo", "hello", 2f);
        // With no callback to watch, the helper's disappearance is the only sign on the client
        // side that the request has ended.
        Assert.True(world.Loop.RunUntil(() => Helpers() == 0, 2000));
        Assert.Equal("hello", _server.Echo.Requests.Single().Body);
    }

    [Fact]
    public void A_server_that_closes_mid_reply_gives_the_callback_an_error()
    {
        using var world = new HostWorld();
        string error = null;
        int calls = 0;
        // A callback with a null request leaves error null, so the check below tells a broken
        // reply from a time-out.
        SimpleHttp.HttpPost(_server.Url + "/cut", null, new byte[] { 1 }, www => { calls++; error = www?.Error; }, 5f);
        Assert.True(world.Loop.RunUntil(() => calls > 0, 2000));
        Assert.Equal(1, calls);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(0, Helpers());
    }

    [Fact]
    public void Throwing_callbacks_are_logged_and_the_helper_still_goes()
    {
        using var world = new HostWorld();
        // The flag is static and outlives the test, so the finally block resets it even when an
        // assertion fails.
        Setting.isWhiteList = true;
        try
        {
            SimpleHttp.HttpPost(_server.Url + "/echo", null, new byte[] { 1 }, _ => throw new InvalidOperationException("at completion"), 2f);
            // This request gets no answer and reaches its callback through the 0.5 s time-out,
            // while the one before it completes; the two exercise separate exception handlers.
            SimpleHttp.HttpPost(_server.Url + "/hang", null, null, _ => throw new InvalidOperationException("at time-out"), 0.5f);
            Assert.Equal(2, Helpers());
            Assert.True(world.Loop.RunUntil(() => Helpers() == 0, 2000));
            var lines = world.Lines.ToArray();
            // Assert.Single wants exactly one match. The completion exception appears both as an
            // error and as a plain log line, so the type is part of the filter.
            Assert.Single(lines, l => l.Type == LogType.Error && l.Line.StartsWith("http complete callback got exception at completion"));
            Assert.Single(lines, l => l.Type == LogType.Log && l.Line.Contains("-- http complete callback got exception at completion"));
            Assert.Single(lines, l => l.Type == LogType.Error && l.Line.StartsWith("http timeout callback got exception at time-out"));
        }
        finally { Setting.isWhiteList = false; }
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("../../etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("")]
    [InlineData(null)]
    public void Addresses_that_are_not_http_are_refused_and_call_back_once_with_nothing(string url)
    {
        using var world = new HostWorld();
        Setting.isWhiteList = true;
        try
        {
            var got = new List<object>();
            SimpleHttp.HttpGet(url, null, null, www => got.Add(www), 2f);
            SimpleHttp.HttpPost(url, null, new byte[] { 1 }, www => got.Add(www), 2f);
            world.Loop.RunFrames(3);
            // A refused address still calls back, once for the GET and once for the POST, with
            // null each time.
            Assert.Equal(new object[] { null, null }, got);
            Assert.Equal(0, Helpers());
            Assert.Equal(2, world.Lines.Count(l => l.Type == LogType.Error && l.Line.StartsWith("http refused an address that is not http or https")));
            // These frames run past the 2 s time-out, so a timer left behind by a refused request
            // would add a third entry.
            world.Loop.RunFrames(200);
            Assert.Equal(2, got.Count);
        }
        finally { Setting.isWhiteList = false; }
    }

    [Fact]
    public void A_new_record_allows_ten_seconds()
    {
        Assert.Equal(10f, new HttpInfo().timeOut);
    }
}
