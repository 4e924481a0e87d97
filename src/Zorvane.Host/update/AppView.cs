using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Update;

/// <summary>
/// The frame's loading view: it hears the loading notifications and, once its panel is open,
/// shows the current message and fraction on the panel's text and bar every frame.
/// </summary>
[LuaClass("AppView")]
public class AppView : View
{
    public const string PanelName = "loading/LoadingPanel";

    private static readonly List<string> LoadingMessages =
    [
        NotiConst.UPDATE_LOADING,
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_PROGRESS,
        NotiConst.UPDATE_FINISH,
        NotiConst.UPDATE_TIMEOUT,
    ];

    public Text? loading_text;
    public Slider? loading_img;
    public bool failed;
    private string _message = "";
    private float _percent;

    public string message
    {
        get => _message;
        set => _message = value ?? "";
    }

    public float percent
    {
        get => _percent;
        set => _percent = value;
    }

    // Registered once even when the view is created again on the same object.
    protected override void Awake()
    {
        RemoveMessage(this, LoadingMessages);
        RegisterMessage(this, LoadingMessages);
    }

    public override void OnMessage(IMessage message)
    {
    }

    /// <summary>Loads the loading panel through the resource manager and places it under the interface root.</summary>
    public void OpenLoadingPanel(GameManager manager) => LoadTemplate(PanelName, PlacePanel);

    /// <summary>Places a loaded panel template (or the canvas's existing panel) and takes its text and bar.</summary>
    [LuaHide]
    public void PlacePanel(GameObject? template)
    {
        if (template is null)
            return;
        var parent = GameObject.FindWithTag("GuiCanvas");
        var slash = PanelName.LastIndexOf('/');
        var shortName = slash > 0 ? PanelName[(slash + 1)..] : PanelName;
        var existing = parent?.Transform.Find(shortName);
        var panel = existing?.GameObject ?? Instantiate(template);
        if (panel.Transform.Find("background/info") is { } info)
            loading_text = info.GetComponent<Text>();
        panel.Name = shortName;
        panel.Layer = LayerMask.NameToLayer("UI");
        panel.Transform.SetParent(parent?.Transform, false);
        if (panel.Transform is RectTransform rect)
        {
            rect.LocalScale = Vector3.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.LocalPosition = Vector3.Zero;
        }
        if (panel.Transform.Find("background/Slider") is { } sliderObject)
        {
            loading_img = sliderObject.GetComponent<Slider>();
            if (loading_img != null && sliderObject.Find("Fill Area/Fill/loading") is RectTransform fill && sliderObject is RectTransform sliderRect)
                fill.SizeDelta = new Vector2(sliderRect.Rect.Width, fill.SizeDelta.Y);
        }
    }

    public void UpdateMessage(LoadingMessage data) => Take(data);

    public void UpdateExtract(LoadingMessage data) => Take(data);

    public void UpdateDownload(LoadingMessage data) => Take(data);

    /// <summary>Shows the message and fraction at once and stops the per-frame refresh.</summary>
    public void UpdateProgress(LoadingMessage data)
    {
        failed = true;
        Take(data);
        if (loading_text is null || loading_img is null)
            throw new InvalidOperationException("the loading panel has no text or no bar");
        loading_text.text = _message;
        loading_img.Value = _percent;
    }

    protected override void Update()
    {
        if (failed)
            return;
        if (loading_text != null)
            loading_text.text = _message;
        if (loading_img != null)
            loading_img.Value = _percent;
    }

    /// <summary>Loads a template through the resource manager and hands over the first asset (null when none came).</summary>
    private void LoadTemplate(string name, Action<GameObject?> loaded)
    {
        var resources = ResManager;
        if (resources is null)
        {
            Debug.LogError("AppView: there is no resource manager to load " + name);
            return;
        }
        resources.LoadPrefab(name, assets => loaded(assets.Length > 0 ? assets[0] as GameObject : null));
    }

    private void Take(LoadingMessage data)
    {
        message = data.message;
        percent = data.value;
    }
}
