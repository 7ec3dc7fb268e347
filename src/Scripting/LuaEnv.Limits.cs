using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting;

// The time bound of calls into Lua and the memory bound of the state. Both live on the native
// side: a watchdog arms a hook on a call that runs too long (a call within its time runs with no
// hook), the allocator refuses memory past the limit.
public sealed unsafe partial class LuaEnv
{
    /// <summary>The time limit new environments start with; zero for none.</summary>
    public static TimeSpan DefaultCallTimeLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The memory limit new environments start with, in bytes; zero for none.</summary>
    public static long DefaultMemoryLimit { get; set; } = 1L << 30;

    private LuaLimits* m_limits;
    private string m_entry; // the outermost call's name, for errors that surface outside it

    /// <summary>
    /// Wall time one call from the host into Lua may take, nested calls included; a call past it
    /// is stopped with a Lua error naming it. Zero for no limit.
    /// </summary>
    public TimeSpan CallTimeLimit
    {
        get => TimeSpan.FromTicks(m_limits->TimeoutNs / 100);
        set
        {
            ThrowIfDisposed();
            long ns = value <= TimeSpan.Zero ? 0 : checked(value.Ticks * 100);
            Volatile.Write(ref m_limits->TimeoutNs, ns);
            NativeCall.scripting_sethook(State, ns != 0 ? 1 : 0);
        }
    }

    /// <summary>
    /// Bytes the state may hold; past it, allocations made by Lua code fail as a Lua "not enough
    /// memory" error. Host members called by scripts may go past it a little. Zero for no limit.
    /// </summary>
    public long MemoryLimit
    {
        get => (long)m_limits->MemoryLimit;
        set
        {
            ThrowIfDisposed();
            m_limits->MemoryLimit = (nuint)Math.Max(0, value);
        }
    }

    private bool TimedOut
    {
        get
        {
            ulong session = m_limits->Session;
            return session != 0 && Volatile.Read(ref m_limits->Expired) == session;
        }
    }

    private void OpenLimits()
    {
        m_limits = NativeCall.scripting_open_limits(State, GCHandle.ToIntPtr(m_self));
        if (m_limits == null) throw new OutOfMemoryException("LuaEnv: no memory for the state's limits.");
        m_limits->Used = (nuint)MemoryBytes;
        // The library's own allocator is realloc and free too, so blocks made before the switch are freed alike.
        LuaApi.lua_setallocf(State, NativeCall.Allocator, (IntPtr)m_limits);
        MemoryLimit = DefaultMemoryLimit;
        CallTimeLimit = DefaultCallTimeLimit;
    }

    private void CloseLimits()
    {
        NativeCall.scripting_close_limits(m_limits);
        m_limits = null;
    }

    // A session is the time from the host's outermost entry to its return: the time limit counts
    // from it. The watchdog reads the session's number from another thread. A thread left armed
    // by an expired session disarms itself on its hook's next run.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BeginSession()
    {
        m_entry = null;
        Volatile.Write(ref m_limits->Session, ++m_limits->Sessions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndSession()
    {
        if (m_limits != null) Volatile.Write(ref m_limits->Session, 0);
    }

    private string TimeLimitText(string entry) =>
        $"{(entry != null ? "'" + entry + "'" : "a Lua function called by the host")} ran longer than " +
        $"{CallTimeLimit.TotalSeconds:0.###} s and was stopped";
}
