using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>
/// The scripts' handle on a cutscene, on the same object as its director: binds tracks, sets up
/// camera shots and effect clips, plays with five callbacks, pauses, resumes and jumps. The host's
/// tracks report through it; the dialogue and command records of the graph last built are handed
/// to the scripts when playback starts. Requests made from a callback take effect once the
/// director's evaluation is over; after the controller is destroyed no callback is called.
/// </summary>
[LuaType]
public class Timeline : Behaviour
{
    public delegate void OnDirectorInited(DialogClipData[] dialogClipDatas, CommandClipData[] commandClipDatas);
    public delegate void OnDialogClipStart(int index, double startTime);
    public delegate void OnPauseClipStart(int waitWhatEvent, string sParam1, int iParam1, float fParam1);
    public delegate void OnSkipClipStart(double time);
    public delegate void OnCommandClipStart(int index, double startTime);

    private const double EndMargin = 0.01;

    private TimelineDirector m_playableDirector;
    private OnDialogClipStart m_onDialogClipStart;
    private OnPauseClipStart m_onPauseClipStart;
    private OnSkipClipStart m_onSkipClipStart;
    private OnCommandClipStart m_onCommandClipStart;
    private DialogClipData[] m_dialogClipDataList;
    private List<CommandClipData> m_commandClipDataList = new();
    // The graph whose tracks handed over the lists: a new graph starts them afresh.
    private PlayableGraph m_listsGraph;

    public void Init(TimelineDirector playableDirector) => m_playableDirector = playableDirector;

    public void Play(OnDirectorInited onDirectorInited, OnDialogClipStart onDialogClipStart, OnPauseClipStart onPauseClipStart,
        OnSkipClipStart onSkipClipStart, OnCommandClipStart onCommandClipStart)
    {
        if (IsDestroyed) return;
        m_onDialogClipStart = onDialogClipStart;
        m_onPauseClipStart = onPauseClipStart;
        m_onSkipClipStart = onSkipClipStart;
        m_onCommandClipStart = onCommandClipStart;
        if (m_playableDirector != null) m_playableDirector.Play();
        onDirectorInited?.Invoke(m_dialogClipDataList, m_commandClipDataList.ToArray());
    }

    public void Pause()
    {
        if (m_playableDirector != null) m_playableDirector.Pause();
    }

    public void Resume()
    {
        if (m_playableDirector != null) m_playableDirector.Resume();
    }

    /// <summary>Sets the director's time; with <paramref name="skipToEnd"/> a time past the end lands just before it. A time that is not a finite number is ignored.</summary>
    public void SkipTo(double time, bool skipToEnd)
    {
        if (m_playableDirector == null) return;
        if (!double.IsFinite(time))
        {
            Log.Warning($"Timeline.SkipTo: ignored a time that is not a finite number ({time})");
            return;
        }
        double duration = m_playableDirector.Duration;
        if (skipToEnd && time > duration) time = Math.Max(duration - EndMargin, 0);
        m_playableDirector.Time = time;
    }

    public bool IsTimelineEnd() => m_playableDirector == null || m_playableDirector.Time >= m_playableDirector.Duration;

    public double GetCurTime() => m_playableDirector == null ? 0 : m_playableDirector.Time;

    public EngineObject SetTimelineBinding(string key, EngineObject value)
    {
        var track = FindTrack(key);
        if (track != null) m_playableDirector.SetGenericBinding(track, value);
        return track;
    }

    public EngineObject GetTimelineTrack(string key) => FindTrack(key);

    public void InitCameraTrack(EngineObject trackObject)
    {
        if (trackObject is not CameraTrack track) return;
        foreach (var clip in track.GetClips()) InitVirtualCameraClip(clip);
    }

    public void InitVirtualCameraClip(TimelineClip clip)
    {
        if (clip?.Asset is not CameraShot shot) return;
        SceneObject found;
        if (clip.DisplayName == VirtualCamera.DefaultObjectName) found = FindActive(clip.DisplayName);
        else
        {
            var owner = m_playableDirector != null ? m_playableDirector.SceneObject : SceneObject;
            found = owner?.Transform.Find(clip.DisplayName)?.SceneObject;
        }
        var camera = found?.GetComponent<VirtualCamera>();
        if (camera == null) return;
        shot.VirtualCamera.PointAt(camera);
    }

