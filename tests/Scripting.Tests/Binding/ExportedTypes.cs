using Engine;
using Scripting;

// Engine types marked from the outside, as the host does.
[assembly: LuaExport(typeof(EngineObject), Name = "T.EngineObject")]
[assembly: LuaExport(typeof(SceneObject), Name = "T.SceneObject")]
