using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

// Engine types the scripts use, visible under CS by their full names (CS.Engine.SceneObject, ...).
// Web requests, folders and the log writer stay out: scripts reach files and the network only
// through the host's own classes.
[assembly: LuaExport(typeof(EngineObject))]
[assembly: LuaExport(typeof(SceneObject))]
[assembly: LuaExport(typeof(Component))]
[assembly: LuaExport(typeof(Transform))]
[assembly: LuaExport(typeof(Behaviour))]
[assembly: LuaExport(typeof(Time))]
[assembly: LuaExport(typeof(Scenes))]
[assembly: LuaExport(typeof(Screen))]
[assembly: LuaExport(typeof(LogType))]
[assembly: LuaExport(typeof(Vector2), Name = "Engine.Vector2")]
[assembly: LuaExport(typeof(Vector3), Name = "Engine.Vector3")]
[assembly: LuaExport(typeof(Quaternion), Name = "Engine.Quaternion")]
[assembly: LuaExport(typeof(RectTransform))]
[assembly: LuaExport(typeof(Canvas))]
[assembly: LuaExport(typeof(CanvasGroup))]
[assembly: LuaExport(typeof(Graphic))]
[assembly: LuaExport(typeof(Image))]
[assembly: LuaExport(typeof(RawImage))]
[assembly: LuaExport(typeof(Text))]
[assembly: LuaExport(typeof(Selectable))]
[assembly: LuaExport(typeof(Button))]
[assembly: LuaExport(typeof(Slider))]
[assembly: LuaExport(typeof(Toggle))]
[assembly: LuaExport(typeof(InputField))]
[assembly: LuaExport(typeof(ScrollArea))]
