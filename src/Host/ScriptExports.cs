using System.Collections;
using Engine;
using Engine.UI;
using Scripting;

// Engine types the game's scripts use, under their engine names.
[assembly: LuaExport(typeof(EngineObject))]
[assembly: LuaExport(typeof(SceneObject))]
[assembly: LuaExport(typeof(Component))]
[assembly: LuaExport(typeof(Behaviour))]
[assembly: LuaExport(typeof(Transform))]
[assembly: LuaExport(typeof(RectTransform))]
[assembly: LuaExport(typeof(Graphic))]
[assembly: LuaExport(typeof(Text))]
[assembly: LuaExport(typeof(TextAnchor))]
[assembly: LuaExport(typeof(Image))]
[assembly: LuaExport(typeof(Canvas))]
[assembly: LuaExport(typeof(Color))]
[assembly: LuaExport(typeof(TextAsset))]
[assembly: LuaExport(typeof(Time))]
[assembly: LuaExport(typeof(WaitSeconds))]
[assembly: LuaExport(typeof(WaitRealSeconds))]
[assembly: LuaExport(typeof(WaitEndOfFrame))]

// What the typed containers of the script delegate helpers are used through.
[assembly: LuaExport(typeof(IList))]
[assembly: LuaExport(typeof(IDictionary))]

// Listener types of the event messenger that scripts can make from their functions.
[assembly: LuaExport(typeof(Callback))]
[assembly: LuaExport(typeof(Callback<bool>))]
[assembly: LuaExport(typeof(Callback<int>))]
[assembly: LuaExport(typeof(Callback<long>))]
[assembly: LuaExport(typeof(Callback<float>))]
[assembly: LuaExport(typeof(Callback<double>))]
[assembly: LuaExport(typeof(Callback<string>))]
[assembly: LuaExport(typeof(Callback<object>))]
[assembly: LuaExport(typeof(Callback<int, int>))]
[assembly: LuaExport(typeof(Callback<string, string>))]
[assembly: LuaExport(typeof(Callback<string, int>))]
[assembly: LuaExport(typeof(Callback<object, object>))]
[assembly: LuaExport(typeof(Callback<int, int, int>))]
[assembly: LuaExport(typeof(Callback<string, string, string>))]
[assembly: LuaExport(typeof(Callback<object, object, object>))]
