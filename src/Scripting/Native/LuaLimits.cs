using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// The native side's record of one state (the user value of its allocator, so that every
/// coroutine finds it): the environment, the bytes in use against the memory limit, and the
/// running call from the host against the time limit. Same layout as scripting_limits.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaLimits
{
    public IntPtr Env;
    public nuint Used;
    public nuint MemoryLimit;
    public long TimeoutNs;
    public int Active;
    public uint Call;
    public uint Seen;
    public long StartedNs;
    public int Expired;
}
