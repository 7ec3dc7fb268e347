namespace Scripting;

/// <summary>Keeps one public member (or nested type) of a visible type out of reach of scripts.</summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Method | AttributeTargets.Property |
                AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Delegate, Inherited = false)]
public sealed class LuaHideAttribute : Attribute
{
}
