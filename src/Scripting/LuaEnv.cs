using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// One Lua state with the sandboxed standard libraries, the host types that the generated
/// bindings make visible (under the global table <c>CS</c>, by their Lua names), the native
/// modules and the host's script loaders. One thread at a time (the main thread, in the game).
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua m_lua;
    private GCHandle m_self;
    private readonly List<ScriptLoader> m_loaders = new();
    private readonly ConcurrentQueue<int> m_unrefs = new();
    private readonly List<WeakReference<LuaCallback>> m_callbacks = new();
    private readonly Dictionary<(IntPtr, Type), WeakReference<object>> m_delegates = new();
    private readonly Dictionary<Type, int> m_metatables = new();
    private readonly ConditionalWeakTable<Delegate, ScriptFunction> m_dynamic = new();
    private readonly LuaRegistry m_registry;
    private int m_tracebackRef;
    private int m_opaqueMetatable;
    private string m_lastTrace;
    private int m_pruneAt = 64;
    private int m_running;
    private int m_owner;
    private int m_depth;

    [ThreadStatic] private static int t_scriptDepth;

    /// <summary>
    /// True while Lua code runs on this thread: host code running now was called by a script,
    /// directly or through other host code, and what it was given may come from the script.
    /// </summary>
    public static bool ScriptIsCalling => t_scriptDepth > 0;

    /// <summary>Creates an environment over the bindings of <see cref="LuaRegistry.Default"/>.</summary>
    public LuaEnv() : this(LuaRegistry.Default) { }

    public LuaEnv(LuaRegistry registry)
    {
        NativeCall.EnsureInitialized();
        if (registry == LuaRegistry.Default) LuaRegistry.LoadBindingAssemblies();
        m_registry = registry;
        m_lua = new KeraLua.Lua(openLibs: false);
        State = m_lua.Handle;
        m_self = GCHandle.Alloc(this, GCHandleType.Weak);
        OpenLimits();
        Handles = new ObjectHandles(this, State);
        OpenSandbox();
        OpenErrors();
        OpenBindings();
        OpenModules();
    }

    /// <summary>The main Lua state (for the native modules and generated code).</summary>
    internal IntPtr State { get; }

    internal ObjectHandles Handles { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Lua memory in use, in bytes.</summary>
    public long MemoryBytes =>
        LuaApi.lua_gc(State, LuaApi.GCCOUNT, 0, 0) * 1024L + LuaApi.lua_gc(State, LuaApi.GCCOUNTB, 0, 0);

    /// <summary>The environment of a state (or of one of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv FromState(IntPtr L)
    {
        IntPtr ud;
        LuaApi.lua_getallocf(L, &ud);
        return (LuaEnv)GCHandle.FromIntPtr(((LuaLimits*)ud)->Env).Target;
    }

    internal bool Owns(IntPtr L) => !IsDisposed && FromState(L) == this;

    // ---- running code ---------------------------------------------------------------------

    /// <summary>Runs a chunk of Lua source; returns its results. Lua errors throw <see cref="LuaScriptException"/>.</summary>
    public object[] DoString(string chunk, string chunkName = "chunk") =>
        DoBytes(Encoding.UTF8.GetBytes(chunk ?? ""), chunkName);

    /// <summary>Runs a chunk given as UTF-8 source bytes (never precompiled code).</summary>
    public object[] DoBytes(byte[] chunk, string chunkName = "chunk") => RunChunk(chunk, chunkName, Array.Empty<object>());

    /// <summary>
    /// Runs a chunk of Lua source with arguments, which the chunk reads as <c>...</c>: values
    /// reach the code as Lua values, never as source text.
    /// </summary>
    public object[] DoString(string chunk, string chunkName, params object[] args) =>
        RunChunk(Encoding.UTF8.GetBytes(chunk ?? ""), chunkName, args);

    private object[] RunChunk(byte[] chunk, string chunkName, object[] args)
    {
        ThrowIfDisposed();
        Enter();
        IntPtr L = State;
        int top = LuaApi.lua_gettop(L);
        try
        {
            if (Load(L, chunk, chunkName) != LuaApi.OK)
                throw new LuaScriptException(ErrorText(L, -1), null);
            return CallWithArgs(L, top, args, chunkName);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>Calls the function on top of the stack with the arguments; answers its results.</summary>
    private object[] CallWithArgs(IntPtr L, int top, object[] args, string entry)
    {
        args ??= Array.Empty<object>();
        LuaApi.lua_checkstack(L, args.Length + 4);
        foreach (object a in args) LuaInterop.PushAny(L, a);
        ProtectedCall(L, top, args.Length, LuaApi.MULTRET, entry);
        return Results(L, top);
    }

    /// <summary>
    /// Calls a global function, or a function in a global table by a dotted path
    /// ("GameMain.StartUpdater"), with the arguments converted as for host calls.
    /// </summary>
    public object[] Call(string path, params object[] args)
    {
        ThrowIfDisposed();
        Enter();
        IntPtr L = State;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushPath(L, path);
            if (LuaApi.lua_type(L, -1) != LuaApi.TFUNCTION)
                throw new LuaScriptException($"'{path}' is not a function", null);
            return CallWithArgs(L, top, args, path);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>
    /// A global function (or one reached by a dotted path) as a host delegate of type T, or null
    /// when there is no function there. Release it (drop it, or <see cref="ReleaseDelegate"/>)
    /// before disposing the environment.
    /// </summary>
    public T GetFunction<T>(string path) where T : Delegate
    {
        ThrowIfDisposed();
        Enter();
        IntPtr L = State;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushPath(L, path);
            if (LuaApi.lua_type(L, -1) != LuaApi.TFUNCTION) return null;
            var d = (T)MakeDelegate(L, -1, typeof(T));
            if (CallbackOf(d) is { } cb) cb.EntryName ??= path;
            return d;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>A global value converted as for host calls (numbers, texts, booleans, handles, tables).</summary>
    public object GetGlobal(string path)
    {
        ThrowIfDisposed();
        Enter();
        IntPtr L = State;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushPath(L, path);
            return LuaInterop.ToAny(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>Sets a global to a host value.</summary>
    public void SetGlobal(string name, object value)
    {
        ThrowIfDisposed();
        Enter();
        try
        {
            IntPtr L = State;
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
            LuaInterop.PushAny(L, value);
            LuaInterop.SetField(L, -2, name);
            LuaApi.lua_settop(L, -2);
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Adds a script loader; <c>require</c> asks the loaders in the order they were added.</summary>
    public void AddLoader(ScriptLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        m_loaders.Add(loader);
    }

    /// <summary>
    /// Per-frame work: drops the Lua functions of delegates the host has let go of, then runs
    /// an incremental collection step of the given size (none when 0).
    /// </summary>
    public void Tick(int gcStepSize = 0)
    {
        if (IsDisposed) return;
        Enter();
        try
        {
            DropReleased();
            if (gcStepSize > 0) LuaApi.lua_gc(State, LuaApi.GCSTEP, gcStepSize, 0);
        }
        finally
        {
            Exit();
        }
    }

    private void DropReleased()
    {
        while (m_unrefs.TryDequeue(out int r)) LuaApi.luaL_unref(State, LuaApi.RegistryIndex, r);
        if (m_callbacks.Count >= m_pruneAt)
        {
            PruneCallbacks();
            m_pruneAt = Math.Max(64, m_callbacks.Count * 2);
        }
    }

    /// <summary>One incremental collection step of the given size.</summary>
    public void GcStep(int size)
    {
        if (IsDisposed) return;
        Enter();
        try
        {
            LuaApi.lua_gc(State, LuaApi.GCSTEP, size, 0);
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>A full collection.</summary>
    public void FullGc()
    {
        if (IsDisposed) return;
        Enter();
        try
        {
            if (m_running == 0) m_entry = "full collection";
            LuaApi.lua_gc(State, LuaApi.GCCOLLECT, 0, 0);
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Lets go of a delegate made from a Lua function of this environment; calling it then does nothing.</summary>
    public void ReleaseDelegate(Delegate d)
    {
        if (d == null) return;
        foreach (Delegate part in d.GetInvocationList())
            if (CallbackOf(part) is { } cb && cb.Env == this)
                cb.Release();
    }

    /// <summary>True when the delegate was made from a Lua function of this environment and can still be called.</summary>
    public bool Holds(Delegate d) => CallbackOf(d) is { IsAlive: true } cb && cb.Env == this;

    /// <summary>The Lua function behind a delegate made by this environment, or null.</summary>
    internal LuaCallback CallbackOf(Delegate d)
    {
        if (d == null) return null;
        if (d.Target is LuaCallback cb) return cb;
        return m_dynamic.TryGetValue(d, out var fn) ? fn : null;
    }

    /// <summary>
    /// Lets go of every delegate made from this environment's functions that the host still
    /// holds (they do nothing from then on); answers how many there were.
    /// </summary>
    public int ReleaseAllDelegates()
    {
        PruneCallbacks();
        var held = new List<LuaCallback>();
        foreach (var w in m_callbacks)
            if (w.TryGetTarget(out var cb) && cb.IsAlive && cb.Env == this)
                held.Add(cb);
        foreach (var cb in held) cb.Release();
        return held.Count;
    }

    /// <summary>Number of delegates made from Lua functions that the host may still hold.</summary>
    public int HeldDelegateCount
    {
        get
        {
            PruneCallbacks();
            return m_callbacks.Count;
        }
    }

    /// <summary>
    /// Closes the state. Refused (InvalidOperationException) while Lua code of it is running, or
    /// while the host still holds delegates made from its functions: release them first.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (m_running > 0 || Volatile.Read(ref m_owner) != 0)
            throw new InvalidOperationException("LuaEnv.Dispose: Lua code of this environment is running; dispose it after the call returns.");
        if (HeldDelegateCount > 0)
        {
            // Delegates the host has dropped but the collector has not seen yet do not count.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (HeldDelegateCount > 0)
                throw new InvalidOperationException(
                    $"LuaEnv.Dispose: the host still holds {m_callbacks.Count} delegate(s) made from Lua functions of this " +
                    "environment; clear them (or call LuaEnv.ReleaseDelegate) before disposing.");
        }
        IsDisposed = true;
        // Finalizers of the scripts run now, under the time limit like any other entry.
        BeginSession();
        m_lua.Close();
        CloseLimits();
        Handles.Clear();
        m_delegates.Clear();
        m_self.Free();
    }

    // ---- internals used by the bindings ---------------------------------------------------

    internal void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
    }

    /// <summary>
    /// Marks the calling thread as the one using the state, until the matching <see cref="Exit"/>.
    /// A Lua state is not thread-safe: a second thread is refused before it touches the state.
    /// </summary>
    internal void Enter()
    {
        int me = Environment.CurrentManagedThreadId;
        if (Volatile.Read(ref m_owner) == me)
        {
            m_depth++;
            return;
        }
        if (Interlocked.CompareExchange(ref m_owner, me, 0) != 0)
            throw new InvalidOperationException("LuaEnv: used from a second thread while another thread is using it.");
        m_depth = 1;
        BeginSession();
    }

    internal void Exit()
    {
        if (--m_depth != 0) return;
        EndSession();
        Volatile.Write(ref m_owner, 0);
    }

    internal void Track(LuaCallback cb) => m_callbacks.Add(new WeakReference<LuaCallback>(cb));

    internal void Untrack(LuaCallback cb, int functionRef)
    {
        if (!IsDisposed && functionRef != 0)
        {
            Enter();
            try
            {
                LuaApi.luaL_unref(State, LuaApi.RegistryIndex, functionRef);
            }
            finally
            {
                Exit();
            }
        }
        PruneCallbacks();
    }

    internal void QueueUnref(int functionRef)
    {
        if (!IsDisposed) m_unrefs.Enqueue(functionRef);
    }

    private void PruneCallbacks() =>
        m_callbacks.RemoveAll(w => !w.TryGetTarget(out var cb) || !cb.IsAlive || cb.Env != this);

    /// <summary>The Lua function at idx as a delegate of the type, one delegate per function and type.</summary>
    internal Delegate MakeDelegate(IntPtr L, int idx, Type delegateType) =>
        (Delegate)MakeDelegateOrFunction(L, idx, delegateType ?? throw new ArgumentNullException(nameof(delegateType)));

    /// <summary>A delegate of the type (or a <see cref="ScriptFunction"/> when null) for the Lua function at idx.</summary>
    internal object MakeDelegateOrFunction(IntPtr L, int idx, Type delegateType)
    {
        idx = LuaApi.lua_absindex(L, idx);
        var key = (LuaApi.lua_topointer(L, idx), delegateType ?? typeof(ScriptFunction));
        if (m_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) &&
            (known is ScriptFunction { IsAlive: true } || CallbackOf(known as Delegate) is { IsAlive: true }))
            return known;
        delegate*<LuaEnv, int, Delegate> factory = delegateType != null ? m_registry.FindAdapter(delegateType) : null;
        if (delegateType != null && factory == null && !typeof(Delegate).IsAssignableFrom(delegateType))
            throw new InvalidOperationException($"{delegateType} is not a delegate type.");
        LuaApi.lua_pushvalue(L, idx);
        int r = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        object d;
        if (factory != null) d = factory(this, r);
        else if (delegateType == null) d = new ScriptFunction(this, r);
        else
        {
            var fn = new ScriptFunction(this, r);
            var dynamic = DynamicAdapter.Create(delegateType, fn);
            m_dynamic.AddOrUpdate(dynamic, fn);
            d = dynamic;
        }
        m_delegates[key] = new WeakReference<object>(d);
        if (m_delegates.Count > 256 && m_delegates.Count % 256 == 0)
            foreach (var k in m_delegates.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
                m_delegates.Remove(k);
        return d;
    }

    /// <summary>A live delegate already made from the Lua function at idx (of any type), or null.</summary>
    internal Delegate KnownDelegate(IntPtr L, int idx)
    {
        IntPtr fn = LuaApi.lua_topointer(L, idx);
        foreach (var (key, weak) in m_delegates)
            if (key.Item1 == fn && weak.TryGetTarget(out var o) && o is Delegate d && CallbackOf(d) is { IsAlive: true })
                return d;
        return null;
    }

    /// <summary>
    /// pcall of the function and nargs arguments on top, with a traceback; throws on error.
    /// <paramref name="entry"/> names the call in the error of one stopped by the time limit;
    /// <paramref name="inCallback"/>: the host is calling a Lua function it holds.
    /// </summary>
    internal void ProtectedCall(IntPtr L, int top, int nargs, int nresults, string entry = null, bool inCallback = false)
    {
        int fn = LuaApi.lua_gettop(L) - nargs;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_tracebackRef);
        LuaApi.lua_insert(L, fn);
        m_lastTrace = null;
        bool outermost = m_running++ == 0;
        if (outermost) m_entry = entry;
        t_scriptDepth++;
        int status;
        try
        {
            status = NativeCall.scripting_pcall(L, nargs, nresults, fn, m_limits);
        }
        finally
        {
            m_running--;
            t_scriptDepth--;
        }
        LuaApi.lua_remove(L, fn);
        if (status != LuaApi.OK)
        {
            if (outermost && TimedOut)
            {
                LuaInterop.PushString(L, TimeLimitText(entry));
                LuaApi.lua_copy(L, -1, -2);
                LuaApi.lua_settop(L, -2);
            }
            string trace = m_lastTrace;
            m_lastTrace = null;
            var error = ErrorFor(L, -1, trace, inCallback);
            LuaApi.lua_settop(L, top);
            throw error;
        }
    }

    private static string ErrorText(IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TSTRING || t == LuaApi.TNUMBER) return LuaInterop.ToStr(L, idx);
        if (t == LuaApi.TUSERDATA && ObjectHandles.Target(L, idx) is { } o) return o.ToString();
        return "(error object is a " + LuaInterop.TypeOf(L, idx) + " value)";
    }

    private static object[] Results(IntPtr L, int top)
    {
        int n = LuaApi.lua_gettop(L) - top;
        if (n <= 0) return Array.Empty<object>();
        var results = new object[n];
        for (int i = 0; i < n; i++) results[i] = LuaInterop.ToAny(L, top + 1 + i);
        return results;
    }

    private static int Load(IntPtr L, byte[] chunk, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes((chunkName ?? "chunk") + "\0");
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        // Skip a UTF-8 byte-order mark; Lua would read it as code.
        int start = chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? 3 : 0;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        {
            byte dummy = 0;
            byte* src = p == null ? &dummy : p + start;
            return LuaApi.luaL_loadbufferx(L, src, (UIntPtr)(chunk.Length - start), n, mode);
        }
    }

    /// <summary>Pushes the value at a dotted path from the globals, by raw reads (no metamethods run).</summary>
    private static void PushPath(IntPtr L, string path)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        foreach (string part in path.Split('.'))
        {
            if (LuaApi.lua_type(L, -1) != LuaApi.TTABLE)
            {
                LuaApi.lua_settop(L, -2);
                LuaApi.lua_pushnil(L);
                return;
            }
            LuaInterop.PushString(L, part);
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_remove(L, -2);
        }
    }

    // Message handler of protected calls: keeps the traceback aside, passes the error value on.
    [UnmanagedCallersOnly]
    private static int Traceback(IntPtr L)
    {
        try
        {
            var env = FromState(L);
            LuaApi.luaL_traceback(L, L, null, 1);
            env.m_lastTrace = env.TraceFor(L, 1, LuaInterop.ToStr(L, -1));
            LuaApi.lua_settop(L, 1);
        }
        catch
        {
            LuaApi.lua_settop(L, 1);
        }
        return 1;
    }
}
