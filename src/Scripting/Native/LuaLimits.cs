using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// The native side's record of one state (the user value of its allocator, so that every
/// coroutine finds it): the environment, the bytes in use against the memory limit, and the
/// sessions (calls from the host) against the time limit. The start of scripting_limits; the
/// native side allocates it and keeps more fields after these.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaLimits
{
    public IntPtr Env;
    public nuint Used;
    public nuint MemoryLimit;
    public long TimeoutNs;
    /// <summary>Sessions begun.</summary>
    public ulong Sessions;
    /// <summary>The running session's number; 0 for none. Read by the watchdog thread.</summary>
    public ulong Session;
    /// <summary>The number of the session that ran past its time. Written by the watchdog thread.</summary>
    public ulong Expired;
    public IntPtr Main;
    public IntPtr Running;
}
