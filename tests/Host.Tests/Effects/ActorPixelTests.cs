/*
 * Draws small scenes in a real window and checks single pixels of the saved screenshot. Each test
 * hands Shot an action that builds the scene; Shot opens the window, sets up loop and camera, runs
 * the frames and returns the picture as a texture. At then reads that texture by world position.
 * Actor and Back place the quads, with the gaps and depths the expected colours rely on.
 */
using System.Numerics;
using Battle_Actor;
using Engine;
using Engine.Raylib;
using nkorvu;
using TestSupport;

namespace Host.Tests.Effects;

/// <summary>
/// The actor, ghost and translucent shaders of the sample content drawn in the window, a few pixels
/// each. The camera looks along +z at the unit square around the origin: world (x, y) in -1..1
/// fills the 96 by 96 window, y up; the ambient light is white and there is no sun.
/// </summary>
[Trait("Category", "Window")]
public sealed class ActorPixelTests
{
    private const int Size = 96;

    /// <summary>
    /// The everyFrame callback gets a zero-based index and runs before its frame, so at index 1 it
    /// sees the scene as the first frame left it. The build action runs inside the loop and after
    /// the camera exists.
    /// </summary>
    private static Texture Shot(Action build, int frames = 2, Action<int> everyFrame = null) => WindowThread.Run(() =>
    {
        string shot = Path.Combine(Path.GetTempPath(), $"actors-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("actor test", Size, Size, Resizable: false));
        try
        {
            // The loop steps 0.1 s a frame, which the ghost test counts on. The picture is loaded
            // after the loop is disposed but before the finally block deletes it.
            using (var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary("actorshot"), 0.1))
            {
                var cam = new SceneObject("Main Camera").AddComponent<Camera>();
                cam.Transform.LocalPosition = new Vector3(0, 0, -10);
                cam.Orthographic = true;
                cam.OrthographicSize = 1;
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.Black;
                RenderSettings.AmbientLight = Color.White;
                build();
                for (int i = 0; i < frames; i++)
                {
                    everyFrame?.Invoke(i);
                    loop.Frame();
                }
                Assert.True(loop.SaveScreenshot(shot));
            }
            return PngFile.Load(shot);
        }
        finally { File.Delete(shot); }
    });

    /// <summary>
    /// Image rows run downwards while world y runs up, hence 1 - y. World (-0.5, 0.5) gives pixel
    /// (24, 24); x = 1 would give 96, which the clamp brings back to 95.
    /// </summary>
    private static Color At(Texture t, float x, float y) =>
        t.GetPixel(Math.Clamp((int)((x + 1) * Size / 2), 0, Size - 1), Math.Clamp((int)((1 - y) * Size / 2), 0, Size - 1));

    /// <summary>
    /// At size 0.8 a quad centred on 0.5 covers 0.1 to 0.9, so quads in neighbouring quarters leave
    /// a strip of background between them.
    /// </summary>
    private static MeshRenderer Actor(string name, Color color, float x, float y, float z = 0) =>
        ActorShaders.Quad(name, ActorShaders.Material(ActorShaders.Actor(), name, m => m.Color = color), x: x, y: y, z: z, size: 0.8f);

    /// <summary>
    /// With z = 1 it lies behind actors at z = 0, as the camera looks along +z from -10, so a faded
    /// actor blends over it.
    /// </summary>
    private static MeshRenderer Back(Color color, float x, float y) =>
        ActorShaders.Quad("Back", ActorShaders.Material(Shader.Find("Engine/Unlit"), "Back", m => m.Color = color), x: x, y: y, z: 1, size: 0.9f);

