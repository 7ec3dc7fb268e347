using System.Collections;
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
[assembly: LuaExport(typeof(Color))]
[assembly: LuaExport(typeof(TextAsset))]
[assembly: LuaExport(typeof(WaitSeconds))]
[assembly: LuaExport(typeof(WaitRealSeconds))]
[assembly: LuaExport(typeof(WaitEndOfFrame))]
[assembly: LuaExport(typeof(Vector2), Name = "Engine.Vector2")]
[assembly: LuaExport(typeof(Vector3), Name = "Engine.Vector3")]
[assembly: LuaExport(typeof(Quaternion), Name = "Engine.Quaternion")]
[assembly: LuaExport(typeof(RectTransform))]
[assembly: LuaExport(typeof(Canvas))]
[assembly: LuaExport(typeof(GraphicRaycaster))]
[assembly: LuaExport(typeof(CanvasGroup))]
[assembly: LuaExport(typeof(Graphic))]
[assembly: LuaExport(typeof(Image))]
[assembly: LuaExport(typeof(RawImage))]
[assembly: LuaExport(typeof(Text))]
[assembly: LuaExport(typeof(TextAnchor))]
[assembly: LuaExport(typeof(Selectable))]
[assembly: LuaExport(typeof(Button))]
[assembly: LuaExport(typeof(Slider))]
[assembly: LuaExport(typeof(Toggle))]
[assembly: LuaExport(typeof(InputField))]
[assembly: LuaExport(typeof(ScrollArea))]
[assembly: LuaExport(typeof(Animator))]
[assembly: LuaExport(typeof(AnimatorStateInfo))]
[assembly: LuaExport(typeof(AnimatorController))]
[assembly: LuaExport(typeof(AnimationClip))]
[assembly: LuaExport(typeof(AnimatorUpdateMode))]
[assembly: LuaExport(typeof(LineRenderer))]
[assembly: LuaExport(typeof(TrailRibbon))]
[assembly: LuaExport(typeof(ParticleEmitter))]
[assembly: LuaExport(typeof(Collider))]
[assembly: LuaExport(typeof(RigidBody))]
[assembly: LuaExport(typeof(ForceMode))]
[assembly: LuaExport(typeof(Layers))]

// What an HTTP callback reads of its finished request (status, error, body); requests themselves stay out.
[assembly: LuaExport(typeof(IWebResponse))]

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

// The timeline that the cutscene controller and its tracks play on.
[assembly: LuaExport(typeof(Engine.Playables.TimelineDirector))]
[assembly: LuaExport(typeof(Engine.Playables.TimelineAsset))]
[assembly: LuaExport(typeof(Engine.Playables.TrackAsset))]
[assembly: LuaExport(typeof(Engine.Playables.TimelineClip))]
[assembly: LuaExport(typeof(Engine.Playables.ClipAsset))]
[assembly: LuaExport(typeof(Engine.Playables.ControlTrack))]
[assembly: LuaExport(typeof(Engine.Playables.CameraTrack))]
[assembly: LuaExport(typeof(Engine.Playables.VirtualCamera))]
[assembly: LuaExport(typeof(Engine.Playables.CameraBrain))]
[assembly: LuaExport(typeof(Engine.Playables.PlayState))]
