/*
 * Exercises the JSON text of animation clips and animator controllers along three paths: loaded
 * from an in-memory bundle and played, written out and read back, and refused with a reason when
 * malformed. The two JSON constants feed the first two paths, while the refusal cases carry their
 * own text. Playback runs on a headless loop that is disposed after each test. A last test checks
 * the straight-line sampling that the expected poses rest on.
 */
namespace Engine.Tests.Animation;

public sealed class ClipFileTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.25);
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Keys are a flat run of time and value pairs: the arm turns from 0 to 90 degrees at 0.5 and
    /// back to 0 at 1. No length is given, and the tests expect 1, which matches the last key. The
    /// reader also has to accept the comma after the last curve.
    /// </summary>
    private const string Wave = """
        { "loop": true, "curves": [
            { "path": "Arm", "property": "euler.z", "keys": [0, 0, 0.5, 90, 1, 0] },
            { "path": "", "property": "material._Color.a", "keys": [0, 1] },
          ] }
        """;

    /// <summary>
    /// The default state is the second one, so finding it cannot be mistaken for falling back to
    /// the first. One state names a clip file and the other holds its clip inline.
    /// </summary>
    private const string Controller = """
        { "layers": [
            { "name": "Base Layer", "default": "idle", "states": [
                { "name": "wave", "clip": "Wave.clip", "speed": 2 },
                { "name": "idle", "clip": { "length": 2, "curves": [ { "path": "Arm", "property": "scale.y", "keys": [0, 1, 2, 3] } ] } } ] } ] }
        """;

    [Fact]
    public void A_controller_in_a_bundle_finds_its_clips_beside_it_and_plays_them()
    {
        var bytes = new BundleWriter()
            .Add("Assets/Actors/Hero/Wave.clip", BundleAssetKind.AnimationClip, System.Text.Encoding.UTF8.GetBytes(Wave))
            .Add("Assets/Actors/Hero/Hero.animator", BundleAssetKind.AnimatorController, System.Text.Encoding.UTF8.GetBytes(Controller))
            .ToBytes();
        var bundle = Bundle.LoadFromMemory(bytes);
        var controller = bundle.LoadAsset<AnimatorController>("Assets/Actors/Hero/Hero.animator");
        var clip = bundle.LoadAsset<AnimationClip>("Assets/Actors/Hero/Wave.clip");
        // The controller was loaded first and pulled the clip in itself, so the later direct load
        // has to answer that same object.
        Assert.Same(clip, controller.Clips[0]);
        // A clip from a file is named without its extension, and an inline clip takes the name of
        // its state.
        Assert.Equal(new[] { ("Wave", 1f), ("idle", 2f) }, controller.Clips.Select(c => (c.Name, c.Length)));
        Assert.Equal("material._Color.a", clip.Curves[1].PropertyName);

        var hero = new SceneObject("hero");
        // The curve path "Arm" is looked up below the animator's object, so the child needs
        // exactly this name.
        new SceneObject("Arm").Transform.SetParent(hero.Transform);
        var animator = hero.AddComponent<Animator>();
        animator.Controller = controller;
        // Two frames of 0.25 make 0.5 seconds of idle, whose scale.y climbs from 1 to 3 over 2
        // seconds: 1 + 0.5 = 1.5.
        _loop.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base Layer.idle"));
        Assert.Equal(1.5f, hero.Transform.Find("Arm").LocalScale.Y, 4);
        animator.Play("wave");
        _loop.Frame();
        // At speed 2 a quarter second is half the clip: the arm is at 90 degrees.
        Assert.Equal(90f, EulerAngles.FromQuaternion(hero.Transform.Find("Arm").LocalRotation).Z, 2);
        bundle.Unload(true);
    }

    [Fact]
    public void Clips_and_controllers_written_out_read_back_the_same()
    {
        var clip = AnimationClip.FromJson("Wave", Wave);
        // The text carries the clip's own name, which has to win over the "x" passed here.
        var again = AnimationClip.FromJson("x", clip.ToJson());
        Assert.Equal((clip.Name, clip.Length, clip.Loop), (again.Name, again.Length, again.Loop));
        Assert.Equal(clip.Curves.Select(c => (c.Path, c.PropertyName, c.Curve.Evaluate(0.25f))),
            again.Curves.Select(c => (c.Path, c.PropertyName, c.Curve.Evaluate(0.25f))));

        var controller = AnimatorController.FromJson("c", Controller, _ => clip);
        // No clip lookup is passed this time, so the written text itself must supply what the
        // state lengths come from.
        var copy = AnimatorController.FromJson("c", controller.ToJson());
        Assert.Equal(controller.Layers[0].States.Select(s => (s.FullPath, s.Speed, s.Length)), copy.Layers[0].States.Select(s => (s.FullPath, s.Speed, s.Length)));
        Assert.Equal(1, copy.Layers[0].DefaultState);
        // The inline idle clip is no reference and must not be listed.
        Assert.Equal(new[] { "Wave.clip" }, AnimatorController.ClipReferences(Controller));
    }

    /// <summary>
    /// In order: a property that does not exist, an odd count of key numbers, times that go
    /// backwards, a negative length, a root that is no object, and text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "colour", "keys": [0, 1] } ] }""", "unknown animated property")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [0, 1, 2] } ] }""", "pairs")]
    [InlineData("""{ "curves": [ { "property": "position.x", "keys": [1, 0, 0, 1] } ] }""", "rise")]
    [InlineData("""{ "length": -1 }""", "length")]
    [InlineData("""[1, 2]""", "JSON object")]
    [InlineData("""{ "curves": [ """, "bad animation clip")]
    public void A_bad_clip_is_refused_with_its_reason(string json, string reason)
    {
        // Assert.Throws wants this exact type, so a JSON parser's own exception must not come
        // through.
        var e = Assert.Throws<FormatException>(() => AnimationClip.FromJson("Bad", json));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// In order: a clip the lookup cannot find, two states of one name in a layer, a default that
    /// names no state, and two layers of one name.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "a", "clip": "Missing.clip" } ] } ] }""", "no clip Missing.clip")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "a" }, { "name": "a" } ] } ] }""", "a name of its own")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "default": "b", "states": [ { "name": "a" } ] } ] }""", "no state b")]
    [InlineData("""{ "layers": [ { "name": "L" }, { "name": "L" } ] }""", "a name of its own")]
    public void A_bad_controller_is_refused_and_a_bundle_answers_none_for_it(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson("Bad", json, _ => null));
        Assert.Contains(reason, e.Message);

        // The same text goes through a bundle, where the exception has to turn into a null asset
        // and a single logged error.
        var bundle = Bundle.LoadFromMemory(new BundleWriter()
            .Add("Bad.animator", BundleAssetKind.AnimatorController, System.Text.Encoding.UTF8.GetBytes(json)).ToBytes());
        using var log = new LogLines();
        Assert.Null(bundle.LoadAsset("Bad.animator"));
        Assert.Single(log.Errors);
        bundle.Unload(true);
    }

    /// <summary>
    /// The first array holds times, the second values. Time 1.5 lies halfway from 10 to 20 and
    /// gives 15, time 3 halfway from 20 to 0 and gives 10. Times 0 and 9 fall outside and take the
    /// nearest end, 10 and 0.
    /// </summary>
    [Fact]
    public void A_curve_holds_its_ends_and_runs_straight_between_samples()
    {
        var c = new AnimationCurve(new[] { 1f, 2f, 4f }, new[] { 10f, 20f, 0f });
        Assert.Equal(new[] { 10f, 10f, 15f, 20f, 10f, 0f, 0f },
            new[] { 0f, 1f, 1.5f, 2f, 3f, 4f, 9f }.Select(c.Evaluate));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new[] { 0f }, new[] { float.NaN }));
    }
}
