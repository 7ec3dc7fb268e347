namespace Scripting;

/// <summary>
/// What scripts see of one host type, as the generated code describes it: function pointers of
/// the generated members, by Lua name. Environments build their Lua tables from it.
/// </summary>
public sealed unsafe class TypeBinding
{
    internal TypeBinding(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
    }

    public Type Type { get; }

    /// <summary>Dotted name under the global table <c>CS</c>.</summary>
    public string LuaName { get; }

    internal readonly List<(string Name, IntPtr Fn)> StaticMethods = new();
    internal readonly List<(string Name, IntPtr Fn)> InstanceMethods = new();
    internal readonly List<(string Name, IntPtr Fn)> ExtensionMethods = new();
    internal readonly List<(string Name, IntPtr Fn)> StaticGetters = new();
    internal readonly List<(string Name, IntPtr Fn)> StaticSetters = new();
    internal readonly List<(string Name, IntPtr Fn)> Getters = new();
    internal readonly List<(string Name, IntPtr Fn)> Setters = new();
    internal readonly List<(string Name, object Value)> Constants = new();
    internal IntPtr Constructor;
    internal IntPtr IndexGetter;
    internal bool IndexByText;
    internal IntPtr IndexSetter;
    internal IntPtr CallFunction;

    /// <summary>A static method, field or property read the script calls as a function.</summary>
    public TypeBinding StaticMethod(string name, delegate* unmanaged<IntPtr, int> fn)
    {
        StaticMethods.Add((name, (IntPtr)fn));
        return this;
    }

    /// <summary>An instance method; the object is argument 1.</summary>
    public TypeBinding Method(string name, delegate* unmanaged<IntPtr, int> fn)
    {
        InstanceMethods.Add((name, (IntPtr)fn));
        return this;
    }

    /// <summary>Static property or field read: pushes the value.</summary>
    public TypeBinding StaticGetter(string name, delegate*<IntPtr, int> fn)
    {
        StaticGetters.Add((name, (IntPtr)fn));
        return this;
    }

    /// <summary>Static property or field write: the value is at index 3.</summary>
    public TypeBinding StaticSetter(string name, delegate*<IntPtr, int> fn)
    {
        StaticSetters.Add((name, (IntPtr)fn));
        return this;
    }

    /// <summary>Instance property or field read: pushes the value.</summary>
    public TypeBinding Getter(string name, delegate*<IntPtr, object, int> fn)
    {
        Getters.Add((name, (IntPtr)fn));
        return this;
    }

    /// <summary>Instance property or field write: the value is at index 3.</summary>
    public TypeBinding Setter(string name, delegate*<IntPtr, object, int> fn)
    {
        Setters.Add((name, (IntPtr)fn));
        return this;
    }

    /// <summary>A constant or enum member, stored in the type's table as a plain value.</summary>
    public TypeBinding Constant(string name, object value)
    {
        Constants.Add((name, value));
        return this;
    }

    /// <summary>Constructors, called as <c>CS.Type(...)</c>; arguments start at index 2.</summary>
    public TypeBinding Ctor(delegate* unmanaged<IntPtr, int> fn)
    {
        Constructor = (IntPtr)fn;
        return this;
    }

    /// <summary>
    /// Indexer read and write (either may be null): key at index 2, value at 3. With text keys
    /// it answers the names that are not members; otherwise every key that is not a text.
    /// </summary>
    public TypeBinding Indexer(delegate*<IntPtr, object, int> get, delegate*<IntPtr, object, int> set, bool byText = false)
    {
        IndexGetter = (IntPtr)get;
        IndexSetter = (IntPtr)set;
        IndexByText = byText;
        return this;
    }

    /// <summary>For delegate types: calling the handle calls the delegate; arguments start at index 2.</summary>
    public TypeBinding Call(delegate* unmanaged<IntPtr, int> fn)
    {
        CallFunction = (IntPtr)fn;
        return this;
    }
}
