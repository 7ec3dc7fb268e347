/*
 * Builds the Lua side of the bound host types and answers what scripts do with them. OpenBindings
 * must run first: it snapshots the registry, lays out class tables of static members under the
 * global CS and makes the opaque metatable that lookups fall back on. When ObjectHandles pushes a
 * new handle, MetatableRefFor picks the metatable for the runtime type, built by NewMetatable from
 * the bindings in Chain and cached in m_metatables. Lua then calls the unmanaged entries, which
 * recover the object through ObjectHandles.Target and keep exceptions from leaving. Getters and
 * setters travel as raw pointers, so the signatures cast to here must match those TypeBinding
 * accepts.
 */
using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting;

// Lua tables of the visible host types: a class table under CS per type, one metatable per type.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Stored as __metatable, so a script's getmetatable returns this text instead of the table,
    /// and its setmetatable raises an error.
    /// </summary>
    private const string Locked = "host type";

    /// <summary>
    /// The names typeof accepts as strings; the lookup is case-sensitive, so 'Int' finds nothing.
    /// </summary>
    private static readonly Dictionary<string, Type> s_builtinTypes = new()
    {
        ["bool"] = typeof(bool), ["byte"] = typeof(byte), ["short"] = typeof(short), ["int"] = typeof(int),
        ["long"] = typeof(long), ["float"] = typeof(float), ["double"] = typeof(double),
        ["string"] = typeof(string), ["object"] = typeof(object), ["bytes"] = typeof(byte[]),
    };

    /// <summary>
    /// Class table address to host type, for typeof. The address works as a key because Lua does
    /// not move a table while it is alive.
    /// </summary>
    private readonly Dictionary<IntPtr, Type> m_classTypes = new();

    // A type's metatable is made when its first object crosses to Lua: most bound types never do.
    private Dictionary<Type, TypeBinding> m_bindingsByType;

    private void OpenBindings()
    {
        IntPtr L = State;
        var bindings = m_registry.Snapshot();
        // Throws if two bindings describe the same type, so the registry must hold one per type.
        m_bindingsByType = bindings.ToDictionary(b => b.Type);

        LuaApi.lua_createtable(L, 0, 8);
        int root = LuaApi.lua_gettop(L);
        foreach (var b in bindings)
        {
            // A binding without a Lua name gets no class table, but it stays in m_bindingsByType,
            // so its instance members still work.
            if (b.LuaName != null)
            {
                PushClassTable(L, root, b);
                m_classTypes[LuaApi.lua_topointer(L, -1)] = b.Type;
            }
            // Drops the class table left by PushClassTable; its parent table under root keeps it
            // alive.
            LuaApi.lua_settop(L, root);
        }
        // An empty chain gives no members, yet the handle still gets __gc, __eq and __tostring, so
        // unbound objects are released like others.
        m_opaqueMetatable = NewMetatable(L, null, new List<TypeBinding>());
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        LuaApi.lua_pushvalue(L, root);
        LuaInterop.SetField(L, -2, "CS");
        NativeCall.Push(L, &TypeOf);
        LuaInterop.SetField(L, -2, "typeof");
        // Pops the globals table and root together, leaving the stack as it was on entry; CS is
        // now held by the globals.
        LuaApi.lua_settop(L, root - 1);
    }

    /// <summary>Bindings whose instance members a type's objects have: bases first, the type last.</summary>
    private static List<TypeBinding> Chain(Type type, Dictionary<Type, TypeBinding> byType)
    {
        var chain = new List<TypeBinding>();
        foreach (var itf in type.GetInterfaces())
            if (byType.TryGetValue(itf, out var ib)) chain.Add(ib);
        var classes = new List<TypeBinding>();
        for (Type t = type; t != null; t = t.BaseType)
            if (byType.TryGetValue(t, out var cb)) classes.Add(cb);
        // The walk went from the type up to its bases; reversing puts the most derived class last.
        classes.Reverse();
        chain.AddRange(classes);
        return chain;
    }

    /// <summary>
    /// The metatable (registry reference) for objects of a runtime type: its own, its nearest visible
    /// base's, or an opaque one. Made on <paramref name="L"/>'s stack the first time it is asked for.
    /// </summary>
    internal int MetatableRefFor(IntPtr L, Type type)
    {
        // Keyed by runtime type, bound or not, so an unbound subclass pays for the search below
        // once.
        if (m_metatables.TryGetValue(type, out int r)) return r;
        // Room for the tables being filled; without it the object stays opaque this once.
        if (LuaApi.lua_checkstack(L, 8) == 0) return m_opaqueMetatable;
        r = m_opaqueMetatable;
        // The nearest bound class wins. If C : B : A and only A is bound, C and A end up sharing
        // one reference.
        for (Type t = type; t != null; t = t.BaseType)
            if (BoundMetatable(L, t, out int br))
            {
                r = br;
                break;
            }
        // Interfaces count only when no class in the hierarchy is bound; the first bound one found
        // is used alone, not merged with others.
        if (r == m_opaqueMetatable)
            foreach (var itf in type.GetInterfaces())
                if (BoundMetatable(L, itf, out int ir))
                {
                    r = ir;
                    break;
                }
        // An opaque result is cached too, unlike the early return above for a full stack, which
        // leaves the type to be resolved next time.
        m_metatables[type] = r;
        return r;
    }

    private bool BoundMetatable(IntPtr L, Type type, out int reference)
    {
        // An opaque entry means an earlier search found nothing for this type. Reporting false
        // lets the caller go on to the next base instead of settling for it.
        if (m_metatables.TryGetValue(type, out reference)) return reference != m_opaqueMetatable;
        if (!m_bindingsByType.TryGetValue(type, out var b)) return false;
        reference = NewMetatable(L, b, Chain(type, m_bindingsByType));
        m_metatables[type] = reference;
        return true;
    }

    /// <summary>
    /// Builds a complete metatable and returns its registry reference; luaL_ref pops the table, so
    /// the stack ends balanced. The opaque one is made with own null and an empty chain.
    /// </summary>
    private static int NewMetatable(IntPtr L, TypeBinding own, List<TypeBinding> chain)
    {
        LuaApi.lua_createtable(L, 0, 10);
        int mt = LuaApi.lua_gettop(L);

        // Members: methods as functions, property reads as light userdata (the getter).
        LuaApi.lua_createtable(L, 0, 16);
        // Extension methods first: a method the object's types declare replaces one of the same name.
        foreach (var b in chain)
            foreach (var (name, fn) in b.ExtensionMethods)
            {
                NativeCall.Push(L, (delegate* unmanaged<IntPtr, int>)fn);
                LuaInterop.SetField(L, -2, name);
            }
        foreach (var b in chain)
        {
            foreach (var (name, fn) in b.InstanceMethods)
            {
                NativeCall.Push(L, (delegate* unmanaged<IntPtr, int>)fn);
                LuaInterop.SetField(L, -2, name);
            }
            foreach (var (name, fn) in b.Getters)
            {
                // Getters are managed function pointers, which Lua cannot call itself. The light
                // userdata type tells IndexMember to call the pointer rather than return it.
                LuaApi.lua_pushlightuserdata(L, fn);
                LuaInterop.SetField(L, -2, name);
            }
        }
        // Read and write come from one binding, the most derived with either. If a derived type
        // binds only the read, the write is nil even where its base has one.
        var indexer = chain.LastOrDefault(b => b.IndexGetter != IntPtr.Zero || b.IndexSetter != IntPtr.Zero);
        PushPointer(L, indexer?.IndexGetter ?? IntPtr.Zero);
        if (indexer?.IndexByText == true) NativeCall.PushIndex(L, &InstanceIndexByText);
        else NativeCall.PushIndex(L, &InstanceIndex);
        LuaInterop.SetField(L, mt, "__index");

        // Setters have their own table, so a read-only property is found when read but refused
        // when assigned.
        LuaApi.lua_createtable(L, 0, 8);
        foreach (var b in chain)
            foreach (var (name, fn) in b.Setters)
            {
                LuaApi.lua_pushlightuserdata(L, fn);
                LuaInterop.SetField(L, -2, name);
            }
        // The setters table and this pointer become upvalues 1 and 2 of the __newindex function
        // and leave the stack with it.
        PushPointer(L, indexer?.IndexSetter ?? IntPtr.Zero);
        if (indexer?.IndexByText == true) NativeCall.Push(L, &InstanceNewIndexByText, 2);
        else NativeCall.Push(L, &InstanceNewIndex, 2);
        LuaInterop.SetField(L, mt, "__newindex");

        // Lua notes the need for finalization when a metatable is attached, so __gc has to be
        // present before any handle receives this table.
        NativeCall.Push(L, &Collect);
        LuaInterop.SetField(L, mt, "__gc");
        NativeCall.Push(L, &Equal);
        LuaInterop.SetField(L, mt, "__eq");
        NativeCall.Push(L, &Text);
        LuaInterop.SetField(L, mt, "__tostring");
        // Taken from the type's own binding, not the chain, so __call is not picked up from a
        // bound base or interface.
        if (own?.CallFunction is { } call && call != IntPtr.Zero)
        {
            NativeCall.Push(L, (delegate* unmanaged<IntPtr, int>)call);
            LuaInterop.SetField(L, mt, "__call");
        }
        LuaInterop.PushString(L, own?.LuaName ?? "host object");
        LuaInterop.SetField(L, mt, "__name");
        LuaInterop.PushString(L, Locked);
        LuaInterop.SetField(L, mt, "__metatable");
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private static void PushPointer(IntPtr L, IntPtr p)
    {
        // Nil, not a null light userdata: the index functions test only for the light userdata
        // type and would call a null pointer.
        if (p == IntPtr.Zero) LuaApi.lua_pushnil(L);
        else LuaApi.lua_pushlightuserdata(L, p);
    }

    /// <summary>Fills (creating as needed) CS.a.b.Type with the static members of a binding.</summary>
    private static void PushClassTable(IntPtr L, int root, TypeBinding b)
    {
        // Works on a copy of root, since each step below removes the parent. The class table is
        // left on top for the caller.
        LuaApi.lua_pushvalue(L, root);
        foreach (string part in b.LuaName.Split('.'))
        {
            LuaInterop.PushString(L, part);
            // Reuses a table made by an earlier binding: after Game.Unit, binding Game.Map finds
            // Game and creates only Map. A value that is not a table is replaced.
            if (LuaApi.lua_rawget(L, -2) != LuaApi.TTABLE)
            {
                LuaApi.lua_settop(L, -2);
                LuaApi.lua_createtable(L, 0, 4);
                // SetField consumes one copy by storing it in the parent; the other stays as the
                // table for the next part.
                LuaApi.lua_pushvalue(L, -1);
                LuaInterop.SetField(L, -3, part);
            }
            LuaApi.lua_remove(L, -2);
        }
        int cls = LuaApi.lua_gettop(L);
        foreach (var (name, fn) in b.StaticMethods)
        {
            NativeCall.Push(L, (delegate* unmanaged<IntPtr, int>)fn);
            LuaInterop.SetField(L, cls, name);
        }
        foreach (var (name, value) in b.Constants)
        {
            LuaInterop.PushAny(L, value);
            LuaInterop.SetField(L, cls, name);
        }
        // Methods and constants are raw fields that need no metatable; only accessors and a
        // constructor do.
        if (b.StaticGetters.Count == 0 && b.StaticSetters.Count == 0 && b.Constructor == IntPtr.Zero) return;

        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_createtable(L, 0, b.StaticGetters.Count);
        foreach (var (name, fn) in b.StaticGetters)
        {
            LuaApi.lua_pushlightuserdata(L, fn);
            LuaInterop.SetField(L, -2, name);
        }
        // The name becomes upvalue 2, used only for error texts.
        LuaInterop.PushString(L, b.LuaName);
        NativeCall.Push(L, &StaticIndex, 2);
        LuaInterop.SetField(L, -2, "__index");
        LuaApi.lua_createtable(L, 0, b.StaticSetters.Count);
        foreach (var (name, fn) in b.StaticSetters)
        {
            LuaApi.lua_pushlightuserdata(L, fn);
            LuaInterop.SetField(L, -2, name);
        }
        LuaInterop.PushString(L, b.LuaName);
        NativeCall.Push(L, &StaticNewIndex, 2);
        LuaInterop.SetField(L, -2, "__newindex");
        if (b.Constructor != IntPtr.Zero)
        {
            NativeCall.Push(L, (delegate* unmanaged<IntPtr, int>)b.Constructor);
            LuaInterop.SetField(L, -2, "__call");
        }
        LuaInterop.PushString(L, Locked);
        LuaInterop.SetField(L, -2, "__metatable");
        // Pops the metatable, so the class table is on top here as it is after the early return.
        LuaApi.lua_setmetatable(L, cls);
    }

    // "Type.member" of an index or newindex call, for its errors.
    private static string MemberName(IntPtr L) =>
        LuaApi.lua_type(L, 2) == LuaApi.TSTRING ? LuaInterop.TypeOf(L, 1) + "." + LuaInterop.ToStr(L, 2) : LuaInterop.TypeOf(L, 1);

    // __index and __newindex of handles. Stack calls inside a try are not inlined, so each entry
    // only guards and the work is in a plain method.
    [UnmanagedCallersOnly]
    private static int InstanceIndex(IntPtr L) => Guarded(L, &IndexMember, "index ");

    [UnmanagedCallersOnly]
    private static int InstanceIndexByText(IntPtr L) => Guarded(L, &IndexMemberOrText, "index ");

    [UnmanagedCallersOnly]
    private static int InstanceNewIndex(IntPtr L) => Guarded(L, &SetMember, "set ");

    [UnmanagedCallersOnly]
    private static int InstanceNewIndexByText(IntPtr L) => Guarded(L, &SetMemberOrText, "set ");

    /// <summary>
    /// An exception leaving an UnmanagedCallersOnly method would bring down the process, so it
    /// becomes a Lua failure here. The message reads arguments 1 and 2, which the work functions
    /// must therefore leave in place.
    /// </summary>
    private static int Guarded(IntPtr L, delegate*<IntPtr, int> work, string what)
    {
        try
        {
            return work(L);
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, what + MemberName(L), e);
        }
    }

    // Past the native method lookup: the raw lookup's result is on top; raw upvalue 1 the
    // members, 3 the indexer read (or nil).
    private static int IndexMember(IntPtr L)
    {
        if (LuaApi.lua_type(L, 2) == LuaApi.TSTRING)
        {
            // Not a getter: hand back the lookup's own result, which is nil for an unknown name.
            if (LuaApi.lua_type(L, -1) != LuaApi.TLIGHTUSERDATA) return 1;
            var getter = (delegate*<IntPtr, object, int>)LuaApi.lua_touserdata(L, -1);
            object self = ObjectHandles.Target(L, 1);
            if (self == null) return LuaInterop.Error(L, "attempt to index a released host object");
            return getter(L, self);
        }
        // Keys other than strings, such as obj[1], go to the indexer if the type has a read.
        if (LuaApi.lua_type(L, LuaApi.UpValueIndex(3)) == LuaApi.TLIGHTUSERDATA)
        {
            var get = (delegate*<IntPtr, object, int>)LuaApi.lua_touserdata(L, LuaApi.UpValueIndex(3));
            object self = ObjectHandles.Target(L, 1);
            if (self == null) return LuaInterop.Error(L, "attempt to index a released host object");
            // Drops the lookup's result so that the key at index 2 is on top for the indexer.
            LuaApi.lua_settop(L, 2);
            return get(L, self);
        }
        LuaApi.lua_pushnil(L);
        return 1;
    }

    // As IndexMember, for types indexed by text: names that are not members go to the indexer.
    private static int IndexMemberOrText(IntPtr L)
    {
        object self = ObjectHandles.Target(L, 1);
        if (self == null) return LuaInterop.Error(L, "attempt to index a released host object");
        // Members come first: with a bound property hp, obj.hp runs its getter even if the indexer
        // also has an entry 'hp'.
        if (LuaApi.lua_type(L, -1) == LuaApi.TLIGHTUSERDATA)
            return ((delegate*<IntPtr, object, int>)LuaApi.lua_touserdata(L, -1))(L, self);
        if (LuaApi.lua_type(L, LuaApi.UpValueIndex(3)) != LuaApi.TLIGHTUSERDATA) return 1;
        var get = (delegate*<IntPtr, object, int>)LuaApi.lua_touserdata(L, LuaApi.UpValueIndex(3));
        LuaApi.lua_settop(L, 2);
        return get(L, self);
    }

    private static int SetMember(IntPtr L) => SetMember(L, false);

    private static int SetMemberOrText(IntPtr L) => SetMember(L, true);

    // Upvalue 1 the setters, upvalue 2 the indexer write (or nil). For types indexed by text,
    // names that are not members go to the indexer.
    private static int SetMember(IntPtr L, bool byText)
    {
        object self = ObjectHandles.Target(L, 1);
        if (self == null) return LuaInterop.Error(L, "attempt to index a released host object");
        if (LuaApi.lua_type(L, 2) == LuaApi.TSTRING)
        {
            // The raw lookup replaces the key it is given, so a copy is used; the original at
            // index 2 is still needed by the indexer and the error texts.
            LuaApi.lua_pushvalue(L, 2);
            if (LuaApi.lua_rawget(L, NativeCall.UpValue(1)) == LuaApi.TLIGHTUSERDATA)
            {
                var setter = (delegate*<IntPtr, object, int>)LuaApi.lua_touserdata(L, -1);
                // Removes the setter pointer, leaving object, key and value at 1 to 3 as setters
                // expect.
                LuaApi.lua_settop(L, 3);
                return setter(L, self);
            }
            // Without text indexing a string key never reaches the indexer, so a misspelt property
            // name fails here.
            if (!byText) return NoWritableMember(L, self);
            LuaApi.lua_settop(L, 3);
        }
        // Reached by keys that are not strings and, for types indexed by text, by names without a
        // setter.
        if (LuaApi.lua_type(L, NativeCall.UpValue(2)) == LuaApi.TLIGHTUSERDATA)
            return ((delegate*<IntPtr, object, int>)LuaApi.lua_touserdata(L, NativeCall.UpValue(2)))(L, self);
        return byText
            ? NoWritableMember(L, self)
            : LuaInterop.Error(L, $"'{self.GetType().Name}' cannot be indexed by {LuaInterop.TypeOf(L, 2)}");
    }

    /// <summary>
    /// Names the object's runtime type, which may be a subclass of the type whose metatable it
    /// uses.
    /// </summary>
    private static int NoWritableMember(IntPtr L, object self) =>
        LuaInterop.Error(L, $"'{self.GetType().Name}' has no writable member '{LuaInterop.ToStr(L, 2)}'");

    // __index of class tables: upvalue 1 the static reads, upvalue 2 the type's Lua name.
    [UnmanagedCallersOnly]
    private static int StaticIndex(IntPtr L)
    {
        try
        {
            // Lua calls __index only for fields missing from the class table, so methods and
            // constants do not come through here.
            LuaApi.lua_pushvalue(L, 2);
            // An unknown static name reads as nil rather than raising an error.
            if (LuaApi.lua_rawget(L, NativeCall.UpValue(1)) != LuaApi.TLIGHTUSERDATA) return 1;
            var getter = (delegate*<IntPtr, int>)LuaApi.lua_touserdata(L, -1);
            return getter(L);
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, LuaInterop.ToStr(L, NativeCall.UpValue(2)) + "." + LuaInterop.ToStr(L, 2), e);
        }
    }

    // __newindex of class tables: upvalue 1 the static writes, upvalue 2 the type's Lua name.
    [UnmanagedCallersOnly]
    private static int StaticNewIndex(IntPtr L)
    {
        try
        {
            LuaApi.lua_pushvalue(L, 2);
            // Unlike a read, assigning an unknown name is an error, so a typo does not quietly
            // create a field on the class table.
            if (LuaApi.lua_rawget(L, NativeCall.UpValue(1)) != LuaApi.TLIGHTUSERDATA)
                return LuaInterop.Error(L,
                    $"'{LuaInterop.ToStr(L, NativeCall.UpValue(2))}' has no writable static member '{LuaInterop.ToStr(L, 2)}'");
            var setter = (delegate*<IntPtr, int>)LuaApi.lua_touserdata(L, -1);
            LuaApi.lua_settop(L, 3);
            return setter(L);
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, LuaInterop.ToStr(L, NativeCall.UpValue(2)) + "." + LuaInterop.ToStr(L, 2), e);
        }
    }

    // typeof(CS.Some.Type) or typeof('int'): the host type, as an opaque handle for host members
    // that take one; only visible types and a few built-in ones can be named.
    [UnmanagedCallersOnly]
    private static int TypeOf(IntPtr L)
    {
        try
        {
            Type type = null;
            int t = LuaApi.lua_type(L, 1);
            // Matches only the class table itself; a table that merely groups types, such as
            // CS.Game, is not in the map and leaves the type null.
            if (t == LuaApi.TTABLE) FromState(L).m_classTypes.TryGetValue(LuaApi.lua_topointer(L, 1), out type);
            else if (t == LuaApi.TSTRING) s_builtinTypes.TryGetValue(LuaInterop.ToStr(L, 1), out type);
            LuaInterop.PushObject(L, type);
            return 1;
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, "typeof", e);
        }
    }

    [UnmanagedCallersOnly]
    private static int Collect(IntPtr L)
    {
        try
        {
            // The length is checked before the block is read: shorter userdata would be read past
            // its end when looking for the marker.
            if (LuaApi.lua_type(L, 1) != LuaApi.TUSERDATA || LuaApi.lua_rawlen(L, 1) != (ulong)sizeof(ObjectHandles.Block))
                return 0;
            var block = (ObjectHandles.Block*)LuaApi.lua_touserdata(L, 1);
            if (block->Magic != ObjectHandles.BlockMagic) return 0;
            // Release zeroes the block's handle, so a second call for the same block does nothing.
            FromState(L).Handles.Release(block);
        }
        catch
        {
            // A finalizer must not fail; the handle stays allocated at worst.
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int Equal(IntPtr L)
    {
        try
        {
            object a = ObjectHandles.Target(L, 1), b = ObjectHandles.Target(L, 2);
            // Matters mostly for value types: each push boxes into a new handle, so two handles of
            // equal structs are equal only through Equals. A released handle, whose target is
            // null, equals nothing here.
            LuaApi.lua_pushboolean(L, a != null && b != null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, "__eq", e);
        }
    }

    [UnmanagedCallersOnly]
    private static int Text(IntPtr L)
    {
        try
        {
            object o = ObjectHandles.Target(L, 1);
            // Printing a released handle gives a fixed text instead of an error; an object whose
            // ToString returns null shows its type name.
            LuaInterop.PushString(L, o == null ? "released host object" : o.ToString() ?? o.GetType().Name);
            return 1;
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, "__tostring", e);
        }
    }
}
