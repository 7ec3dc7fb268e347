namespace Scripting;

/// <summary>
/// Everything the generated code of all assemblies declares visible to scripts. Each assembly's
/// generated <c>Register</c> adds itself from a module initializer; environments read it when created.
/// </summary>
public sealed unsafe class LuaRegistry
{
    public static LuaRegistry Default { get; } = new();

    private readonly object m_lock = new();
    private readonly Dictionary<Type, TypeBinding> m_types = new();
    private readonly Dictionary<Type, IntPtr> m_adapters = new();
    private readonly Dictionary<Type, List<(string Name, IntPtr Fn)>> m_pendingExtensions = new();
    private readonly HashSet<Action<LuaRegistry>> m_added = new();
    private int m_version;

    /// <summary>Adds one assembly's generated bindings (once).</summary>
    public void Add(Action<LuaRegistry> register)
    {
        // A copy of an assembly loaded into a collectible context (a test reading fresh static
        // defaults) must not replace the live bindings of the same names, nor be pinned by them.
        if (register.Method.Module.Assembly.IsCollectible) return;
        lock (m_lock)
        {
            if (!m_added.Add(register)) return;
            register(this);
            m_version++;
        }
    }

    /// <summary>Starts (or continues) the description of a type.</summary>
    public TypeBinding Type(Type type, string luaName)
    {
        if (!m_types.TryGetValue(type, out var b))
        {
            m_types[type] = b = new TypeBinding(type, luaName);
            if (m_pendingExtensions.Remove(type, out var pending)) b.ExtensionMethods.AddRange(pending);
        }
        return b;
    }

    /// <summary>
    /// A static extension method that scripts also call as a method of the type it extends
    /// (<c>go:AddMissingComponent(t)</c>); the object is argument 1, as for the static call.
    /// The extended type's own members win over it.
    /// </summary>
    public void ExtensionMethod(Type extended, string name, delegate* unmanaged<IntPtr, int> fn)
    {
        // The extended type may be described later, by another assembly or further down.
        if (m_types.TryGetValue(extended, out var b)) b.ExtensionMethods.Add((name, (IntPtr)fn));
        else
        {
            if (!m_pendingExtensions.TryGetValue(extended, out var list)) m_pendingExtensions[extended] = list = new();
            list.Add((name, (IntPtr)fn));
        }
    }

    /// <summary>
    /// The factory that wraps a Lua function (a registry reference) as a delegate of the type.
    /// </summary>
    public void Adapter(Type delegateType, delegate*<LuaEnv, int, Delegate> factory) =>
        m_adapters[delegateType] = (IntPtr)factory;

    // Types that cross as plain Lua values: scripts see them without marks.
    private static readonly Dictionary<string, Type> s_valueTypes = new()
    {
        ["System.Boolean"] = typeof(bool), ["System.SByte"] = typeof(sbyte), ["System.Byte"] = typeof(byte),
        ["System.Int16"] = typeof(short), ["System.UInt16"] = typeof(ushort), ["System.Int32"] = typeof(int),
        ["System.UInt32"] = typeof(uint), ["System.Int64"] = typeof(long), ["System.UInt64"] = typeof(ulong),
        ["System.Char"] = typeof(char), ["System.Single"] = typeof(float), ["System.Double"] = typeof(double),
        ["System.Decimal"] = typeof(decimal), ["System.String"] = typeof(string), ["System.Object"] = typeof(object),
    };

    /// <summary>
    /// True when scripts may see the type: it is marked, or it crosses as a plain Lua value, or it
    /// is an array, list, dictionary or nullable of such types.
    /// </summary>
    public bool IsVisible(Type type)
    {
        if (type == null) return false;
        if (s_valueTypes.ContainsValue(type)) return true;
        lock (m_lock)
            if (m_types.ContainsKey(type))
                return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsVisible(type.GetElementType());
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(Nullable<>))
                return type.GetGenericArguments().All(IsVisible);
        }
        return false;
    }

    internal int Version { get { lock (m_lock) return m_version; } }

    // Assemblies already looked at: a new environment looks only at those loaded since.
    private static readonly HashSet<System.Reflection.Assembly> s_scanned = new();

    /// <summary>
    /// Runs the module initializers of the loaded assemblies that use the binding layer, and of the
    /// assemblies they reference, so their bindings are in before an environment is built (an
    /// assembly's initializer otherwise waits for the first use of one of its types).
    /// </summary>
    internal static void LoadBindingAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        lock (s_scanned)
        {
            string self = typeof(LuaRegistry).Assembly.GetName().Name;
            var seen = new HashSet<string>();
            foreach (var a in loaded)
            {
                if (!s_scanned.Add(a) || a.IsDynamic || !References(a, self)) continue;
                Initialize(a, seen);
                foreach (var name in a.GetReferencedAssemblies())
                {
                    if (seen.Contains(name.Name)) continue;
                    try
                    {
                        var r = System.Reflection.Assembly.Load(name);
                        if (References(r, self)) Initialize(r, seen);
                    }
                    catch (Exception e) when (e is IOException or BadImageFormatException)
                    {
                        // A reference that is not there cannot hold bindings either.
                    }
                }
            }
        }
    }

    private static bool References(System.Reflection.Assembly a, string name) =>
        a.GetReferencedAssemblies().Any(r => r.Name == name);

    private static void Initialize(System.Reflection.Assembly a, HashSet<string> seen)
    {
        if (seen.Add(a.GetName().Name))
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(a.ManifestModule.ModuleHandle);
    }

    internal List<TypeBinding> Snapshot()
    {
        lock (m_lock) return new List<TypeBinding>(m_types.Values);
    }

    internal TypeBinding Find(Type type)
    {
        lock (m_lock) return m_types.GetValueOrDefault(type);
    }

    internal delegate*<LuaEnv, int, Delegate> FindAdapter(Type delegateType)
    {
        lock (m_lock)
            return m_adapters.TryGetValue(delegateType, out var f) ? (delegate*<LuaEnv, int, Delegate>)f : null;
    }
}
