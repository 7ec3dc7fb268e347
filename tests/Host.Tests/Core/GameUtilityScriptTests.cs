/*
 * Runs small Lua chunks in a LuaEnv and checks what GameUtility and the StreamBuffer's binary
 * writer hand back across the script boundary. The table rows hold Lua source that is spliced into
 * a fixed chunk, so a new case needs only a row. The stream buffer pool is static, so it is reset
 * both before and after each test, while the world and the Lua environment are made anew for each.
 */
using System.Numerics;
using Engine;
using Scripting;

namespace Host.Tests.Core;

/// <summary>The text, environment and binary-writer helpers as scripts call them.</summary>
public sealed class GameUtilityScriptTests : IDisposable
{
    private readonly HostWorld _world = new();
    private readonly LuaEnv _env = new();

    public GameUtilityScriptTests() => CustomDataStruct.StreamBufferPool.ResetForTests();

    public void Dispose()
    {
        _env.Dispose();
        CustomDataStruct.StreamBufferPool.ResetForTests();
        _world.Dispose();
    }

    public static TheoryData<string, object> TextCases => new()
    {
        { "GU.GetStringLength('h\\u{E9}llo')", 5L },
        { "GU.GetStringLength('')", 0L },
        { "GU.GetStringLength(nil)", 0L },
        { "GU.GetNameLength('\\u{5F20}\\u{4E09}\\u{674E}\\u{56DB}ab')", 10L },
        { "GU.GetNameLength('abc')", 3L },
        { "GU.GetNameLength('\\u{1F600}')", 4L },
        { "GU.GetNameLength(nil)", 0L },
        { "GU.RegulateTest('Hello there', 'THERE', true)", true },
        { "GU.RegulateTest('Hello there', 'THERE', false)", false },
        { "GU.RegulateTest('Hello there', '^there', false)", false },
        { "GU.RegulateTest(nil, '.*', false)", false },
        { "GU.GetPlatformName()", "Android" },
        { "GU.IsEditor()", false },
        { "GU.GetNewStartupVersion()", 1L },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_and_environment_helpers(string call, object expected)
    {
        var r = _env.DoString("local GU = CS.nkorvu.GameUtility return " + call);
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void A_runaway_pattern_answers_false_with_a_warning_and_a_bad_pattern_raises()
    {
        // The final '!' can never match, so the nested repeats try a huge number of ways to split
        // the forty letters until the time limit stops them. The last call shows that matching
        // still works after the time-out and the raised error.
        var r = _env.DoString(@"
            local GU = CS.nkorvu.GameUtility
            local runaway = GU.RegulateTest(string.rep('a', 40) .. '!', '^(\\w+\\s?)*$', false)
            local ok, err = pcall(GU.RegulateTest, 'text', '(', false)
            return runaway, ok, err, GU.RegulateTest('again', 'a', false)");
        Assert.Equal(false, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("(", (string)r[2]);
        Assert.Equal(true, r[3]);
        // Only the runaway pattern may warn; the malformed one is reported through the raised
        // error alone.
        Assert.Single(_world.Lines, l => l.Type == LogType.Warning && l.Line.Contains("RegulateTest: the pattern ran past 100 ms"));
    }

    [Fact]
    public void Scripts_get_two_results_lists_with_holes_and_the_fade_time_left_out()
    {
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        // The camera looks along z at the world origin, so the point (0, 0, 0) falls in the middle
        // of the view and should map to about (0, 0) in the hud.
        main.Transform.LocalPosition = new Vector3(0, 0, -10);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        var hud = Engine.UI.RectTransform.CreateObject("hud", canvas.Transform);
        // The hud has a child "a" but no "b", so asking for a, b, a must leave a hole at index 2
        // and give the same transform at 1 and 3.
        new SceneObject("a").Transform.SetParent(hud.Transform);
        var actor = new SceneObject("actor");
        AnimationClip Hold(string name) => new(name, 1, true, new[] { new CurveBinding("", AnimatedProperty.PositionY, AnimationCurve.Constant(0)) });
        var animator = actor.AddComponent<Animator>();
        // Two states are needed: the animator begins in one and the forced fade names the other as
        // its target.
        animator.Controller = AnimatorController.Build("actor",
            new AnimatorController.LayerSpec("Base Layer", new AnimatorController.StateSpec[] { new("idle", Hold("Idle")), new("run", Hold("Run")) }));
        _env.SetGlobal("main", main);
        _env.SetGlobal("hud", hud);
        _env.SetGlobal("animator", animator);

        var r = _env.DoString(@"
            local GU = CS.nkorvu.GameUtility
            local ok, p = GU.PosWorld2RectPos(main, main, 0, 0, 0, hud, 0)
            local missing, none = GU.PosWorld2RectPos(main, main, 0, 0, 0, nil, 0)
            local found = GU.GetChildTransforms(hud.Transform, { 'a', 'b', 'a' })
            local corners = GU.GetRectTransWorldCorners(nil)
            GU.ForceCrossFade(animator, 'run', 0.5, 0)
            return ok, math.abs(p.X) < 1e-3 and math.abs(p.Y) < 1e-3, missing, none.X, none.Y,
                   found[1] == found[3], found[2] == nil, #corners, corners[4].X");
        // Lua floats arrive as double and the length as long. A nil rect transform still gives
        // four corners, with zero in the one that is read.
        Assert.Equal(new object[] { true, true, false, 0.0, 0.0, true, true, 4L, 0.0 }, r);
        // Evaluating with zero time lets the animator take up the fade without advancing it, so
        // "run" still shows as the next state and not yet the current one.
        animator.Evaluate(0);
        Assert.True(animator.GetNextStateInfo(0).IsName("run"));
    }

    /// <summary>
    /// Each row pairs a Lua statement with the expected bytes in hex, or "raises". The short -2 is
    /// 0xFFFE, low byte first: fe ff. The decimal -1.5 is 15 (0f) in the lowest of three integers,
    /// then flags with scale 1 and the sign bit: 00 00 01 80. A string is preceded by its length in
    /// UTF-8 bytes, 3 for 'hé', and offsets count from zero, so (1, 1) picks the second byte.
    /// </summary>
    public static TheoryData<string, string> WriteCases => new()
    {
        { "w:WriteBool(true)", "01" },
        { "w:WriteByte(255)", "ff" },
        { "w:WriteSbyte(-1)", "ff" },
        { "w:WriteShort(-2)", "feff" },
        { "w:WriteUShort(65535)", "ffff" },
        { "w:WriteInt(1)", "01000000" },
        { "w:WriteUInt(4294967295)", "ffffffff" },
        { "w:WriteLong(-1)", "ffffffffffffffff" },
        { "w:WriteULong(1)", "0100000000000000" },
        { "w:WriteFloat(1.5)", "0000c03f" },
        { "w:WriteDouble(1)", "000000000000f03f" },
        { "w:WriteDecimal(-1.5)", "0f000000" + "00000000" + "00000000" + "00000180" },
        { "w:WriteChar(0x4E2D)", "e4b8ad" },
        { "w:WriteChars({72, 105})", "4869" },
        { "w:WriteChars({72, 105, 33}, 1, 2)", "6921" },
        { "w:WriteString('h\\u{E9}')", "0368c3a9" },
        { "w:WriteBuffer('\\1\\2\\3')", "010203" },
        { "w:WriteBuffer('\\1\\2\\3', 1, 1)", "02" },
        { "w:WriteByte(300)", "raises" },
        { "w:WriteByte(-1)", "raises" },
        { "w:WriteByte(1.5)", "raises" },
        { "w:WriteSbyte(128)", "raises" },
        { "w:WriteShort(40000)", "raises" },
        { "w:WriteUShort(-1)", "raises" },
        { "w:WriteInt(2147483648)", "raises" },
        { "w:WriteUInt(-1)", "raises" },
        { "w:WriteChar(70000)", "raises" },
        { "w:WriteChars({72, 105}, 1, 5)", "raises" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Each_write_puts_its_kind_in_little_endian_and_a_number_out_of_range_raises_and_writes_nothing(string call, string bytes)
    {
        // The pcall lets the chunk go on after a raised error, so the flush and the position still
        // tell how many bytes were written. Only those n bytes are turned into hex, and a partial
        // write before the error would show up.
        var r = _env.DoString(@"
            local b = CS.CustomDataStruct.StreamBuffer(64, true, true)
            local w = b:GetBinaryWriter()
            local ok, err = pcall(function() " + call + @" end)
            w:Flush()
            local n = b:Position()
            local out = {}
            local raw = b:GetBuffer()
            for i = 1, n do out[i] = string.format('%02x', raw:byte(i)) end
            return ok, table.concat(out), tostring(err)");
        if (bytes == "raises")
        {
            Assert.Equal(false, r[0]);
            Assert.Equal("", r[1]);
        }
        else
        {
            // The Lua error text serves as the failure message, so a row that raises unexpectedly
            // says why.
            Assert.True((bool)r[0], (string)r[2]);
            Assert.Equal(bytes, r[1]);
        }
    }
}
