namespace Engine.UI;

/// <summary>Fades a whole UI subtree and switches its input: alpha, interactable and raycast blocking.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, controls below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the subtree lets pointer hits through.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one are not applied.</summary>
    public bool IgnoreParentGroups { get; set; }
}
