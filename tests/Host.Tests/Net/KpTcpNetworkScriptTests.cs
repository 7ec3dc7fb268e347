/*
 * Runs the client from a Lua script and checks what the script's own handlers recorded. The
 * constructor starts the peer, loads the script and adds a component that calls the script's
 * Update once per frame. The test then calls the script's global functions and runs frames until
 * the Lua tables events and got reach the expected length. Nothing is delivered unless frames run,
 * and Dispose has to take things down in a fixed order because the client's handlers are Lua
 * functions.
 */
using System.Diagnostics;
using DevServer;
using Engine;
using Scripting;

namespace Host.Tests.Net;

/// <summary>The client as the scripts use it: created, wired and driven from Lua, updated once per frame.</summary>
public sealed class KpTcpNetworkScriptTests : IDisposable
{
    /// <summary>
    /// The client and frame are local to the script, while got, events and the functions are
    /// globals so that C# can reach them by name. A frame is a 4-byte little-endian length and the
    /// text: "hello" goes out as 5, 0, 0, 0 and then its five bytes.
    /// </summary>
    private const string Script = @"
        local net = CS.Networks.KpTcpNetwork(4096, 65536)
        got, events = {}, {}
        reconnects = 0
        net.OnConnect = function(sender, result, msg)
            events[#events + 1] = 'connect ' .. result .. ' ' .. msg
        end
        net.OnClosed = function(sender, result, msg)
            events[#events + 1] = 'closed ' .. result .. ' ' .. msg
            -- Reconnecting from inside the handler is allowed.
            if result == CS.nkorvu.ESocketError.ERROR_3 and reconnects == 0 then
                reconnects = 1
                net:Connect()
            end
        end
        net.ReceivePkgHandle = function(bytes) got[#got + 1] = bytes end

        local function frame(payload) return string.pack('<i4', #payload) .. payload end
        function Open(host, port) net:SetHostPort(host, port); net:Connect() end
        function Send(text) net:SendMessage(frame(text)) end
        function Shutdown()
            net:Close()
            net.OnConnect, net.OnClosed, net.ReceivePkgHandle = nil, nil, nil
        end
        function Connected() return net:IsConnected() end
        function Update() net:UpdateNetwork() end
    ";

    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    private readonly LuaEnv _env = new();
    private readonly GamePeer _peer = new();

    public KpTcpNetworkScriptTests()
    {
        _peer.Start();
        _env.DoString(Script, "network");
        new SceneObject("LuaUpdater").AddComponent<LuaFramePump>().Env = _env;
    }

    public void Dispose()
    {
        _env.Call("Shutdown");
        // Delivers the close event, which holds the handler that was set when it was raised.
        _loop.Frame();
        // Only now may the Lua environment go: Shutdown and the frame above both still run code in
        // it.
        _env.Dispose();
        _peer.Dispose();
        _loop.Dispose();
    }

    [Fact]
    public void Script_Connects_SendsAndReceives_AndReconnectsFromItsCloseHandler()
    {
        _env.Call("Open", "127.0.0.1", _peer.Port);
        Assert.True(Until(() => Count("events") == 1));
        Assert.Equal("connect 0 Connect successfully", Item("events", 1));
        Assert.True(Until(() => _peer.AcceptedCount == 1));

        _env.Call("Send", "hello");
        Assert.True(Until(() => Count("got") == 1));
        Assert.Equal("hello", Item("got", 1));

        // The server goes away: the script's close handler reconnects.
        _peer.CloseConnections();
        // The -3 event makes the handler call Connect, which closes the old connection with -5 and
        // then connects. The -5 does not match ERROR_3, so no second reconnect follows.
        Assert.True(Until(() => Count("events") == 4));
        Assert.Equal(new[]
        {
            "connect 0 Connect successfully",
            "closed -3 receive from server 0 bytes,closed it",
            "closed -5 Disconnected!",
            "connect 0 Connect successfully",
        }, Enumerable.Range(1, 4).Select(i => Item("events", i)));

        _env.Call("Send", "again");
        Assert.True(Until(() => Count("got") == 2));
        Assert.Equal("again", Item("got", 2));
    }

    /// <summary>
    /// A Lua integer arrives boxed as a long, and unboxing it needs exactly that type.
    /// </summary>
    private long Count(string table) => (long)_env.DoString($"return #{table}")[0];

    private string Item(string table, int i) => ToText(_env.DoString($"return {table}[{i}]")[0]);

    /// <summary>
    /// Lua strings are plain bytes, so a value is accepted either as a string or as a byte array to
    /// decode.
    /// </summary>
    private static string ToText(object value) => value as string ?? System.Text.Encoding.UTF8.GetString((byte[])value);

    private bool Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) return condition();
            _loop.Frame();
            Thread.Yield();
        }
        return true;
    }

    /// <summary>Calls the script's per-frame function, as the host's per-frame driver does.</summary>
    private sealed class LuaFramePump : Behaviour
    {
        public LuaEnv Env;

        /// <summary>
        /// Env is assigned only after AddComponent returns, hence the null check.
        /// </summary>
        protected override void OnUpdate() => Env?.Call("Update");
    }
}
