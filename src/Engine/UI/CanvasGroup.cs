namespace Quorvel.Engine.UI;

/// <summary>Opacity and pointer behaviour for a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public bool interactable = true;
    /// <summary>When off, the subtree lets the pointer through to whatever is below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>When on, groups above this one do not affect it.</summary>
    public bool ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}
