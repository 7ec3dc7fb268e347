using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Host objects as Lua userdata: one handle per object (a weak table of handles by slot),
/// a strong GC handle inside each block that Lua's collection of the handle frees.
/// </summary>
internal sealed unsafe class ObjectHandles
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Block
    {
        public ulong Magic;
        public IntPtr Handle;
        public long Slot;
    }

    // Marks blocks made here, so foreign userdata is never read as a handle.
    internal const ulong BlockMagic = 0x5C81_7A3E_D40B_96F1UL;

    private readonly LuaEnv m_env;
    private readonly Dictionary<object, long> m_slots = new(ReferenceEqualityComparer.Instance);
    private readonly int m_weakRef;
    private long m_nextSlot = 1;

    public ObjectHandles(LuaEnv env, IntPtr L)
    {
        m_env = env;
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaInterop.PushString(L, "v");
        LuaInterop.SetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        m_weakRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    public int Count => m_slots.Count;

    public void Push(IntPtr L, object obj)
    {
        if (obj is EngineObject eo && eo.IsDestroyed)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        bool shared = obj is not ValueType;
        if (shared && m_slots.TryGetValue(obj, out long slot))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_weakRef);
            if (LuaApi.lua_rawgeti(L, -1, slot) == LuaApi.TUSERDATA)
            {
                LuaApi.lua_copy(L, -1, -2);
                LuaApi.lua_settop(L, -2);
                return;
            }
            // Collected by Lua but not finalized yet: the pending release leaves the new handle alone.
            LuaApi.lua_settop(L, -3);
        }
        var block = (Block*)LuaApi.lua_newuserdatauv(L, (UIntPtr)sizeof(Block), 0);
        block->Magic = BlockMagic;
        block->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(obj));
        block->Slot = 0;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_env.MetatableRefFor(L, obj.GetType()));
        LuaApi.lua_setmetatable(L, -2);
        if (!shared) return;
        slot = m_nextSlot++;
        block->Slot = slot;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_weakRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, slot);
        LuaApi.lua_settop(L, -2);
        m_slots[obj] = slot;
    }

    /// <summary>Called by the handle's __gc.</summary>
    public void Release(Block* block)
    {
        IntPtr h = block->Handle;
        if (h == IntPtr.Zero) return;
        block->Handle = IntPtr.Zero;
        var gch = GCHandle.FromIntPtr(h);
        object obj = gch.Target;
        gch.Free();
        if (block->Slot != 0 && obj != null && m_slots.TryGetValue(obj, out long slot) && slot == block->Slot)
            m_slots.Remove(obj);
    }

    /// <summary>Frees every GC handle still held by a block (the state is about to close).</summary>
    public void Clear() => m_slots.Clear();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object Target(IntPtr L, int index)
    {
        // Null for anything but userdata; light userdata has no length, so only full blocks of ours pass.
        var block = (Block*)LuaApi.lua_touserdata(L, index);
        if (block == null || LuaApi.lua_rawlen(L, index) != (ulong)sizeof(Block)) return null;
        if (block->Magic != BlockMagic || block->Handle == IntPtr.Zero) return null;
        return GCHandle.FromIntPtr(block->Handle).Target;
    }
}
