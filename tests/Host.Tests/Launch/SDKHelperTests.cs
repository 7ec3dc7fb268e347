/*
 * Checks the messages that pass between the game, the native side and the Lua scripts. Outgoing
 * JSON goes from LaunchMessages through LuaCallSDK into NativeBridge.SentMessages. Incoming text
 * goes through SDKCallCS to a C# callback, or through SDKCallLua to a function found by
 * LuaFunctionLookup. That lookup is static and outlives a test, so the tests that set it clear it
 * in a finally block.
 */
using System.Text.Json;
using Engine;
using Host.Tests.Core;
using mirt;

namespace Host.Tests.Launch;

public class SDKHelperTests
{
    public static TheoryData<string, string> Messages => new()
    {
        { LaunchMessages.OnAwake("/data/x"), """{"methodName":"VTOnAwake","persistentPath":"/data/x"}""" },
        { LaunchMessages.OnAwake("C:\\games\\\"old\" copy"), """{"methodName":"VTOnAwake","persistentPath":"C:\\games\\\"old\" copy"}""" },
        { LaunchMessages.OnAwake("/数据/x"), """{"methodName":"VTOnAwake","persistentPath":"/数据/x"}""" },
        { LaunchMessages.GetSubPackageName(), """{"methodName":"GetSubPackageName"}""" },
        { LaunchMessages.ExtractStarted(), """{"methodName":"OnDataTrack","type":"ExtractStarted"}""" },
        { LaunchMessages.ExtractFinished(), """{"methodName":"OnDataTrack","type":"ExtractFinished"}""" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Outgoing_messages_reach_the_native_side_as_exact_json_texts(string message, string expected)
    {
        using var world = new HostWorld();
        SDKHelper.Instance.LuaCallSDK(message);

        Assert.Equal(expected, Assert.Single(NativeBridge.SentMessages));
        // Parsing the expected text guards the test data itself: a typing slip in a literal would
        // fail here even if the builder made the same slip.
        using var doc = JsonDocument.Parse(expected);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void A_path_with_quotes_and_backslashes_reads_back_unchanged()
    {
        // The value holds backslashes, quotes and a real line break, which JSON forbids unescaped
        // inside a string, so Parse would throw if the builder left it raw.
        const string path = "D:\\a \"quoted\" folder\\\n/x";
        using var doc = JsonDocument.Parse(LaunchMessages.OnAwake(path));
        Assert.Equal(path, doc.RootElement.GetProperty("persistentPath").GetString());
    }

    [Fact]
    public void A_failing_native_side_is_logged_as_a_plain_line_and_never_reaches_the_caller()
    {
        using var world = new HostWorld();
        using var log = new LogCapture();
        // The argument is a boxed int instead of a message text, which makes the native call fail
        // inside LuaCallAndroid. The exception has to be caught there, or this line would end the
        // test.
        SDKHelper.LuaCallAndroid(new object[] { 42 });

        // The failure is logged with type Log, so it counts neither as a captured error nor as a
        // queued report.
        Assert.Contains(world.Lines, l => l.Line.Contains(" -- call sdk get exception message: ") && l.Type == LogType.Log);
        Assert.Empty(log.Errors);
        Assert.Equal(0, nkorvu.Logger.QueuedReportCount);
        Assert.Empty(NativeBridge.SentMessages);

        // Without a native side the message just goes nowhere.
        NativeBridge.IsAvailable = false;
        SDKHelper.Instance.LuaCallSDK(LaunchMessages.GetSubPackageName());
        Assert.Empty(NativeBridge.SentMessages);
        Assert.DoesNotContain(world.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// An expected null means that the callback must not run. A number is handed over as its text,
    /// so 5 arrives as "5", and an empty name is still delivered. The array and the bare string are
    /// valid JSON that contains the name but has no such property, so they are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"SubPackageName":"abc"}""", "abc")]
    [InlineData("""{"other":1,"SubPackageName":""}""", "")]
    [InlineData("""{"SubPackageName":"a\"b\\c"}""", "a\"b\\c")]
    [InlineData("""{"SubPackageName":5}""", "5")]
    [InlineData("""{"other":"abc"}""", null)]
    [InlineData("""["SubPackageName"]""", null)]
    [InlineData("\"SubPackageName\"", null)]
    public void Host_messages_hand_the_sub_package_name_to_its_callback(string text, string expected)
    {
        using var world = new HostWorld();
        var got = new List<string>();
        var sdk = SDKHelper.Instance;
        sdk.GetSubPackageNameCallback = got.Add;
        sdk.SDKCallCS(text);
        // Assert.Single also fails if one message runs the callback twice.
        if (expected == null) Assert.Empty(got);
        else Assert.Equal(expected, Assert.Single(got));
    }

    /// <summary>
    /// Unlike valid JSON without the name, these texts cannot be parsed at all. Each, null
    /// included, must leave one kind of log line, without an error entry or an exception reaching
    /// the caller.
    /// </summary>
    [Theory]
    [InlineData("{\"SubPackageName\":")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    public void Malformed_host_messages_are_logged_and_dropped(string text)
    {
        using var world = new HostWorld();
        var got = new List<string>();
        var sdk = SDKHelper.Instance;
        sdk.GetSubPackageNameCallback = got.Add;
        sdk.SDKCallCS(text);
        Assert.Empty(got);
        Assert.Contains(world.Texts(), l => l.Contains("SDKCallCS dropped a message that is not JSON"));
        Assert.DoesNotContain(world.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Host_messages_before_a_callback_or_after_dispose_do_nothing()
    {
        using var world = new HostWorld();
        var sdk = SDKHelper.Instance;
        // This test has set no callback yet, so the call only has to return without throwing. The
        // second call, after Dispose, shows that the callback set in between is no longer used.
        sdk.SDKCallCS("""{"SubPackageName":"abc"}""");
        var got = new List<string>();
        sdk.GetSubPackageNameCallback = got.Add;
        sdk.Dispose();
        sdk.SDKCallCS("""{"SubPackageName":"abc"}""");
        Assert.Empty(got);
    }

    [Fact]
    public void Script_messages_wait_for_the_global_and_look_it_up_again_after_dispose()
    {
        using var world = new HostWorld();
        var lookups = new List<string>();
        var received = new List<string>();
        Action<string> global = null;
        // The lambda captures the variable and not its value, so assigning global later changes
        // what the next lookup returns. The list counts how often SDKHelper asks.
        SDKHelper.LuaFunctionLookup = name => { lookups.Add(name); return global; };
        try
        {
            var sdk = SDKHelper.Instance;
            // The first lookup returns null, so the message is lost. It is not queued: it does not
            // turn up once the global exists.
            sdk.SDKCallLua("dropped");
            Assert.Empty(received);

            global = t => received.Add("first:" + t);
            sdk.SDKCallLua("{\"a\":1}");
            sdk.SDKCallLua("not json is fine too");
            Assert.Equal(new[] { "first:{\"a\":1}", "first:not json is fine too" }, received);
            // One lookup failed and one succeeded. The second delivered message reused the bound
            // function, since a lookup for each message would make three.
            Assert.Equal(2, lookups.Count);

            // A restarted Lua host has a new function; the next message binds it.
            sdk.Dispose();
            global = t => received.Add("second:" + t);
            sdk.SDKCallLua("again");
            Assert.Equal("second:again", received[^1]);
            // Dispose forgot the bound function, which led to the third lookup; without that,
            // "again" would still have reached the first function.
            Assert.Equal(new[] { "HandleSDKCallback", "HandleSDKCallback", "HandleSDKCallback" }, lookups);
        }
        finally { SDKHelper.LuaFunctionLookup = null; }
    }

    [Fact]
    public void The_native_side_answers_by_name_and_reaches_the_callback_and_the_scripts()
    {
        using var world = new HostWorld();
        var sub = new List<string>();
        var scripts = new List<string>();
        SDKHelper.LuaFunctionLookup = _ => scripts.Add;
        try
        {
            var sdk = SDKHelper.Instance;
            sdk.GetSubPackageNameCallback = sub.Add;
            // The rule answers an outgoing GetSubPackageName by calling SDKCallCS with the given
            // text, so the test covers the whole round trip.
            NativeBridge.AddRule(new NativeReplyRule("GetSubPackageName", "SDKCallCS", "{\"SubPackageName\":\"TESTSUB\"}", 2));
            sdk.LuaCallSDK(LaunchMessages.GetSubPackageName());
            // The reply arrives while the loop runs, not inside LuaCallSDK, so the test has to
            // advance frames until the callback has its entry.
            Assert.True(world.Loop.RunUntil(() => sub.Count > 0, 10));
            Assert.Equal("TESTSUB", Assert.Single(sub));

            // Deliver picks the object and the method by name, which is how a native caller
            // reaches SDKCallLua.
            Assert.True(NativeBridge.Deliver("SDKHelper", "SDKCallLua", "{\"pay\":\"ok\"}"));
            Assert.Equal("{\"pay\":\"ok\"}", Assert.Single(scripts));

            // An unknown method is reported, not thrown.
            Assert.True(NativeBridge.Deliver("SDKHelper", "Nope", "x"));
            Assert.Contains(world.Texts(), l => l.Contains("SDKHelper has no method Nope"));
        }
        finally { SDKHelper.LuaFunctionLookup = null; }
    }

    [Fact]
    public void Script_messages_without_a_lua_host_are_dropped()
    {
        using var world = new HostWorld();
        // No lookup is installed, which must count as "nobody listening" and not as an error.
        SDKHelper.Instance.SDKCallLua("nobody listens");
        Assert.DoesNotContain(world.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
