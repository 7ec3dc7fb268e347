namespace Scripting;

/// <summary>
/// Makes a type visible to scripts. Every public member of the type is visible unless it
/// carries <see cref="LuaHideAttribute"/>. The binding code is generated at build time.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface |
                AttributeTargets.Delegate,
    Inherited = false)]
public sealed class LuaTypeAttribute : Attribute
{
    /// <summary>Name in Lua; the type's full name when null.</summary>
    public string Name { get; set; }
}
