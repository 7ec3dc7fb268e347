/*
 * Checks what the cutscene controller sets up on a timeline: objects bound to tracks by name,
 * camera shots resolved to virtual cameras, and effect copies made for control clips. A test
 * builds a CutsceneFixture, adds tracks and clips, hands them to the controller, then reads the
 * result at once or after playing frames. Frames run on a headless loop that xUnit builds anew
 * with the class for each test and disposes afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Playables;
using mirt;

namespace Host.Tests.Cutscenes;

/// <summary>What the scripts set up before playing: track bindings, camera shots and effect clips.</summary>
public sealed class TimelineSetupTests : IDisposable
{
    /// <summary>
    /// A step of 0.5 seconds is exact in binary, so clip edges fall on whole frames and times can
    /// be compared with plain equality.
    /// </summary>
    private readonly GameLoop m_loop = GameLoop.CreateHeadless(step: 0.5);

    public void Dispose() => m_loop.Dispose();

    [Fact]
    public void Bindings_find_the_first_track_of_the_exact_name()
    {
        var f = new CutsceneFixture();
        var first = f.Track<CustomAnimTrack>("Knight");
        var second = f.Track<CustomAnimTrack>("Knight");
        var target = new SceneObject("Knight");
        Assert.Same(first, f.Controller.SetTimelineBinding("Knight", target));
        Assert.Same(target, f.Director.GetGenericBinding(first));
        Assert.Null(f.Director.GetGenericBinding(second));
        Assert.Same(first, f.Controller.GetTimelineTrack("Knight"));
        // The lookup is case-sensitive, and a miss gives null instead of throwing.
        Assert.Null(f.Controller.SetTimelineBinding("knight", target));
        Assert.Null(f.Controller.GetTimelineTrack("Nothing"));
    }

    [Fact]
    public void Camera_shots_point_at_the_virtual_cameras_their_names_find()
    {
        var f = new CutsceneFixture();
        var track = f.Track<CameraTrack>("Cameras");
        var child = VirtualCamera.Create("Close", f.Object.Transform);
        var deep = new SceneObject("Rig");
        deep.Transform.SetParent(f.Object.Transform);
        var nested = VirtualCamera.Create("Far", deep.Transform);
        var loose = VirtualCamera.Create();
        // The names cover a direct child, a path through another object, the default name of a
        // camera outside the hierarchy, a name found nowhere, and an object without a camera. Only
        // a shot that resolves has its "keep" cleared.
        var shots = new[] { "Close", "Rig/Far", VirtualCamera.DefaultObjectName, "Missing", "Rig" }
            .Select(n => { var s = new CameraShot(); s.VirtualCamera.ExposedName = "keep"; track.AddClip(s, 0, 1, n); return s; })
            .ToArray();
        f.Controller.InitCameraTrack(track);
        Assert.Equal([child, nested, loose, null, null], shots.Select(s => s.VirtualCamera.DefaultValue));
        Assert.Equal(["", "", "", "keep", "keep"], shots.Select(s => s.VirtualCamera.ExposedName));
        // These two calls have no assertion; they pass if a track of another type and a null clip
        // are accepted without throwing.
        f.Controller.InitCameraTrack(f.Track<ControlTrack>("Not cameras"));
        f.Controller.InitVirtualCameraClip(null);
    }

    [Fact]
    public void An_effect_clip_shows_a_copy_of_its_template_under_the_parent_while_it_plays()
    {
        var f = new CutsceneFixture();
        var track = f.Track<ControlTrack>("Effects");
        track.AddClip(new ControlClip(), 1, 1, "Sparks");
        track.AddClip(new ControlClip(), 1, 1, "Smoke");
        var parent = new SceneObject("Stage");
        var template = ObjectTemplate.FromJson("Sparks", """{"name": "Sparks"}""");
        f.Controller.InitEffectTrack(track, "Sparks", parent, template);
        f.Controller.InitEffectTrack(f.Track<DialogueTrack>("Dialogue"), "Sparks", parent, template);
        f.Play();
        // Playback starts at time 0 on the first frame, so the third frame is at 1.0, where the
        // clip begins, and two more reach 2.0, where it ends.
        m_loop.RunFrames(3);
        // One child, not two: the "Smoke" clip has the same times but not the requested name.
        Assert.Equal(1, parent.Transform.ChildCount);
        var copy = parent.Transform.GetChild(0).SceneObject;
        Assert.True(copy.ActiveSelf);
        m_loop.RunFrames(2);
        Assert.False(copy.ActiveSelf);
        f.Director.Stop();
        m_loop.Frame();
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void The_camera_track_blends_the_brain_from_one_shot_to_the_next_over_their_overlap()
    {
        var f = new CutsceneFixture(4);
        var track = f.Track<CameraTrack>("Cameras");
        var a = VirtualCamera.Create("A", f.Object.Transform);
        a.Transform.LocalPosition = new Vector3(-2, 0, 0);
        a.FieldOfView = 40;
        var b = VirtualCamera.Create("B", f.Object.Transform);
        b.Transform.LocalPosition = new Vector3(2, 0, 0);
        b.FieldOfView = 80;
        track.AddClip(new CameraShot(), 0, 2, "A");
        track.AddClip(new CameraShot(), 1, 3, "B");
        f.Controller.InitCameraTrack(track);
        var eye = new SceneObject("Eye");
        var camera = eye.AddComponent<Camera>();
        var brain = eye.AddComponent<CameraBrain>();
        f.Controller.SetTimelineBinding("Cameras", eye);
        f.Play();
        var seen = new List<(double, float, float)>();
        for (int i = 0; i < 6; i++)
        {
            m_loop.Frame();
            seen.Add((f.Director.Time, eye.Transform.Position.X, camera.FieldOfView));
        }
        // The shots overlap from 1 to 2. At 1.5 the blend is half way, so x is (-2 + 2) / 2 = 0
        // and the field of view (40 + 80) / 2 = 60.
        Assert.Equal([(0, -2f, 40f), (0.5, -2f, 40f), (1, -2f, 40f), (1.5, 0f, 60f), (2, 2f, 80f), (2.5, 2f, 80f)], seen);
        Assert.Same(b, brain.ActiveCamera);
    }
}
