/*
 * Polls version numbers each frame and redraws the whole panel when one has moved. Update first
 * expires old notices, then compares the notice version and each source's version with those seen
 * at the last Rebuild. Rebuild gathers the rows and AddRow lays them out, with buttons that pass
 * the chosen outcome to the source's Resolve. Notices are static and shared under a lock, so
 * ShowNotice needs no overlay instance.
 */
using System.Numerics;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Platform;

/// <summary>
/// The developer overlay of the simulated phone: a small panel in the window's top-right corner
/// listing every open platform request with buttons to succeed, cancel or fail it, and the notices
/// (local notifications) that came due. It rebuilds its rows only when a source's requests or the
/// notices change.
/// </summary>
public sealed class PlatformOverlay : Behaviour
{
    private const float Width = 440, RowHeight = 40, Margin = 8;
    private static readonly List<(string Text, double Until)> s_notices = [];
    /// <summary>
    /// Raised under the s_notices lock with each change to the list; Update reads it without the
    /// lock.
    /// </summary>
    private static int s_noticeVersion;

    private readonly List<IPendingRequests> _sources = [];
    /// <summary>
    /// Runs parallel to _sources: the same index means the same source, so both lists must grow
    /// together.
    /// </summary>
    private readonly List<int> _seenVersions = [];
    private RectTransform? _panel;
    private Image? _background;
    private int _seenNotices = -1;

    /// <summary>Seconds a notice stays on screen.</summary>
    public static double NoticeSeconds { get; set; } = 6;

    /// <summary>Shows a line (a notification that came due) for <see cref="NoticeSeconds"/>.</summary>
    public static void ShowNotice(string text)
    {
        lock (s_notices)
        {
            // The expiry is fixed here, so a later change to NoticeSeconds affects only new
            // notices.
            s_notices.Add((text, Time.RealtimeSinceStartup + NoticeSeconds));
            s_noticeVersion++;
        }
    }

    /// <summary>Creates the overlay on a canvas of its own, drawn above everything else.</summary>
    public static PlatformOverlay Create(params IPendingRequests[] sources)
    {
        var canvas = UIFactory.CreateCanvas("PlatformOverlay");
        canvas.SortingOrder = short.MaxValue;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<PlatformOverlay>();
        foreach (var source in sources)
            overlay.AddSource(source);
        return overlay;
    }

    public void AddSource(IPendingRequests source)
    {
        _sources.Add(source);
        // No version counted up from 0 equals -1, so the next Update draws the new source's
        // requests.
        _seenVersions.Add(-1);
    }

    /// <summary>Rows currently shown (tests): each open request, then each notice.</summary>
    public int RowCount { get; private set; }

    protected internal override void Update()
    {
        ExpireNotices();
        var changed = _seenNotices != Volatile.Read(ref s_noticeVersion);
        for (var i = 0; i < _sources.Count; i++)
            changed |= _sources[i].Version != _seenVersions[i];
        if (changed)
            Rebuild();
    }

    private static void ExpireNotices()
    {
        lock (s_notices)
        {
            // The version moves only if something was removed; otherwise every frame would trigger
            // a rebuild.
            if (s_notices.RemoveAll(n => n.Until <= Time.RealtimeSinceStartup) > 0)
                s_noticeVersion++;
        }
    }

    private void Rebuild()
    {
        // Versions are recorded before the rows are read, so a change arriving in between causes
        // another rebuild instead of being missed.
        _seenNotices = Volatile.Read(ref s_noticeVersion);
        for (var i = 0; i < _sources.Count; i++)
            _seenVersions[i] = _sources[i].Version;
        if (_panel is not null)
            DestroyImmediate(_panel.GameObject);
        _panel = null;

        var rows = new List<(string Text, IPendingRequests? Source, PlatformRequest? Request)>();
        foreach (var source in _sources)
            foreach (var request in source.Pending)
                rows.Add((request.Source + ": " + request.Summary, source, request));
        lock (s_notices)
            foreach (var (text, _) in s_notices)
                rows.Add(("通知: " + text, null, null));
        RowCount = rows.Count;
        // With nothing to show, the old panel is already gone and none replaces it.
        if (rows.Count == 0)
            return;

        // Three rows give 3 * 40 + 2 * 8 = 136.
        var height = rows.Count * RowHeight + 2 * Margin;
        _background = UIFactory.CreateImage("Requests", Transform, new Vector2(Width, height), new Color(0.08f, 0.1f, 0.14f, 0.88f));
        _panel = _background.RectTransform;
        _panel.AnchorMin = _panel.AnchorMax = _panel.Pivot = new Vector2(1, 1);
        _panel.AnchoredPosition = new Vector2(-Margin, -Margin);
        for (var i = 0; i < rows.Count; i++)
            AddRow(i, rows[i].Text, rows[i].Source, rows[i].Request);
    }

    private void AddRow(int index, string text, IPendingRequests? source, PlatformRequest? request)
    {
        // The row's centre, measured down from the panel's top: -28 for row 0, -68 for row 1.
        var top = -Margin - index * RowHeight - RowHeight / 2;
        // A request leaves room for three 64-wide button slots: 440 - 192 - 24 = 224. The buttons
        // then start at 240, 304 and 368, and the last ends at 428. A notice has no buttons and
        // gets 424.
        var labelWidth = request is null ? Width - 2 * Margin : Width - 3 * 64 - 3 * Margin;
        var label = UIFactory.CreateText("Row" + index, _panel, new Vector2(labelWidth, RowHeight - 4), text, 16,
            new Color(0.92f, 0.94f, 0.97f, 1f), TextAnchor.MiddleLeft);
        Place(label.RectTransform, Margin, top);
        if (request is null || source is null)
            return;
        var x = Margin + labelWidth + Margin;
        foreach (var (caption, outcome, color) in new[]
        {
            ("OK", PlatformOutcome.Succeed, new Color(0.45f, 0.8f, 0.5f, 1f)),
            ("Cancel", PlatformOutcome.Cancel, new Color(0.85f, 0.8f, 0.45f, 1f)),
            ("Fail", PlatformOutcome.Fail, new Color(0.9f, 0.5f, 0.45f, 1f)),
        })
        {
            var button = UIFactory.CreateButton(caption + request.Id, _panel, new Vector2(60, RowHeight - 8), caption, color);
            button.GetComponentInChildren<UI.Text>()!.FontSize = 15;
            Place(button.RectTransformOrNull()!, x, top);
            var id = request.Id;
            // The click does not touch the panel; the row goes once the source's version changes
            // and Update rebuilds.
            button.OnClick.AddListener(() => source.Resolve(id, outcome));
            x += 64;
        }
    }

    private static void Place(RectTransform rt, float left, float centreY)
    {
        // Anchored to the parent's top-left corner with the pivot at the left middle, so centreY
        // is negative going down.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(left, centreY);
    }
}