    public void InitEffectTrack(EngineObject trackObject, string key, SceneObject parent, EngineObject template)
    {
        if (trackObject is not ControlTrack track) return;
        foreach (var clip in track.GetClips())
        {
            if (clip.DisplayName != key) continue;
            var control = (ControlClip)clip.Asset;
            control.SourceGameObject.PointAt(parent);
            control.Template = template as ObjectTemplate;
            return;
        }
    }

    public void DialogClipStart(int index, double startTime)
    {
        if (!IsDestroyed) m_onDialogClipStart?.Invoke(index, startTime);
    }

    public void PauseClipStart(int waitWhatEvent, string sParam1, int iParam1, float fParam1)
    {
        if (!IsDestroyed) m_onPauseClipStart?.Invoke(waitWhatEvent, sParam1 ?? "", iParam1, fParam1);
    }

    public void SkipClipStart(double timeSkipTo)
    {
        if (!IsDestroyed) m_onSkipClipStart?.Invoke(timeSkipTo);
    }

    public void CommandClipStart(int index, double startTime)
    {
        if (!IsDestroyed) m_onCommandClipStart?.Invoke(index, startTime);
    }

    /// <summary>Adds the records of a dialogue track to the dialogue array (its tracks number their clips on from each other).</summary>
    public void DialogTrackInited(List<DialogClipData> dataList)
    {
        if (dataList == null || IsDestroyed) return;
        var before = m_dialogClipDataList ?? Array.Empty<DialogClipData>();
        var all = new DialogClipData[before.Length + dataList.Count];
        before.CopyTo(all, 0);
        dataList.CopyTo(all, before.Length);
        m_dialogClipDataList = all;
    }

    /// <summary>Adds the records of a command track to the command list and sorts it in command order.</summary>
    public void CommandTrackInited(List<CommandClipData> dataList)
    {
        if (dataList == null || IsDestroyed) return;
        m_commandClipDataList.AddRange(dataList);
        m_commandClipDataList.Sort(SortCommandData);
    }

    /// <summary>The tracks of a graph are about to hand over their records: a graph other than the last drops the old ones.</summary>
    internal void BeginGraph(PlayableGraph graph)
    {
        if (ReferenceEquals(graph, m_listsGraph)) return;
        m_listsGraph = graph;
        m_dialogClipDataList = null;
        m_commandClipDataList.Clear();
    }

    /// <summary>Lets go of the callbacks that the controllers in the scenes hold of <paramref name="env"/>, before it closes.</summary>
    [LuaHide]
    public static void ReleaseScriptCallbacks(LuaEnv env)
    {
        foreach (var root in SceneObject.Roots())
            foreach (var t in root.GetComponentsInChildren<Timeline>(true))
            {
                Release(ref t.m_onDialogClipStart, env);
                Release(ref t.m_onPauseClipStart, env);
                Release(ref t.m_onSkipClipStart, env);
                Release(ref t.m_onCommandClipStart, env);
            }
    }

    private static void Release<T>(ref T handler, LuaEnv env) where T : Delegate
    {
        if (handler?.Target is not LuaCallback cb || (cb.Env != env && cb.IsAlive)) return;
        cb.Release();
        handler = null;
    }

    protected override void OnDestroy()
    {
        m_playableDirector = null;
        m_dialogClipDataList = null;
        m_commandClipDataList = new List<CommandClipData>();
        m_listsGraph = null;
        m_onDialogClipStart = null;
        m_onPauseClipStart = null;
        m_onSkipClipStart = null;
        m_onCommandClipStart = null;
    }

    private TrackAsset FindTrack(string key)
    {
        if (m_playableDirector == null || m_playableDirector.Asset == null) return null;
        foreach (var output in m_playableDirector.Asset.Outputs)
            if (string.Equals(output.StreamName, key, StringComparison.Ordinal)) return output.SourceObject;
        return null;
    }

    private static SceneObject FindActive(string name)
    {
        foreach (var root in SceneObject.Roots())
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var found = FindIn(o.Transform.GetChild(i).SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    // Earlier start first; then the greater command; then the smaller integer parameter. Absent entries last.
    private static int SortCommandData(CommandClipData a, CommandClipData b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return 1;
        if (b == null) return -1;
        int c = a.startTime.CompareTo(b.startTime);
        if (c != 0) return c;
        c = b.commandID.CompareTo(a.commandID);
        if (c != 0) return c;
        return a.iParam1.CompareTo(b.iParam1);
    }
}
