namespace Engine;

/// <summary>What an asset of a bundle decodes to.</summary>
public enum BundleAssetKind
{
    /// <summary>A <see cref="TextAsset"/>: the file's bytes.</summary>
    Text,
    /// <summary>A <see cref="Engine.Texture"/> decoded from PNG.</summary>
    Texture,
    /// <summary>An <see cref="ObjectTemplate"/> read from JSON.</summary>
    Template,
    /// <summary>A <see cref="BundleManifest"/> read from JSON.</summary>
    Manifest,
    /// <summary>A <see cref="Engine.Shader"/> read from its description with the GLSL inlined; registered by name when the bundle opens.</summary>
    Shader,
    /// <summary>A <see cref="Engine.Mesh"/> read from JSON.</summary>
    Mesh,
    /// <summary>A <see cref="Engine.Material"/> read from JSON; its shader is found by name, its textures in the same bundle first.</summary>
    Material,
    /// <summary>A <see cref="ShaderVariantCollection"/> read from JSON.</summary>
    ShaderVariants,
    /// <summary>An <see cref="AnimationClip"/> read from JSON.</summary>
    AnimationClip,
    /// <summary>An <see cref="AnimatorController"/> read from JSON; clips it names come from the same bundle.</summary>
    AnimatorController,
    /// <summary>A <see cref="Playables.TimelineAsset"/> read from JSON; its track and clip types come from <see cref="Playables.TimelineTypes"/>.</summary>
    Timeline,
}
