using Engine;
using Engine.Playables;
using Scripting;
using TestSupport;

namespace Host.Tests.Cutscenes;

/// <summary>
/// A headless world on a stepped clock of a quarter second per frame, with the sample cutscene,
/// a knight with its animator, a camera with a brain, and the sample game's cutscene module in a
/// Lua environment (the module is "cs" once <see cref="Start"/> ran).
/// </summary>
public sealed class CutsceneWorld : IDisposable
{
    public const double Step = 0.25;

    private readonly LogCapture _log = new();

    public CutsceneWorld(string timelineJson = null)
    {
        Loop = GameLoop.CreateHeadless(step: Step);
        mirt.CutsceneTypes.Register();
        Asset = TimelineAsset.FromJson("BattleIntro", timelineJson ?? File.ReadAllText(SamplePath("BattleIntro.timeline")));
        Knight = new SceneObject("Knight");
        Animator = Knight.AddComponent<Animator>();
        Animator.Controller = AnimatorController.FromJson("Knight", File.ReadAllText(SamplePath("Knight.animator")));
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        Brain = cam.AddComponent<CameraBrain>();
        Env = new LuaEnv();
        Env.AddLoader((ref string name) =>
        {
            var path = Path.Combine(Repository.Content, "Lua", name.Replace('.', '/') + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
        Env.SetGlobal("sampleAsset", Asset);
        Env.SetGlobal("knight", Knight);
        Env.SetGlobal("brain", cam);
    }

    public static string SamplePath(string file) => Path.Combine(Repository.Content, "Battle", "Cutscenes", file);

    public GameLoop Loop { get; }
    public LuaEnv Env { get; }
    public TimelineAsset Asset { get; }
    public SceneObject Knight { get; }
    public Animator Animator { get; }
    public CameraBrain Brain { get; }

    public TimelineDirector Director => SceneObject.Find("BattleCutscene")?.GetComponent<TimelineDirector>();

    public IReadOnlyList<string> Errors => _log.Errors;

    public void Start() =>
        Lua("cs = require('Battle.Cutscene').start{ asset = sampleAsset, actor = knight, camera = brain }");

    public object[] Lua(string chunk) => Env.DoString(chunk);

    /// <summary>The module's callback log.</summary>
    public string[] CallbackLog() =>
        Lua("local t = {} for i, l in ipairs(cs.log) do t[i] = l end return table.concat(t, '|')")[0] is string s && s.Length > 0
            ? s.Split('|') : [];

    /// <summary>Runs frames until the director's time reaches <paramref name="time"/> (or 200 frames pass).</summary>
    public void RunTo(double time) => Loop.RunUntil(() => Director != null && Director.Time >= time - 1e-9, 200);

    public void Frames(int n) => Loop.RunFrames(n);

    public void Dispose()
    {
        _log.Dispose();
        Loop.Dispose();
        Env.Dispose();
    }
}
