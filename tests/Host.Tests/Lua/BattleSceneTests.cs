/*
 * Opens the sample battle through its scripts and checks drawing order, taps on the ground, a
 * restart and a failed load. Started runs the game until the scene script reports "shown" or
 * "failed", and each test then looks at scene objects, draw records and the log. The banner
 * background's alpha tells whether the battle took over the screen: 0 when it is shown, 1 when it
 * stayed closed.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests.Lua;

/// <summary>The sample game's battle scene, opened by its scripts after start, on the null backend.</summary>
public sealed class BattleSceneTests
{
    /// <summary>
    /// Lua's require returns the module already loaded, so this reads the running scene's state and
    /// does not start a second one.
    /// </summary>
    private static string State(LuaWorld w) =>
        w.Lua.GetLuaEnv().DoString("return require('Battle.BattleScene').state")[0] as string;

    /// <summary>
    /// The hook runs once the world exists but before any game script does, which is the moment to
    /// damage shipped content. Both end states are accepted, so each test has to assert the one it
    /// expects; the caller disposes the world.
    /// </summary>
    private static LuaWorld Started(Action<LuaWorld> beforeStart = null)
    {
        var w = new LuaWorld();
        beforeStart?.Invoke(w);
        EventSystem.Ensure();
        w.StartGame();
        Assert.True(w.Loop.RunUntil(() => State(w) is "shown" or "failed", 1200), w.Diagnose());
        return w;
    }

    private static float BackgroundAlpha() =>
        SceneObject.Find("GameMainBanner/Background").GetComponent<Engine.UI.Image>().Color.A;

    [Fact]
    public void The_scene_shows_behind_the_screen_with_its_cameras_in_order_and_the_serpent_sways()
    {
        using var w = Started();
        Assert.Equal("shown", State(w));
        var main = Camera.Main;
        Assert.NotNull(main);
        Assert.Same(SceneObject.Find("BattleScene/Main Camera"), main.SceneObject);
        var ui = SceneObject.Find("UIRoot/UICamera").GetComponent<Camera>();
        Assert.True(ui.DrawsUi);
        // The screen's background turns clear (it still takes taps) so the scene shows through.
        Assert.Equal(0f, BackgroundAlpha());

        w.Loop.Frame();
        var draws = ((NullBackend)w.Loop.Backend).Draws;
        var scene = draws.Where(d => d.Camera == main && d.Kind == DrawRecordKind.Mesh).Select(d => d.What).ToList();
        // The sky has to be the first mesh of the main camera. The others are sorted by name
        // before the comparison, so their order among themselves is left open.
        Assert.Equal("Sky", scene[0]);
        // The scene's own draws; the actor-rendering show adds its own (ActorShowTests).
        string[] own = ["Ground", "Guard", "Knight", "Range", "Serpent"];
        Assert.Equal(own, scene.Skip(1).Where(own.Contains).Order(StringComparer.Ordinal));
        Assert.All(draws.Where(d => d.Camera == main && d.Kind == DrawRecordKind.Mesh && own.Contains(d.What)),
            d => Assert.Equal(d.What == "Range" ? "Engine/Unlit" : "Battle/Lit", d.Shader.Name));
        // The UI camera draws after the scene, and the screen's UI is in its image.
        int lastScene = draws.ToList().FindLastIndex(d => d.Camera == main);
        int firstUi = draws.ToList().FindIndex(d => d.Camera == ui);
        // Comparing the last scene draw with the first UI draw fails if even one of them is out of
        // turn.
        Assert.True(firstUi > lastScene);
        Assert.Contains(draws, d => d.Camera == ui && d.Kind == DrawRecordKind.Ui);

        // The serpent's top follows its upper bone from frame to frame.
        var skin = SceneObject.Find("BattleScene/Serpent").GetComponent<SkinnedMeshRenderer>();
        var tops = new List<Vector3>();
        // Four samples, three frames apart, give three neighbouring pairs, and the top vertex must
        // have moved by more than 0.01 in each.
        for (int i = 0; i < 4; i++)
        {
            w.Loop.RunFrames(3);
            // Baking writes the skinned pose of the moment into a fresh mesh, so each sample keeps
            // its own vertices.
            var baked = new Mesh();
            skin.BakeMesh(baked);
            tops.Add(baked.Vertices.MaxBy(v => v.Y));
        }
        Assert.True(tops.Zip(tops.Skip(1)).All(p => Vector3.Distance(p.First, p.Second) > 0.01f), string.Join(" ", tops));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public void A_tap_on_the_ground_moves_the_range_indicator_there_and_a_tap_on_the_sky_does_not()
    {
        using var w = Started();
        var range = SceneObject.Find("BattleScene/Range");
        Assert.NotNull(range);
        Assert.Equal("RangePart1", range.Transform.GetChild(0).SceneObject.Name);
        Assert.True(Vector3.Distance(new Vector3(-2.4f, 0.02f, 1), range.Transform.Position) < 1e-3f);

        Vector2 Over(Vector3 world)
        {
            var s = Camera.Main.WorldToScreenPoint(world);
            // World-to-screen Y counts up from the bottom while a click counts down from the top,
            // so Y is flipped: on a screen 720 high, 500 becomes 220.
            return new Vector2(s.X, Screen.Height - s.Y);
        }
        new ScriptedInput().Click(Over(new Vector3(1.5f, 0, 3))).Play(w.Loop);
        w.Loop.Frame();
        // The indicator takes X and Z from the tapped point but stays at height 0.02, just above
        // the ground.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.02f, 3), range.Transform.Position) < 0.05f, range.Transform.Position.ToString());
        Assert.Contains("BattleScene: range moved to 1.5, 3.0", w.Log.All);

        // Two pixels below the top edge the tap meets the sky, so the indicator must keep the
        // place from the tap before.
        new ScriptedInput().Click(new Vector2(Screen.Width / 2f, 2)).Play(w.Loop);
        w.Loop.Frame();
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.02f, 3), range.Transform.Position) < 0.05f);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public void A_restarted_game_builds_the_scene_once_more_in_place_of_the_earlier_one()
    {
        using var w = Started();
        var oldRoot = SceneObject.Find("BattleScene");
        // The game's HTTP sync holds its callback until it ends; restart once it has.
        Assert.True(w.Loop.RunUntil(() => w.Global("GameMain.sync.state") as string != "waiting", 600), w.Diagnose());
        var old = w.Lua.GetLuaEnv();
        w.Lua.SafeDoString("GameMain.Restart()");
        // HasGameStart alone could still be the old game's, since a restart does not happen inside
        // the call; a different environment shows that the new one runs.
        Assert.True(w.Loop.RunUntil(() => w.Lua.HasGameStart && w.Lua.GetLuaEnv() != old && State(w) == "shown", 1200), w.Diagnose());
        w.Loop.Frame();

        // The local still holds its reference, so this relies on the type's own == treating a
        // destroyed object as null; Assert.Null would look at the reference instead.
        Assert.True(oldRoot == null);
        // One camera for the scene and one for the UI; a third would be left over from the earlier
        // scene.
        Assert.Equal(2, Camera.AllCamerasCount);
        Assert.NotNull(Camera.Main);
        Assert.Single(SceneObject.Find("UIRoot").GetComponentsInChildren<Camera>());
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    /// <summary>
    /// The bundle file is deleted after the world has built its content and before the scripts ask
    /// for it, so the load fails at run time.
    /// </summary>
    [Fact]
    public void A_battle_asset_that_does_not_load_keeps_the_battle_closed_and_the_screen_as_it_was()
    {
        // The meshes' bundle is gone from the shipped folder.
        using var w = Started(w => File.Delete(Path.Combine(w.Build.BundleFolder, w.Build.Assets["Battle/Meshes/Knight.mesh"])));
        Assert.Equal("failed", State(w));
        Assert.Null(SceneObject.Find("BattleScene"));
        Assert.Equal(1f, BackgroundAlpha());
        Assert.Contains("BattleScene: an asset did not load, the battle stays closed", w.Log.All);
    }
}
