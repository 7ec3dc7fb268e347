/*
 * Setup builds a small scene with a main camera, a UI camera and a stretched rectangle, then loads
 * the same script into two Lua states. One is a LuaEnv that reaches GameUtility through CS, the
 * other a plain KeraLua state with only the bare function registered. Each benchmark calls one
 * global function of the script, which loops over the 50 points inside Lua, so a measurement
 * covers 50 crossings into C# and one call into Lua.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.UI;
using KeraLua;
using Scripting;

namespace Bench.Core;

/// <summary>
/// A frame's worth of head-up labels: 50 world points put on a UI rectangle from Lua through
/// GameUtility.PosWorld2RectPos, against a bare KeraLua function that does the same engine
/// arithmetic (world to screen, screen to the rectangle) on objects it already holds.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class PosWorld2RectPosBenchmarks
{
    private const int PerFrame = 50;

    /// <summary>
    /// N arrives as the chunk's argument and stays captured by both functions. Both states define
    /// both functions, which works because the globals a function uses are looked up only when it
    /// runs. The text must not contain two closing square brackets in a row, since Setup wraps it
    /// in a long string.
    /// </summary>
    private const string Loop = @"
        local N = ...
        local sum = 0
        function runHost()
            local f, main, ui, rect = CS.nkorvu.GameUtility.PosWorld2RectPos, main, ui, rect
            for i = 1, N do
                local ok, p = f(main, ui, i * 0.1, 0, 5, rect, 1.5)
                if ok then sum = sum + p.X end
            end
        end
        function runBare()
            local f = bare
            for i = 1, N do
                local ok, x, y = f(i * 0.1, 0, 5, 1.5)
                if ok then sum = sum + x end
            end
        end
    ";

    /// <summary>
    /// Bare is static and receives only the Lua state, so the objects it works on have to be
    /// reachable through static fields.
    /// </summary>
    private static Camera s_main;
    private static RectTransform s_rect;
    /// <summary>
    /// Holding the delegate in a static field keeps it from being collected while native Lua still
    /// has its function pointer.
    /// </summary>
    private static readonly LuaFunction s_bare = Bare;

    private GameLoop _loop;
    private LuaEnv _env;
    private global::KeraLua.Lua _bareState;

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateHeadless();
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 8, -10);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        s_main = cam.AddComponent<Camera>();
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        s_rect = RectTransform.CreateObject("HUD", canvas.Transform);
        s_rect.Stretch();
        _loop.Frame();

        _env = new LuaEnv();
        _env.SetGlobal("main", s_main);
        _env.SetGlobal("ui", ui);
        _env.SetGlobal("rect", s_rect);
        _env.DoString($"local f = load([[{Loop}]]); f({PerFrame})");

        _bareState = new global::KeraLua.Lua();
        _bareState.Register("bare", s_bare);
        _bareState.DoString($"local f = load([[{Loop}]]); f({PerFrame})");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _bareState.Dispose();
        _loop.Dispose();
    }

    // The same steps as the helper, on the objects held here: one bool and two numbers back.
    private static int Bare(IntPtr state)
    {
        var lua = global::KeraLua.Lua.FromIntPtr(state);
        // Arguments 1 to 3 are x, y and z, and argument 4 is a height added to y: the script's y
        // of 0 and height of 1.5 give 1.5.
        var world = new Vector3((float)lua.ToNumber(1), (float)(lua.ToNumber(2) + lua.ToNumber(4)), (float)lua.ToNumber(3));
        var screen = s_main.WorldToScreenPoint(world);
        var space = s_rect.GetSpace(out var size);
        // Screen y is flipped before the inversion, and subtracting size times pivot makes the
        // result relative to the pivot.
        var local = space.Invert(new Vector2(screen.X, Screen.Height - screen.Y)) - size * s_rect.Pivot;
        lua.PushBoolean(true);
        lua.PushNumber(local.X);
        lua.PushNumber(local.Y);
        // The return value tells Lua how many of the pushed values are results.
        return 3;
    }

    [Benchmark(Baseline = true)]
    public void BareKeraLuaFunction()
    {
        _bareState.GetGlobal("runBare");
        _bareState.PCall(0, 0, 0);
    }

    [Benchmark]
    public void FiftyHelperCalls() => _env.Call("runHost");
}
