using KeraLua;
using Scripting.Modules;

namespace Scripting.Tests.Modules;

/// <summary>
/// A Lua state with the standard libraries and the native modules in package.preload, as the
/// environment sets them up, for driving the modules from Lua source.
/// </summary>
internal sealed class ModuleLua : IDisposable
{
    public ModuleLua()
    {
        Lua = new Lua { Encoding = System.Text.Encoding.UTF8 };
        Lua.OpenLibs();
        Lua.GetGlobal("package");
        Lua.GetField(-1, "preload");
        foreach (var (name, open) in NativeModules.All)
        {
            Lua.PushCFunction(open);
            Lua.SetField(-2, name);
        }
        Lua.Pop(2);
        Run("pb = require 'pb'; rapidjson = require 'rapidjson'; fixmath = require 'fixmath'; " +
            "pathing = require 'pathing'; cutil = require 'cutil'");
    }

    public Lua Lua { get; }

    /// <summary>Runs a chunk; a Lua error fails the test with its message.</summary>
    public void Run(string code)
    {
        int top = Lua.GetTop();
        if (Lua.LoadString(code, "test") != LuaStatus.OK || Lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            string message = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua error: " + message);
        }
    }

    /// <summary>tostring() of a Lua expression.</summary>
    public string Eval(string expression)
    {
        int top = Lua.GetTop();
        if (Lua.LoadString($"return tostring({expression})", "test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string message = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua error: " + message);
        }
        string result = Lua.ToString(-1);
        Lua.SetTop(top);
        return result;
    }

    /// <summary>Runs a chunk that must fail and answers its error message.</summary>
    public string Error(string code)
    {
        int top = Lua.GetTop();
        LuaStatus status = Lua.LoadString(code, "test");
        if (status == LuaStatus.OK) status = Lua.PCall(0, 0, 0);
        string message = status == LuaStatus.OK ? null : Lua.ToString(-1);
        Lua.SetTop(top);
        Assert.True(status != LuaStatus.OK, "expected a Lua error from: " + code);
        return message;
    }

    /// <summary>A global's bytes (a Lua string).</summary>
    public byte[] Bytes(string global)
    {
        Lua.GetGlobal(global);
        byte[] b = Lua.ToBuffer(-1, false);
        Lua.Pop(1);
        return b;
    }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    public void Dispose() => Lua.Dispose();
}
