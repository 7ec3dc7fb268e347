/*
 * Measures the director's per-frame evaluation of many timeline clips against a flat loop over
 * their start and end times. Setup builds the timeline, then copies every clip's range into arrays
 * and creates a separate playable and Summing behaviour for each, so the two sides do not share
 * counters. Each benchmark advances its own clock by one step and wraps it at the timeline's
 * length. The flat loop keeps its play state in _playing between calls.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Playables;

namespace Bench.Engine;

/// <summary>
/// One frame of a timeline of 30 tracks and 300 clips (each clip's behaviour adds its weight up
/// while active) through the director, against a plain loop that does the same starts, stops and
/// per-frame calls over the same behaviours.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    private const int Tracks = 30;
    private const int ClipsPerTrack = 10;
    private const double Length = 60;
    private const double Step = 1.0 / 60;

    private GameLoop _loop;
    private TimelineDirector _director;
    private double _time, _plainTime;
    private double[] _start, _end;
    private Playable[] _playables;
    private Summing[] _behaviours;
    /// <summary>
    /// Remembers which clips were active on the previous step, so that start and pause calls are
    /// made on a change and not on every frame.
    /// </summary>
    private bool[] _playing;

    private sealed class Summing : PlayableBehaviour
    {
        public double Sum;
        public int Starts;

        public override void OnBehaviourPlay(Playable playable, FrameData info) => Starts++;

        public override void ProcessFrame(Playable playable, FrameData info, EngineObject playerData) => Sum += info.Weight;
    }

    private sealed class SummingClip : ClipAsset
    {
        /// <summary>
        /// Each call makes a new Summing, so no two clips add into the same sum.
        /// </summary>
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph, new Summing());
    }

    /// <summary>
    /// Adds no behaviour of its own; it is a concrete track type to hold the clips.
    /// </summary>
    private sealed class SummingTrack : TrackAsset { }

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateHeadless();
        var asset = new TimelineAsset("bench") { Duration = Length };
        for (int t = 0; t < Tracks; t++)
        {
            var track = asset.AddTrack(new SummingTrack { Name = "T" + t });
            // Clips on a track start 6 seconds apart and last 2, and the offset of 0 to 3 staggers
            // the tracks. The latest start is 9 * 6 + 3 = 57, so the last clip ends at 59, inside
            // the 60-second timeline.
            for (int c = 0; c < ClipsPerTrack; c++) track.AddClip(new SummingClip(), c * 6 + t % 4, 2);
        }
        _director = new SceneObject("director").AddComponent<TimelineDirector>();
        _director.Asset = asset;
        _director.Play();
        int n = Tracks * ClipsPerTrack;
        _start = new double[n];
        _end = new double[n];
        _playables = new Playable[n];
        _behaviours = new Summing[n];
        _playing = new bool[n];
        var graph = new PlayableGraph();
        int i = 0;
        // Walks track by track and clip by clip; index i ties together one clip's entries in all
        // the arrays.
        foreach (var track in asset.Tracks)
            foreach (var clip in track.Clips)
            {
                _start[i] = clip.Start;
                _end[i] = clip.End;
                _playables[i] = Playable.Create(graph, _behaviours[i] = new Summing());
                i++;
            }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _plainTime = (_plainTime + Step) % Length;
        double t = _plainTime;
        for (int i = 0; i < _start.Length; i++)
        {
            // The range is half-open: a clip from 6 to 8 is active at 6 and no longer at 8.
            bool active = t >= _start[i] && t < _end[i];
            var b = _behaviours[i];
            var p = _playables[i];
            if (active && !_playing[i]) { _playing[i] = true; b.OnBehaviourPlay(p, new FrameData(1, (float)Step, true)); }
            else if (!active && _playing[i]) { _playing[i] = false; b.OnBehaviourPause(p, new FrameData(0, (float)Step, true)); }
            // Comes after the start call, so a clip is started and processed in the same step;
            // with weight 1, each active step adds 1 to its sum.
            if (active) b.ProcessFrame(p, new FrameData(1, (float)Step, true), null);
        }
    }

    [Benchmark]
    public void Director()
    {
        // The time is set directly and then evaluated, without running a frame of the loop.
        _time = (_time + Step) % Length;
        _director.Time = _time;
        _director.Evaluate();
    }
}
