/*
 * Manages the life of interface panels and of the effects shown inside them. CreatePanel only
 * starts a load; OnTemplate finishes the work when the assets arrive, so it checks again that the
 * parent still exists. Depths follow sibling order, which is why opening a panel under the root or
 * raising one with SetTop ends in ResetOrder. Effects circulate between Place, which takes them
 * from a pool or clones them, and CollectEffect, which returns or destroys them. Both rely on the
 * same three dictionaries: idle instances by template, template by instance, and starting orders
 * by instance.
 */
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Rendering;
using Zorvane.Host.Frame;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>
/// Opens panels from templates under the 2D interface root (the object tagged "GuiCanvas"), keeps
/// the root's children in drawing order (child i at depth i × 100), fits full-screen panels to the
/// safe area on Android, shows, hides and closes panels, drives the root's background music, and
/// places small effects inside panels with one reuse pool per template.
/// </summary>
[LuaClass("PanelManager")]
public class PanelManager : Manager
{
    public const string GuiTag = "GuiCanvas";
    public const string Gui3DTag = "Gui3D";

    private Transform? parent;
    private Transform? parent3d;
    /// <summary>
    /// Holds idle instances only: Place takes an instance out of its list when reusing it, and
    /// CollectEffect puts it back.
    /// </summary>
    private readonly Dictionary<GameObject, List<GameObject>> m_Reuse_Instantiated = [];
    /// <summary>
    /// Maps a pooled instance to the template it was cloned from. Having an entry here is what
    /// makes CollectEffect keep an object instead of destroying it.
    /// </summary>
    private readonly Dictionary<GameObject, GameObject> m_serach_Prefab = [];
    // orders a pooled instance had when it was cloned, so each reuse starts from them
    private readonly Dictionary<GameObject, BaseOrders> m_base_orders = [];

    private sealed record BaseOrders((Renderer Renderer, int Order)[] Renderers, UIDepth? Depth, int DepthOrder);

    /// <summary>
    /// Loads a template by the name panels are opened with and answers with the delivered assets
    /// (one frame or more later, or never when loading fails). The resource manager's template
    /// loading unless replaced.
    /// </summary>
    [LuaHide]
    public static Action<string, Action<EngineObject?[]>>? TemplateLoader { get; set; }

    public Transform? Parent => Find(ref parent, GuiTag);

    public Transform? Parent3D => Find(ref parent3d, Gui3DTag);

    public void CreatePanel(string name, LuaFunction? func, bool is_single, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The parameter hides the field of the same name; the property does the lookup by tag. The
        // root is fixed before loading starts, so the panel goes where the caller asked even if
        // the load takes a while.
        var root = parent ?? Parent;
        var load = TemplateLoader ?? DefaultLoader;
        load(name, assets => OnTemplate(name, func, is_single, root, assets));
    }

    private void OnTemplate(string name, LuaFunction? func, bool is_single, Transform? root, EngineObject?[]? assets)
    {
        try
        {
            if (assets is null || assets.Length == 0 || EngineObject.IsNull(assets[0]))
            {
                Debug.LogError(name + " 界面找不到！！");
                return;
            }
            if (assets[0] is not GameObject template)
                return;
            if (EngineObject.IsNull(root))
            {
                // the parent went away while the template loaded
                Debug.LogWarning($"CreatePanel {name}: the parent is gone; the panel is not opened");
                return;
            }
            var panelName = PanelName(name);
            GameObject? panel = null;
            if (is_single)
            {
                // Only direct children are compared. A match is used in place of a new clone but
                // still passes through the placement steps below, and the call-back receives it
                // like a new panel.
                foreach (Transform child in root!)
                    if (child.Name == panelName)
                    {
                        panel = child.GameObject;
                        break;
                    }
            }
            panel ??= Instantiate(template);
            panel.Name = panelName;
            var ui = LayerMask.NameToLayer("UI");
            // A negative index means that no layer has this name, and the panel then keeps its
            // own.
            if (ui >= 0)
                panel.Layer = ui;
            // Keeping the world position changes the local values, so scale, offsets and local
            // position are all set again afterwards.
            panel.Transform.SetParent(root, true);
            panel.Transform.LocalScale = System.Numerics.Vector3.One;
            if (panel.Transform is RectTransform rect)
            {
                if (Application.Platform == RuntimePlatform.Android)
                    FitToSafeArea(rect);
                // Zero offsets put the panel's edges exactly on its anchors, so the anchors alone
                // decide its size.
                rect.OffsetMin = System.Numerics.Vector2.Zero;
                rect.OffsetMax = System.Numerics.Vector2.Zero;
            }
            panel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            if (root == Parent)
                ResetOrder(root!);
            else
                UIDepth.SetOrderToParent(panel.Transform);
            // The script sees the panel only after it has been named, parented and ordered.
            func?.Call(panel);
            Util.CallMethod("SoundManager", "BackgroundMusicCheck");
        }
        finally
        {
            // a one-shot call-back: released once answered
            func?.Dispose();
        }
    }

