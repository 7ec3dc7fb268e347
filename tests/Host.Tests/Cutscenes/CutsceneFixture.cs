/*
 * Builds a timeline in code and records what its controller reports as short strings in Calls. A
 * test adds tracks and clips through the helpers, calls Play, and steps a game loop of its own;
 * the fixture never advances time. The loop has to exist beside it for anything to happen.
 */
using Engine;
using Engine.Playables;
using mirt;

namespace Host.Tests.Cutscenes;

/// <summary>A small cutscene built in code on its own object: a director, a controller and every callback recorded.</summary>
public sealed class CutsceneFixture
{
    /// <summary>
    /// With withController false, Controller stays null and Play cannot be used; such tests play
    /// the Director directly.
    /// </summary>
    public CutsceneFixture(double duration = 10, bool withController = true)
    {
        Asset = new TimelineAsset("fixture") { Duration = duration };
        Object = new SceneObject("Cutscene");
        Director = Object.AddComponent<TimelineDirector>();
        Director.Asset = Asset;
        if (withController)
        {
            Controller = Object.AddComponent<Timeline>();
            Controller.Init(Director);
        }
    }

    public TimelineAsset Asset { get; }
    public SceneObject Object { get; }
    public TimelineDirector Director { get; }
    public Timeline Controller { get; }
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Null until the inited callback has run, and still null after it when the timeline has no
    /// dialogue track.
    /// </summary>
    public DialogClipData[] Dialogs { get; private set; }
    public CommandClipData[] Commands { get; private set; }

    /// <summary>Called inside the skip callback, after it is recorded (to re-enter the controller).</summary>
    public Action<double> OnSkip { get; set; }

    /// <summary>
    /// Called after the dialogue is recorded, so the call that triggers it is still in Calls even
    /// if it destroys the controller.
    /// </summary>
    public Action OnDialog { get; set; }

    public T Track<T>(string name) where T : TrackAsset, new() => (T)Asset.AddTrack(new T { Name = name });

    public static DialogueClip Dialog(string uiName = "", string s1 = "") => new() { param = new DialogueBehaviour { uiName = uiName, sParam1 = s1 } };

    public static CommandClip Command(int id, int i1 = 0) => new() { param = new CommandBehaviour { commandID = id, iParam1 = i1 } };

    public static SkipClip Skip(SkipClipType type, string node = "", string jump = "", float time = 0) =>
        new() { clipType = type, nodeName = node, nodeToJump = jump, timeToJump = time };

    /// <summary>
    /// Strings use the invariant culture, so "skip 12.5" reads the same on any machine. Missing
    /// dialogue records are written as "none". Without withInited, Dialogs and Commands are not
    /// filled.
    /// </summary>
    public void Play(bool withInited = true) => Controller.Play(
        withInited ? (d, c) => { Dialogs = d; Commands = c; Calls.Add(FormattableString.Invariant($"inited {d?.Length.ToString() ?? "none"} {c.Length}")); } : null,
        (i, t) => { Calls.Add(FormattableString.Invariant($"dialog {i} {t}")); OnDialog?.Invoke(); },
        (e, s, i, f) => Calls.Add(FormattableString.Invariant($"wait {e} {s} {i} {f}")),
        t => { Calls.Add(FormattableString.Invariant($"skip {t}")); OnSkip?.Invoke(t); },
        (i, t) => Calls.Add(FormattableString.Invariant($"command {i} {t}")));
}
