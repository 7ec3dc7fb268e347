/*
 * Tests GameUtility's forced cross-fade and clip length lookup on an animator driven by a clock
 * that moves a fixed step per frame. Each state's clip holds the actor at a constant height, so
 * the actor's Y position shows how far a blend has come. The constructor builds the actor and runs
 * one frame; a test then starts fades, steps the loop and reads the states and the height. Several
 * tests begin from the same half-finished fade made by FadeHalfwayToWave.
 */
using Engine;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>Forced cross-fades and clip lengths on the stepped clock.</summary>
public sealed class GameUtilityAnimationTests : IDisposable
{
    // A quarter second per frame: a fade of half a one-second pass takes two frames.
    private readonly HostWorld _world = new(step: 0.25);
    private readonly Animator _animator;

    public GameUtilityAnimationTests()
    {
        var actor = new SceneObject("actor");
        AnimationClip Hold(string name, float length, float height) =>
            new(name, length, true, new[] { new CurveBinding("", AnimatedProperty.PositionY, AnimationCurve.Constant(height)) });
        _animator = actor.AddComponent<Animator>();
        // The order matters to the clip length test: the clip "Attack_Long" comes before "Attack".
        _animator.Controller = AnimatorController.Build("actor", new AnimatorController.LayerSpec("Base Layer", new AnimatorController.StateSpec[]
        {
            new("idle", Hold("Idle", 1, 0)), new("wave", Hold("Wave", 1, 1)), new("lift", Hold("Lift", 2, 3)), new("attack", Hold("Attack_Long", 4, 0)),
            new("attack2", Hold("Attack", 0.5f, 0)),
        }));
        _world.Loop.Frame();
    }

    public void Dispose() => _world.Dispose();

    private float Height => _animator.Transform.LocalPosition.Y;

    /// <summary>
    /// Fade lengths are fractions of the current state's length: 0.5 of the one-second idle is 0.5
    /// s, so one frame of 0.25 s gets halfway and the height is 0.5 between 0 and 1.
    /// </summary>
    private void FadeHalfwayToWave()
    {
        _animator.CrossFade("wave", 0.5f, 0);
        _world.Loop.RunFrames(1);
        Assert.True(_animator.IsInTransition(0));
        Assert.Equal(0.5f, Height, 3);
    }

    [Fact]
    public void A_forced_fade_during_another_lands_on_its_target_first_and_fades_from_there()
    {
        FadeHalfwayToWave();
        GameUtility.ForceCrossFade(_animator, "lift", 0.5f, 0);
        // No frame has run since the call, so the jump to the end of the old fade happens inside
        // ForceCrossFade.
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("wave"));
        Assert.Equal(1f, Height, 3);
        _world.Loop.Frame();
        Assert.True(_animator.GetNextStateInfo(0).IsName("lift"));
        // Halfway from wave at 1 to lift at 3 is 1 + 0.5 * 2 = 2. Had the fade left from the
        // interrupted pose, the height would differ.
        Assert.Equal(1f + 0.5f * 2, Height, 3);
        _world.Loop.Frame();
        Assert.False(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("lift"));
        Assert.Equal(3f, Height, 3);
    }

    [Fact]
    public void A_plain_fade_at_the_same_moment_would_have_left_from_the_first_state()
    {
        // What ForceCrossFade is for: without it the running fade's source is kept.
        FadeHalfwayToWave();
        _animator.CrossFade("lift", 0.5f, 0);
        // A step of zero time applies the requested fade without moving it on.
        _animator.Evaluate(0);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void A_forced_fade_starts_its_target_at_the_given_time_and_without_a_fade_running_just_fades()
    {
        GameUtility.ForceCrossFade(_animator, "lift", 0.5f, 0, 0.25f);
        _animator.Evaluate(0);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("idle"));
        // The start time is a fraction of the target clip, so 0.25 is half a second into the
        // two-second lift.
        Assert.Equal(0.25f, _animator.GetNextStateInfo(0).NormalizedTime, 3);
    }

    [Theory]
    [InlineData("jump", 0, "no state 'jump'")]
    [InlineData("", 0, "no state ''")]
    [InlineData("lift", 3, "no layer 3")]
    [InlineData("lift", -1, "no layer -1")]
    public void An_unknown_state_or_layer_changes_nothing(string state, int layer, string warning)
    {
        // Starting with a fade under way shows that a bad name or layer is rejected before that
        // fade is forced to its end.
        FadeHalfwayToWave();
        GameUtility.ForceCrossFade(_animator, state, 0.5f, layer);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("idle"));
        Assert.True(_animator.GetNextStateInfo(0).IsName("wave"));
        Assert.Contains(_world.Lines, l => l.Type == LogType.Warning && l.Line.Contains(warning));
        // A null animator must be tolerated without an exception.
        GameUtility.ForceCrossFade(null, "lift", 0.5f, 0);
    }

    [Theory]
    [InlineData("Attack", 4f)] // the first clip that contains the text wins over a later exact name
    [InlineData("Lift", 2f)]
    [InlineData("lift", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void A_clip_length_is_that_of_the_first_clip_whose_name_holds_the_text(string text, float length)
    {
        // The match is case-sensitive, so "lift" finds nothing. Empty text gives 0 although every
        // name contains it.
        Assert.Equal(length, GameUtility.GetClipLength(_animator, text));
        Assert.Equal(0f, GameUtility.GetClipLength(null, "Lift"));
    }
}