    /// <summary>Stretched full-screen anchors shrink to the safe area; other anchors stay.</summary>
    private static void FitToSafeArea(RectTransform rect)
    {
        // On a 2400 × 1080 screen with a safe area at X 100, Y 0, 2200 wide and 1080 high, full
        // anchors become (0.042, 0) and (0.958, 1). The values come from the screen and not from
        // the current anchors, so fitting a reused panel again does not shrink it further. Both
        // axes of a corner must be near the screen edge for that corner to move.
        var s = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        if (rect.AnchorMin.X < 0.05f && rect.AnchorMin.Y < 0.05f)
            rect.AnchorMin = new System.Numerics.Vector2(s.X / w, s.Y / h);
        if (rect.AnchorMax.X > 0.95f && rect.AnchorMax.Y > 0.95f)
            rect.AnchorMax = new System.Numerics.Vector2((s.X + s.Width) / w, (s.Y + s.Height) / h);
    }

    public void ClosePanel(Transform? trans)
    {
        // An object without a parent is left alone. The remaining siblings are not renumbered,
        // since a gap in the depths does not change their relative order.
        if (EngineObject.IsNull(trans) || trans!.Parent is null)
            return;
        Destroy(trans.GameObject);
    }

    public void SetPanelActive(string name, bool isActive)
    {
        var panelName = PanelName(name);
        var root = Parent ?? throw new InvalidOperationException("there is no interface root tagged " + GuiTag);
        var child = root.Find(panelName);
        // Find may match something deeper than a direct child, so the parent is checked too.
        // Unlike ClosePanel, a missing panel is an error here.
        if (child is null || child.Parent != root)
            throw new ArgumentException($"no panel named '{panelName}' is open", nameof(name));
        child.GameObject.SetActive(isActive);
    }

    public void SetTop(Transform trans)
    {
        if (EngineObject.IsNull(trans))
            return;
        // With children A, B and C, raising A gives B depth 0, C 100 and A 200. Under any other
        // parent only the sibling order changes.
        trans.SetAsLastSibling();
        if (trans.Parent is { } p && p == Parent)
            ResetOrder(p);
    }

    [LuaHide]
    public void ResetOrder(Transform parent)
    {
        var i = 0;
        foreach (Transform child in parent)
            UIDepth.AddDepth(child.GameObject, i++ * 100);
    }

    public void BackgroundMusicCheck(bool is_on)
    {
        if (RootMusic() is not { } source)
            return;
        // Music that is already playing is left to run on, so repeated checks do not restart the
        // track.
        if (!is_on)
            source.Stop();
        else if (!source.IsPlaying)
            source.Play();
    }

    public void BackgroundMusicVolume(float vol)
    {
        if (RootMusic() is not { } source)
            return;
        // Zero or less only mutes: the source keeps playing and keeps its volume value. A positive
        // volume lifts the mute and also starts a stopped source.
        if (vol > 0f)
        {
            source.Mute = false;
            source.Volume = vol;
            if (!source.IsPlaying)
                source.Play();
        }
        else
        {
            source.Mute = true;
        }
    }

    public GameObject? CreateEffect(Transform? panel_parent, GameObject? prefab) => Place(panel_parent, prefab, false, true);

    public GameObject? CreateEffect(Transform? panel_parent, GameObject? prefab, bool in_pool) => Place(panel_parent, prefab, in_pool, true);

    public GameObject? CreateParticle(Transform? panel_parent, GameObject? prefab) => Place(panel_parent, prefab, false, true);

    public GameObject? CreateParticle(Transform? panel_parent, GameObject? prefab, bool in_pool) => Place(panel_parent, prefab, in_pool, true);

    /// <summary>
    /// Pooled like an effect, but its sorting orders are not adjusted to the parent.
    /// </summary>
    public GameObject? CreateFish(Transform? panel_parent, GameObject? prefab) => Place(panel_parent, prefab, true, false);

    public void CollectEffect(GameObject? obj)
    {
        if (obj is null)
            return;
        // A destroyed object can no longer be moved or hidden, but it still serves as the key for
        // removing its records.
        if (obj.IsDestroyed)
        {
            Forget(obj);
            return;
        }
        if (!m_serach_Prefab.TryGetValue(obj, out var prefab))
        {
            Destroy(obj);
            return;
        }
        if (!m_Reuse_Instantiated.TryGetValue(prefab, out var pool))
            m_Reuse_Instantiated[prefab] = pool = [];
        // collected twice, pooled once: two reuses would otherwise share one object
        if (!pool.Contains(obj))
            pool.Add(obj);
        // Leaving the panel keeps the pooled object from being destroyed along with it.
        obj.Transform.SetParent(null, true);
        obj.SetActive(false);
    }

