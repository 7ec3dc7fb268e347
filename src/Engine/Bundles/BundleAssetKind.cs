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
    /// <summary>An <see cref="AnimationClip"/> read from JSON.</summary>
    AnimationClip,
    /// <summary>An <see cref="AnimatorController"/> read from JSON; clips it names come from the same bundle.</summary>
    AnimatorController,
    /// <summary>A <see cref="Playables.TimelineAsset"/> read from JSON; its track and clip types come from <see cref="Playables.TimelineTypes"/>.</summary>
    Timeline,
}
