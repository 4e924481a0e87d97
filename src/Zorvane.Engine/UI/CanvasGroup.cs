/*
 * Holds the fade, interaction and raycast settings of a subtree, which Resolve combines for one
 * transform by walking from it to the root.
 */
namespace Zorvane.Engine.UI;

/// <summary>Fades, disables or makes click-through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => SceneChanges.Set(ref _alpha, value); }
    private bool _interactable = true;
    public bool Interactable { get => _interactable; set => SceneChanges.Set(ref _interactable, value); }
    private bool _blocksRaycasts = true;
    public bool BlocksRaycasts { get => _blocksRaycasts; set => SceneChanges.Set(ref _blocksRaycasts, value); }
    private bool _ignoreParentGroups;
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => SceneChanges.Set(ref _ignoreParentGroups, value); }

    /// <summary>Combined alpha, interactable and raycast flags of the groups above <paramref name="t"/>.</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Resolve(Transform t)
    {
        float alpha = 1; bool interactable = true, blocks = true;
        // The walk starts at the transform itself, so a group on the same object counts too.
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            // A disabled group is passed over whole, including its wish to ignore the groups
            // above.
            if (g is null || !g.Enabled) continue;
            // Alphas multiply, so 0.5 inside 0.5 gives 0.25, while a single false flag anywhere on
            // the path wins.
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            // Tested last, so the group that cuts off its parents still contributes its own
            // values.
            if (g.IgnoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
