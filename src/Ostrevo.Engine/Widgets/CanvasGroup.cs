namespace Ostrevo.Engine;

/// <summary>Lets a node's group fade together and refuse or pass through the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    /// <summary>False: the pointer passes through the subtree as if it were not there.</summary>
    public bool BlocksRaycasts = true;
    /// <summary>False: the subtree still swallows the pointer, but nothing in it reacts.</summary>
    public bool Interactable = true;
}
