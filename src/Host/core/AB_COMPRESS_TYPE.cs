using Scripting;

namespace nkorvu;

/// <summary>How an edition's shipped bundles are enciphered.</summary>
[LuaType]
public enum AB_COMPRESS_TYPE
{
    NONE = 0,
    XOR = 1,
    STATEGY1 = 2,
    STATEGY2 = 3,
}
