namespace Scripting;

/// <summary>Keeps one public member of a visible type out of reach of scripts.</summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Method | AttributeTargets.Property |
                AttributeTargets.Field | AttributeTargets.Event, Inherited = false)]
public sealed class LuaHideAttribute : Attribute
{
}
