namespace Scripting;

/// <summary>
/// Marks a type of another assembly (the engine layer) visible to scripts from the assembly
/// that carries the attribute, as if it had <see cref="LuaTypeAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Name in Lua; the type's full name when null.</summary>
    public string Name { get; set; }
}
