/*
 * Instantiates one JSON template that carries animation, physics and effect components and checks
 * that each property reaches its component. The animator controller is named by path and comes
 * from the TemplateAssets.ObjectLoader hook, which the first test points at a controller built in
 * code. Unknown properties and controllers that cannot be found do not stop the build; they show
 * up as warnings, which LogLines captures.
 */
using System.Numerics;

namespace Engine.Tests.Bundles;

public sealed class SceneComponentTemplateTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// The trail on the root names its tip by a path through the children, so that reference can
    /// resolve only once Sword and Tip exist. The misspelt-looking colour property belongs to the
    /// test: it must cause a warning.
    /// </summary>
    private const string Json = """
        { "name": "Hero", "components": [
            { "type": "Animator", "properties": { "controller": "Actors/Hero.animator", "speed": 0.5, "updateMode": "Unscaled" } },
            { "type": "BoxCollider", "properties": { "size": [1, 2, 3], "center": [0, 1, 0], "isTrigger": true } },
            { "type": "RigidBody", "properties": { "mass": 2, "useGravity": false, "isKinematic": true } },
            { "type": "TrailRibbon", "properties": { "tip": "Sword/Tip", "lifetime": 0.5, "startColor": "#FF000080" } },
            { "type": "LineRenderer", "properties": { "points": [[0, 0, 0], [1, 2, 3]], "startWidth": 0.5 } },
            { "type": "ParticleEmitter", "properties": { "emissionRate": 5, "playOnEnable": true, "colour": 1 } } ],
          "children": [ { "name": "Sword", "children": [ { "name": "Tip", "position": [0, 1, 0],
              "components": [ { "type": "SphereCollider", "properties": { "radius": 0.25 } } ] } ] } ] }
        """;

    [Fact]
    public void A_template_places_colliders_bodies_an_animator_and_effects_with_their_settings()
    {
        var controller = AnimatorController.Build("hero", new AnimatorController.LayerSpec("Base Layer", new[] { new AnimatorController.StateSpec("idle", null) }));
        // Answers for the exact name in the template and gives null for others, so a changed or
        // mangled path would leave the animator without its controller.
        TemplateAssets.ObjectLoader = name => name == "Actors/Hero.animator" ? controller : null;
        // Opened before the template is instantiated, because the warnings are logged during that
        // step.
        using var log = new LogLines();
        var hero = ObjectTemplate.FromJson("Hero", Json).Instantiate();

        var animator = hero.GetComponent<Animator>();
        Assert.Same(controller, animator.Controller);
        Assert.Equal((0.5f, AnimatorUpdateMode.Unscaled), (animator.Speed, animator.UpdateMode));
        var box = hero.GetComponent<BoxCollider>();
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 1, 0), true), (box.Size, box.Center, box.IsTrigger));
        var body = hero.GetComponent<RigidBody>();
        Assert.Equal((2f, false, true), (body.Mass, body.UseGravity, body.IsKinematic));
        var trail = hero.GetComponent<TrailRibbon>();
        Assert.Same(hero.Transform.Find("Sword/Tip"), trail.Tip);
        Assert.Equal(0.5f, trail.Lifetime);
        // The alpha byte 80 is 128 of 255, about 0.502, hence the comparison to two decimals.
        Assert.Equal(0.5f, trail.StartColor.A, 2);
        Assert.Equal(new Vector3(1, 2, 3), hero.GetComponent<LineRenderer>().GetPosition(1));
        Assert.True(hero.GetComponent<ParticleEmitter>().IsPlaying);
        Assert.Equal(0.25f, hero.Transform.Find("Sword/Tip").SceneObject.GetComponent<SphereCollider>().Radius);
        // Comparing the full array also proves that the other properties were accepted without a
        // warning.
        Assert.Equal(new[] { "Object template: ParticleEmitter on Hero has no property named colour" }, log.Warnings);
    }

    [Fact]
    public void A_controller_that_cannot_be_found_is_named_in_a_warning()
    {
        using var log = new LogLines();
        var hero = ObjectTemplate.FromJson("Hero", Json).Instantiate();
        Assert.Null(hero.GetComponent<Animator>().Controller);
        // Contains is used because the same template also warns about the colour property.
        Assert.Contains("Object template: Animator on Hero finds no controller Actors/Hero.animator", log.Warnings);
    }
}
