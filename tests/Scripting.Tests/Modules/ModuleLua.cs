/*
 * Gives the module tests one Lua state with every module in a global, and small ways to run code
 * in it. The constructor creates the LuaEnv, wraps its state for direct stack access, and loads
 * the modules and the Lua helper show. Run, Eval and Error each compile and call a chunk under the
 * name test, and put the stack back to its earlier height. Globals last from one call to the next,
 * so a test can set values with Run or SetBytes and read them later with Eval or Bytes.
 */
using KeraLua;

namespace Scripting.Tests.Modules;

/// <summary>
/// A script environment (sandbox and native modules as the host gets them) with the modules
/// required into globals, for driving the modules from Lua source.
/// </summary>
internal sealed class ModuleLua : IDisposable
{
    public ModuleLua()
    {
        Env = new LuaEnv();
        // This wraps the state that Env owns and doesn't create a second one, so Dispose only has
        // to close Env.
        Lua = Lua.FromIntPtr(Env.State);
        Lua.Encoding = System.Text.Encoding.UTF8;
        Run("pb = require 'pb'; rapidjson = require 'rapidjson'; fixmath = require 'fixmath'; " +
            "pathing = require 'pathing'; cutil = require 'cutil'");
        // show({2, x = 'a'}) gives {[1]=2,x="a"}: keys of different types sort by type name, so
        // numbers come before strings. It follows nested tables without tracking them, so its
        // input must be free of cycles.
        Run("""
            -- canonical text of a value: keys sorted, strings quoted, integers and floats apart
            function show(v)
              local t = type(v)
              if t == 'string' then return (string.format('%q', v):gsub('[\128-\255]', function(c) return '\\' .. c:byte() end)) end
              if t ~= 'table' then return tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b)
                local ta, tb = type(a), type(b)
                if ta ~= tb then return ta < tb end
                if ta == 'number' or ta == 'string' then return a < b end
                return tostring(a) < tostring(b)
              end)
              local out = {}
              for _, k in ipairs(keys) do
                out[#out + 1] = (type(k) == 'string' and k or '[' .. show(k) .. ']') .. '=' .. show(v[k])
              end
              return '{' .. table.concat(out, ',') .. '}'
            end
            """);
    }

    public LuaEnv Env { get; }

    public Lua Lua { get; }

    /// <summary>Runs a chunk; a Lua error fails the test with its message.</summary>
    public void Run(string code)
    {
        int top = Lua.GetTop();
        // A failed load and a failed call both leave the message on top of the stack, so one
        // branch serves both.
        if (Lua.LoadString(code, "test") != LuaStatus.OK || Lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            // Read before SetTop, which drops the message from the stack.
            string message = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua error: " + message);
        }
    }

    /// <summary>tostring() of a Lua expression.</summary>
    public string Eval(string expression)
    {
        int top = Lua.GetTop();
        // The code must be an expression, not a statement. A nil result comes back as the text
        // "nil".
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
        // Skipped after a failed load, so a syntax error also counts as the expected failure.
        if (status == LuaStatus.OK) status = Lua.PCall(0, 0, 0);
        string message = status == LuaStatus.OK ? null : Lua.ToString(-1);
        // The stack is restored before the assertion, which may throw.
        Lua.SetTop(top);
        Assert.True(status != LuaStatus.OK, "expected a Lua error from: " + code);
        return message;
    }

    /// <summary>A global's bytes (a Lua string).</summary>
    public byte[] Bytes(string global)
    {
        Lua.GetGlobal(global);
        // Reading bytes goes round Encoding, so binary data that isn't valid UTF-8 stays intact.
        byte[] b = Lua.ToBuffer(-1, false);
        Lua.Pop(1);
        return b;
    }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        // SetGlobal pops the pushed string, so the stack ends at its earlier height.
        Lua.SetGlobal(global);
    }

    public void Dispose() => Env.Dispose();
}