    [WindowFact]
    public void The_actor_shader_brightens_by_its_power_adds_its_effect_colour_and_fades_by_its_alpha()
    {
        var shot = Shot(() =>
        {
            Actor("Plain", new Color(0.5f, 0.5f, 0.5f), -0.5f, 0.5f);
            Actor("Bright", new Color(0.4f, 0.2f, 0.2f), 0.5f, 0.5f).SceneObject.AddComponent<ActorColor>().AddColorPowerFactor(2, 0);
            Actor("Tinted", new Color(0.2f, 0.2f, 0.2f), -0.5f, -0.5f).SceneObject.AddComponent<ActorColor>()
                .AddColorFactor(new Color(0.5f, 0, 0.3f, 1), 1, 100, 0, 0);
            Back(Color.Blue, 0.5f, -0.5f);
            Actor("Faded", Color.White, 0.5f, -0.5f).SceneObject.AddComponent<ActorColor>().AddAlphaFactor(0.25f, 0);
        });
        // The expected values follow from the inputs: power 2 doubles (0.4, 0.2, 0.2); the effect
        // colour is added, 0.2 + 0.5 = 0.7 and 0.2 + 0.3 = 0.5; alpha 0.25 mixes a quarter of
        // white with three quarters of blue. The origin lies between the quads and stays black.
        PixelChecks.Near(new Color(0.5f, 0.5f, 0.5f), At(shot, -0.5f, 0.5f), 0.03f);
        PixelChecks.Near(new Color(0.8f, 0.4f, 0.4f), At(shot, 0.5f, 0.5f), 0.03f);
        PixelChecks.Near(new Color(0.7f, 0.2f, 0.5f), At(shot, -0.5f, -0.5f), 0.03f);
        PixelChecks.Near(new Color(0.25f, 0.25f, 1), At(shot, 0.5f, -0.5f), 0.03f);
        PixelChecks.Near(Color.Black, At(shot, 0, 0), 0.03f);
    }

    [WindowFact]
    public void A_ghost_of_a_two_second_life_is_drawn_at_half_alpha_one_second_after_it_was_made()
    {
        Ghosting ghost = null;
        var shot = Shot(() =>
        {
            var actor = Actor("Runner", Color.White, -0.5f, 0);
            var ghostMat = ActorShaders.Material(ActorShaders.Ghost(), "Ghost");
            GhostingEffect.ApplyGhostingEffect(actor.SceneObject, ghostMat, 2, 10, 5, Color.Red, 1000, true, false);
        }, frames: 11, everyFrame: i =>
        {
            // Made in the first frame; the actor then runs off to the right.
            if (i != 1) return;
            // The ghost keeps the place where it was made, so moving the runner away leaves each
            // of them its own pixel to check.
            var runner = SceneObject.Find("Runner");
            runner.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            ghost = SceneObject.Find("Ghosting").GetComponent<Ghosting>();
        });
        // Made in the first of 11 frames, the ghost ages for ten more of 0.1 s: 1 s of its 2 s
        // life, so alpha 0.5, and red over black gives 0.5.
        Assert.Equal(0.5f, ghost.m_ghostingMaterial.GetFloat("_Alpha"), 3);
        PixelChecks.Near(new Color(0.5f, 0, 0), At(shot, -0.5f, 0), 0.03f);
        PixelChecks.Near(Color.White, At(shot, 0.5f, 0), 0.03f);
    }

    [WindowFact]
    public void Each_translucent_renderer_keeps_its_own_tint_at_the_actors_alpha()
    {
        var shot = Shot(() =>
        {
            var spirit = new SceneObject("Spirit");
            var shader = ActorShaders.Translucent();
            ActorShaders.Quad("Red", ActorShaders.Material(shader, "Red", m => m.SetVector("_TintColor", new Vector4(1, 0, 0, 0.8f))), spirit, x: -0.5f, size: 0.8f);
            ActorShaders.Quad("Green", ActorShaders.Material(shader, "Green", m => m.SetVector("_TintColor", new Vector4(0, 1, 0, 0.6f))), spirit, x: 0.5f, size: 0.8f);
            Back(Color.White, -0.5f, 0);
            Back(Color.White, 0.5f, 0);
            spirit.AddComponent<ActorTranslucentColor>().SetActorAlpha(0.5f);
        });
        // Half of white shows through each quad. Had the red quad kept its own alpha of 0.8, its
        // green and blue would read 0.2 here.
        PixelChecks.Near(new Color(1, 0.5f, 0.5f), At(shot, -0.5f, 0), 0.03f);
        PixelChecks.Near(new Color(0.5f, 1, 0.5f), At(shot, 0.5f, 0), 0.03f);
    }
}
