using Scripting;

namespace nkorvu;

/// <summary>
/// The host's static helpers. Its members are spread over several files by topic; every public
/// static member is callable from scripts.
/// </summary>
[LuaType]
public partial class GameUtility
{
    public const string AssetsFolderName = "Assets";

    public GameUtility() { }
}
