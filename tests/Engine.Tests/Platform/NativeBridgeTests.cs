/*
 * Tests a simulated native side: scripts send it JSON messages, rules match them by method name,
 * and replies reach a named receiver some frames later. The constructor registers a receiver that
 * writes down method, text and frame, and makes it the default for rules that name none. Tests
 * then send, run frames and compare that list with what they expect.
 */
namespace Engine.Tests.Platform;

public sealed class NativeBridgeTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    private readonly List<string> _calls = new();

    public NativeBridgeTests()
    {
        // The loop field is already initialised here, so the receiver is registered in the new
        // loop's state.
        NativeBridge.RegisterReceiver("Bridge", (method, text) => _calls.Add($"{method}({text})@{Time.FrameCount}"));
        NativeBridge.DefaultReceiver = "Bridge";
    }

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Messages_are_kept_as_sent_and_a_rule_answers_by_method_name_frames_later()
    {
        NativeBridge.AddRule(new NativeReplyRule("GetVariant", "CallHost", "{\"Variant\":\"abc\"}", AfterFrames: 3));
        _loop.Frame();
        int sentAt = Time.FrameCount;
        Assert.True(NativeBridge.Send("{\"methodName\":\"GetVariant\"}"));
        // No rule matches this message, yet it is accepted and kept; it just gets no answer.
        Assert.True(NativeBridge.Send("{\"methodName\":\"Track\",\"type\":\"Began\"}"));
        Assert.Equal(new[] { "GetVariant", "Track" }, NativeBridge.SentMethods);
        _loop.RunFrames(2);
        // With a delay of 3 the reply is still pending after two frames and arrives in the third.
        Assert.Empty(_calls);
        _loop.Frame();
        Assert.Equal(new[] { $"CallHost({{\"Variant\":\"abc\"}})@{sentAt + 3}" }, _calls);
    }

    [Fact]
    public void Rules_parse_from_the_command_line_form_and_from_json()
    {
        // The form is receiver:method|reply|frames|text with an optional receiver. The text is
        // whatever follows the third bar, so it may contain bars and colons itself.
        var r = NativeReplyRule.Parse("Other:Started|CallScripts|0|a|b {\"x\":1}");
        Assert.Equal(("Started", "CallScripts", 0, "a|b {\"x\":1}", "Other"), (r.OnMethod, r.ReplyMethod, r.AfterFrames, r.ReplyText, r.Receiver));
        Assert.Null(NativeReplyRule.Parse("*|M|2|t").Receiver);
        var list = NativeReplyRule.ParseList("[{\"on\":\"A\",\"reply\":\"B\",\"text\":\"t\",\"frames\":4,\"times\":1}]");
        Assert.Equal(new NativeReplyRule("A", "B", "t", 4) { Times = 1 }, Assert.Single(list));
    }

    /// <summary>
    /// Refused are an empty rule, a delay that is not a number or is negative, a missing text field
    /// and an empty method name. An empty text is allowed, as the rules ending in a bar below show.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("A|B|x|text")]
    [InlineData("A|B|-1|text")]
    [InlineData("A|B|2")]
    [InlineData("|B|2|t")]
    public void Malformed_rules_are_refused(string rule) =>
        Assert.Throws<FormatException>(() => NativeReplyRule.Parse(rule));

    [Fact]
    public void A_rule_with_a_count_answers_that_often_and_a_wildcard_answers_everything()
    {
        NativeBridge.AddRule(NativeReplyRule.Parse("A|once|1|") with { Times = 1 });
        NativeBridge.AddRule(NativeReplyRule.Parse("*|any|1|"));
        NativeBridge.Send("{\"methodName\":\"A\"}");
        NativeBridge.Send("{\"methodName\":\"A\"}");
        NativeBridge.Send("{\"methodName\":\"B\"}");
        _loop.Frame();
        // The first A is answered by both rules in the order they were added. The counted rule is
        // then used up, so the second A and B get the wildcard's answer alone.
        Assert.Equal(new[] { "once", "any", "any", "any" }, _calls.Select(c => c[..c.IndexOf('(')]));
    }

    [Fact]
    public void Malformed_messages_are_kept_and_logged_and_answer_nothing()
    {
        NativeBridge.AddRule(NativeReplyRule.Parse("*|any|1|"));
        var log = new TestSupport.LogCapture();
        using (log) NativeBridge.Send("{\"methodName\":");
        var lines = log.All;
        // The wildcard would answer one frame later, so the frame is needed before the empty list
        // means anything.
        _loop.Frame();
        Assert.Empty(_calls);
        Assert.Equal(new[] { "{\"methodName\":" }, NativeBridge.SentMessages);
        Assert.Contains(lines, l => l.StartsWith("Native bridge:"));
    }

    [Fact]
    public void An_absent_native_side_takes_nothing_and_an_unknown_receiver_is_logged()
    {
        NativeBridge.IsAvailable = false;
        // Send reports false and the message is not kept, unlike a malformed one.
        Assert.False(NativeBridge.Send("{\"methodName\":\"A\"}"));
        Assert.Empty(NativeBridge.SentMessages);

        Assert.False(NativeBridge.Deliver("Nobody", "CallScripts", "x"));
        Assert.True(NativeBridge.Deliver("Bridge", "CallScripts", "x"));
        // Deliver calls the receiver at once; no frame is run here.
        Assert.Single(_calls);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_later_answers_still_arrive()
    {
        NativeBridge.RegisterReceiver("Thrower", (_, _) => throw new InvalidOperationException("boom"));
        // Both posts wait for the next frame, the throwing receiver first, so the second call
        // proves that the exception did not end delivery.
        NativeBridge.Post("Thrower", "M", "1");
        NativeBridge.Post("Bridge", "M", "2");
        int errors = Log.ErrorCount;
        _loop.Frame();
        Assert.True(Log.ErrorCount > errors);
        Assert.Equal(new[] { "M(2)@" + Time.FrameCount }, _calls);
    }
}