    public void CollectAllChildren(GameObject? parent)
    {
        if (EngineObject.IsNull(parent))
            return;
        var t = parent!.Transform;
        // Runs backwards because collecting a pooled child takes it out of the parent, which would
        // shift the indexes of later children in a forward loop.
        for (var i = t.ChildCount - 1; i >= 0; i--)
            CollectEffect(t.GetChild(i).GameObject);
        t.DetachChildren();
    }

    public void ClearAllEffect()
    {
        // Drops the records only. A pooled effect still on show has no template entry afterwards,
        // so collecting it destroys it.
        m_Reuse_Instantiated.Clear();
        m_serach_Prefab.Clear();
        m_base_orders.Clear();
    }

    /// <summary>
    /// Counts waiting instances, not those on show. One destroyed while waiting is counted until
    /// Place reaches it.
    /// </summary>
    public int GetCacheCount() => m_Reuse_Instantiated.Values.Sum(l => l.Count);

    private GameObject? Place(Transform? panel_parent, GameObject? prefab, bool in_pool, bool order)
    {
        // a parent destroyed while its effect was loading counts as missing
        if (EngineObject.IsNull(panel_parent) || EngineObject.IsNull(prefab))
            return null;
        GameObject? instance = null;
        // Without in_pool a new clone is made even when the pool has instances. For a pool of a
        // and b where b, the last one, was destroyed, the loop forgets b and then returns a.
        if (in_pool && m_Reuse_Instantiated.TryGetValue(prefab!, out var pool))
        {
            // last collected, first reused; instances destroyed while pooled are dropped
            while (instance is null && pool.Count > 0)
            {
                var last = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                if (last.IsDestroyed)
                    Forget(last);
                else
                    instance = last;
            }
            if (instance is not null)
            {
                // Must come before SetOrderToParent below, or the orders left by the previous
                // panel would carry over into the next one.
                RestoreBaseOrders(instance);
                instance.SetActive(true);
            }
        }
        if (instance is null)
        {
            instance = Instantiate(prefab!);
            if (in_pool)
            {
                m_serach_Prefab[instance] = prefab!;
                var depth = instance.GetComponent<UIDepth>();
                // Taken before the clone gets a parent or a new order, so it records the
                // template's own values. Inactive renderers are included, since they may be
                // switched on later.
                m_base_orders[instance] = new BaseOrders(
                    [.. instance.GetComponentsInChildren<Renderer>(true).Select(r => (r, r.SortingOrder))], depth, depth?.order ?? 0);
            }
        }
        instance.Transform.SetParent(panel_parent, false);
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        if (order)
            UIDepth.SetOrderToParent(instance.Transform);
        return instance;
    }

    private void RestoreBaseOrders(GameObject instance)
    {
        if (!m_base_orders.TryGetValue(instance, out var b))
            return;
        // The pattern fails for a null depth as well as a destroyed one; both fall through to the
        // renderers, which are then restored one by one.
        if (b.Depth is { IsDestroyed: false } depth)
        {
            // the depth component moves its renderers itself when its order changes
            depth.order = b.DepthOrder;
            return;
        }
        foreach (var (r, o) in b.Renderers)
            if (!r.IsDestroyed)
                r.SortingOrder = o;
    }

    private void Forget(GameObject obj)
    {
        // Does not search the pool lists; Place has already taken the object out of its list when
        // it calls this.
        m_serach_Prefab.Remove(obj);
        m_base_orders.Remove(obj);
    }

    private AudioSource? RootMusic() => Parent?.GetComponent<AudioSource>();

    /// <summary>The last segment of a panel path, unless its only "/" is the first character.</summary>
    public static string PanelName(string name)
    {
        // "ui/login" has its slash at 2 and gives "login"; "/login" (0) and "login" (-1) come back
        // unchanged. Opening and SetPanelActive both use this, so either accepts the full path.
        var i = name.LastIndexOf('/');
        return i >= 1 ? name[(i + 1)..] : name;
    }

    private static Transform? Find(ref Transform? cached, string tag)
    {
        // Searches again once the cached object is destroyed, for example after a scene change.
        // While no object has the tag, every access repeats the search and returns null.
        if (EngineObject.IsNull(cached))
            cached = GameObject.FindWithTag(tag)?.Transform;
        return cached;
    }

    private void DefaultLoader(string name, Action<EngineObject?[]> answer)
    {
        // Without a resource manager the answer is never called, so OnTemplate does not run and no
        // panel opens.
        if (ResManager is { } resources)
            resources.LoadPrefab(name, answer);
        else
            Debug.LogError($"CreatePanel {name}: there is no resource manager to load the template");
    }
}
