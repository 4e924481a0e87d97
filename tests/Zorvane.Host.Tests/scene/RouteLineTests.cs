/*
 * Checks the lines and rings drawn in menus and on the map: DrawLines for UI lines, DrawShipLine
 * for sprite routes on the ground, GameChooseRotation for a turning ring of items, and
 * TilemapManager for placing an object in a cell. Static helpers build the scene each group needs,
 * and the tests then call the component and read back transforms, sizes, colours and materials. UI
 * lines are known by a running number and go back to a PanelManager pool when removed, while route
 * lines are known by their object and stay under the drawer when deleted. The two long redraw
 * tests guard against objects piling up.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.Tilemaps;
using Zorvane.Engine.UI;
using Zorvane.Host.Frame;
using Zorvane.Host.Scene;
using Zorvane.Host.UI;

namespace Zorvane.Host.Tests.Scene;

public sealed class RouteLineTests : HostTestBase
{
    // Expected warnings and errors are asserted on; they need not reach the console.
    public RouteLineTests() => Debug.WriteToConsole = false;

    /// <summary>
    /// The console flag is static and outlives the test, so it is turned on again here for the
    /// tests that follow.
    /// </summary>
    public override void Dispose()
    {
        Debug.WriteToConsole = true;
        base.Dispose();
    }

    /// <summary>
    /// Builds a canvas, a panel carrying DrawLines, a filled image as the line template, and a
    /// pool. With fromFacade the Panels field stays unset, so the component has to find a manager
    /// on its own first frame; otherwise lines can be drawn without stepping a frame.
    /// </summary>
    private static (DrawLines Lines, PanelManager Panels) UiLines(bool fromFacade = false)
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(canvas.Transform, false);
        // The template sits active under an inactive holder, as loaded templates do.
        var holder = new GameObject("templates");
        holder.SetActive(false);
        var template = new GameObject("line", typeof(RectTransform));
        template.Transform.SetParent(holder.Transform, false);
        var image = template.AddComponent<Image>();
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Horizontal;
        var lines = panel.AddComponent<DrawLines>();
        lines.tex = template;
        var panels = new GameObject("panels").AddComponent<PanelManager>();
        if (!fromFacade) lines.Panels = panels;
        return (lines, panels);
    }

    /// <summary>
    /// Each end is cut by 5, so 100 becomes 90, and the box takes off its size along the line as
    /// well: 10 wide leaves 80, and 5 high on the vertical line leaves 85. From (10, 10) to (-30,
    /// 40) the step is (-40, 30), 50 long, which gives 40 and an angle of 180 - 36.87 = 143.13
    /// degrees.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, int, float> UiLineCases => new()
    {
        // a, b, rect_size -> length, centre x, angle
        { 0, 0, 100, 0, 0, 0, 90, 0 },
        { 0, 0, 100, 0, 10, 10, 80, 0 },
        { 0, 0, 0, 100, 10, 5, 85, 90 },
        { 10, 10, -30, 40, 0, 0, 40, 143.1301f },
        // closer than the two end shortenings: an empty line, not a negative width
        { 0, 0, 6, 0, 0, 0, 0, 0 },
        { 0, 0, 15, 0, 10, 10, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(UiLineCases))]
    public void A_ui_line_is_centred_between_its_points_shortened_at_both_ends_and_turned_along_them(
        float ax, float ay, float bx, float by, float rx, float ry, int length, float angle)
    {
        var (lines, _) = UiLines();
        lines.rect_size = new Vector2(rx, ry);
        int n = lines.DrawLine(new Vector3(ax, ay, 0), new Vector3(bx, by, 0));
        Assert.Equal(0, n);
        var rect = lines.GetLineRect(n)!;
        Assert.Equal("line_0", rect.GameObject.Name);
        Assert.Equal(new Vector2(length, 5), rect.SizeDelta);
        Assert.Equal(new Vector3((ax + bx) / 2, (ay + by) / 2, 0), rect.LocalPosition);
        Assert.Equal(angle, rect.LocalEulerAngles.Z, 2);
        Assert.Same(lines.Transform, rect.Parent);
        // The template lies under an inactive holder, so the line is visible only if it was moved
        // under the panel and is active itself.
        Assert.True(rect.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Counts the objects under the scene roots, active or not, so lines waiting in the pool are
    /// included and a leak in either place shows as a higher number.
    /// </summary>
    private static int SceneObjects()
    {
        static int Count(Transform t) => 1 + t.Sum(Count);
        return SceneManager.GetRootGameObjects().Sum(g => Count(g.Transform));
    }

    [Fact]
    public void Ui_lines_are_numbered_filled_and_recycled_through_the_effect_pool_over_a_thousand_redraws()
    {
        var (lines, panels) = UiLines();
        var route = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 80, 0), new Vector3(-40, 80, 0), new Vector3(-40, -20, 0) };
        int Draw()
        {
            int first = -1;
            // Five points give four segments, so a full draw uses four numbers in a row and Draw
            // returns the first of them.
            for (int i = 0; i + 1 < route.Length; i++)
            {
                int n = lines.DrawLine(route[i], route[i + 1]);
                if (first < 0) first = n;
            }
            return first;
        }
        Assert.Equal(0, Draw());
        Assert.Equal(4, lines.Lines.Count);
        lines.SetLinePercent(2, 0.25f);
        Assert.Equal(0.25f, lines.GetLineRect(2)!.GameObject.GetComponent<Image>()!.FillAmount);
        lines.RemoveLine(2);
        // Removing a number that is already gone must do nothing: a second return of the same
        // object would make the cache count 2 and could hand one line out twice.
        lines.RemoveLine(2);
        Assert.Null(lines.GetLineRect(2));
        Assert.Equal(1, panels.GetCacheCount());
        // Setting the fill of a removed line must pass quietly, without touching the pooled
        // object's owner or throwing.
        lines.SetLinePercent(2, 1);
        int objects = -1;
        for (int redraw = 0; redraw < 1000; redraw++)
        {
            lines.RemoveAll();
            int first = Draw();
            // Numbers carry on after RemoveAll: 4 of the first draw, then 4 per redraw.
            Assert.Equal(4 + 4 * redraw, first);
            // Most redraws follow each other within one frame and every hundredth has a frame
            // after it, so the object count has to hold in both cases.
            if (redraw % 100 == 0) Host.StepFrame();
            int now = SceneObjects();
            // The baseline is taken after the first redraw, when the pool has already supplied all
            // four lines; from then on no redraw may add an object.
            if (objects < 0) objects = now;
            Assert.Equal(objects, now);
        }
        Assert.All(lines.Lines.Values, l => Assert.True(l.ActiveInHierarchy));
        Assert.Equal(4, lines.Transform.ChildCount);
        Assert.Equal(0, panels.GetCacheCount());
        Assert.Equal(new Vector2(90, 5), lines.GetLineRect(4003)!.SizeDelta); // (-40, 80) -> (-40, -20): 100 less 5 at each end
        lines.RemoveAll();
        Assert.Equal(4, panels.GetCacheCount());
        Assert.Equal(0, lines.Transform.ChildCount);
        Assert.Equal(objects, SceneObjects());
    }

    [Fact]
    public void Without_a_panel_manager_set_the_lines_take_the_frames_one_on_their_first_frame()
    {
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        // The pool that UiLines makes is dropped here, so the check below also shows that the
        // facade's manager is taken and not just some PanelManager in the scene.
        var (lines, _) = UiLines(fromFacade: true);
        Host.StepFrame();
        Assert.Same(AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel), lines.Panels);
        Assert.Equal(0, lines.DrawLine(Vector3.Zero, new Vector3(50, 0, 0)));
    }

    [Fact]
    public void Without_a_template_or_pool_a_ui_line_is_refused_with_an_error()
    {
        var logs = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error) logs.Add(m); }
        // MessageLogged is static, so the handler is removed in the finally block. Template and
        // pool are both missing here, yet just one error may be logged, and -1 stands in place of
        // a line number.
        Debug.MessageLogged += OnLog;
        try
        {
            var lines = new GameObject("p", typeof(RectTransform)).AddComponent<DrawLines>();
            Assert.Equal(-1, lines.DrawLine(Vector3.Zero, Vector3.One));
        }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.Single(logs);
    }

    /// <summary>
    /// Makes an inactive tiled sprite to copy lines from. Each call creates a new sprite, so
    /// comparing sprite references is enough to tell which colour a line was made from.
    /// </summary>
    private static GameObject LineTemplate(string name, Color32 colour)
    {
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.FromTexture(Texture2D.Solid(32, 8, colour));
        sr.DrawMode = SpriteDrawMode.Tiled;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A scale of 2 is used so that a mix-up between sprite size and world length shows: a route of
    /// 10 units needs a sprite size of 5, while the width of 0.5 is not divided.
    /// </summary>
    private static DrawShipLine ShipLines()
    {
        var drawer = new GameObject("routes").AddComponent<DrawShipLine>();
        drawer.blueLine = LineTemplate("blue", new Color32(0, 0, 255, 255));
        drawer.greenLine = LineTemplate("green", new Color32(0, 255, 0, 255));
        drawer.redLine = LineTemplate("red", new Color32(255, 0, 0, 255));
        drawer.m_LineWidth = 0.5f;
        drawer.m_ScrollSpeed = 0.5f;
        drawer.m_Scale = 2;
        return drawer;
    }

    /// <summary>The world ends of the line's sprite along its length.</summary>
    private static (Vector3, Vector3) Ends(GameObject line)
    {
        var sr = line.GetComponent<SpriteRenderer>()!;
        var b = sr.LocalBounds;
        var m = line.Transform.LocalToWorldMatrix;
        return (Vector3.Transform(new Vector3(b.XMin, 0, 0), m), Vector3.Transform(new Vector3(b.XMax, 0, 0), m));
    }

    /// <summary>
    /// 2 gives green and 3 gives red; 0, 1 and the unlisted 7 fall back to blue.
    /// </summary>
    [Theory]
    [InlineData(0, "blue")]
    [InlineData(1, "blue")]
    [InlineData(7, "blue")]
    [InlineData(2, "green")]
    [InlineData(3, "red")]
    public void Route_lines_pick_their_colour_by_type(int type, string template)
    {
        var drawer = ShipLines();
        var line = drawer.CreateLine("r", Vector3.Zero, new Vector3(4, 0, 0), type, "Default")!;
        var source = template switch { "green" => drawer.greenLine!, "red" => drawer.redLine!, _ => drawer.blueLine! };
        Assert.Same(source.GetComponent<SpriteRenderer>()!.Sprite, line.GetComponent<SpriteRenderer>()!.Sprite);
    }

    public static TheoryData<Vector3, Vector3> RouteCases => new()
    {
        { new Vector3(0, 0, 0), new Vector3(10, 0, 0) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 6) },
        { new Vector3(2, 0, 3), new Vector3(-5, 0, -1) },
        { new Vector3(-1, 0, 4), new Vector3(3, 0, -4) },
    };

    [Theory]
    [MemberData(nameof(RouteCases))]
    public void A_route_line_lies_flat_on_the_ground_from_its_start_to_its_end(Vector3 from, Vector3 to)
    {
        var drawer = ShipLines();
        drawer.Transform.Position = new Vector3(0, 0, 0);
        var line = drawer.CreateLine("route_a", from, to, 1, "Default")!;
        Assert.Equal("route_a", line.Name);
        Assert.Same(drawer.Transform, line.Transform.Parent);
        var sr = line.GetComponent<SpriteRenderer>()!;
        Assert.Equal(Vector3.Distance(from, to) / 2, sr.Size.X, 4);
        Assert.Equal(0.5f, sr.Size.Y);
        Assert.Equal(0.5f, sr.Material.GetFloat(DrawShipLine.ScrollSpeedProperty));
        // The line must have a material of its own, since a scroll speed written to a shared one
        // would also change the template and its other copies.
        Assert.NotSame(drawer.blueLine!.GetComponent<SpriteRenderer>()!.Material, sr.Material);
        Assert.Same(sr.Material, drawer.Lines[line]);
        var (e0, e1) = Ends(line);
        // The sprite may run either way along the route, so its ends are first paired with the
        // nearer route point and then both must match within 0.001.
        bool forward = Vector3.Distance(e0, from) < Vector3.Distance(e0, to);
        Assert.True(Vector3.Distance(forward ? e0 : e1, from) < 1e-3f && Vector3.Distance(forward ? e1 : e0, to) < 1e-3f,
            $"ends {e0} {e1} for {from} -> {to}");
        // The ends alone would allow a sprite standing upright along the route; its local up axis
        // having no vertical part rules that out.
        Assert.Equal(0, Vector3.Transform(Vector3.UnitY, line.Transform.Rotation).Y, 3); // the sprite plane is the ground
    }

    [Fact]
    public void Route_segments_are_reset_in_place_and_deleted_lines_stay_for_reuse_over_a_thousand_redraws()
    {
        var drawer = ShipLines();
        var route = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 5), new Vector3(-3, 0, 8) };
        var segments = new List<GameObject>();
        for (int i = 0; i + 1 < route.Length; i++) segments.Add(drawer.CreateLine("seg" + i, route[i], route[i + 1], 2, "Default")!);
        Assert.Equal(3, drawer.Lines.Count);
        int children = drawer.Transform.ChildCount;
        // The fixed seed makes each run move the points by the same steps, up to half a unit in x
        // and z per redraw.
        var rng = new Random(5);
        for (int redraw = 0; redraw < 1000; redraw++)
        {
            for (int i = 0; i < route.Length; i++) route[i] += new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f);
            // ResetLine works on the object passed in, so the references in segments stay valid
            // and neither the children nor the Lines entries may grow.
            for (int i = 0; i < segments.Count; i++) drawer.ResetLine(segments[i], "seg" + i, route[i], route[i + 1], "Default");
            if (redraw % 250 == 0) Host.StepFrame();
        }
        Assert.Equal(children, drawer.Transform.ChildCount);
        Assert.Equal(3, drawer.Lines.Count);
        var (e0, e1) = Ends(segments[1]);
        Assert.True(Vector3.Distance(e0, route[1]) < 1e-3f || Vector3.Distance(e1, route[1]) < 1e-3f);

        drawer.DeleteLine(segments[0]);
        Assert.False(segments[0].ActiveSelf);
        Assert.False(segments[0].IsDestroyed);
        Assert.Equal(2, drawer.Lines.Count);
        // Resetting a deleted line enters it in Lines again but does not switch it on; a caller
        // who reuses one has to activate it.
        drawer.ResetLine(segments[0], "again", route[0], route[1], "Default");
        Assert.False(segments[0].ActiveSelf);
        Assert.Equal(3, drawer.Lines.Count);
    }

    [Fact]
    public void The_scrolling_material_slides_the_route_texture_by_its_speed_over_time()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        var drawer = ShipLines();
        drawer.m_Scale = 1;
        drawer.m_ScrollSpeed = 0.25f;
        var line = drawer.CreateLine("r", new Vector3(-2, 0, 0), new Vector3(2, 0, 0), 1, "Default")!;
        // The template is inactive, so the line is switched on here to be sure that it is drawn.
        // The templates themselves stay off, which leaves the line as the first item of the draw
        // list.
        line.SetActive(true);
        var offsets = new List<(float Time, float U0, float U1)>();
        for (int f = 0; f < 6; f++)
        {
            // Each sample comes 30 frames, or 0.5 s, after the last, so at a speed of 0.25 the
            // texture moves on by 0.125 of a repeat.
            Host.StepFrames(30);
            var q = Host.Backend.DrawList.Items[0];
            // Taking the smaller and larger U keeps the check independent of which corner of the
            // quad comes first.
            float u0 = MathF.Min(q.Uv0.X, q.Uv2.X), u1 = MathF.Max(q.Uv0.X, q.Uv2.X);
            offsets.Add((Time.CurrentTime, u0, u1));
        }
        foreach (var (time, u0, u1) in offsets)
        {
            Assert.Equal(time * 0.25f % 1f, u0, 3);
            // 4 units at 100 px per unit over a 32 px texture: 12.5 repeats.
            Assert.Equal(12.5f, u1 - u0, 3);
        }
    }

    [Theory]
    // ring of 8: index -> angle; brightness of an item by how far behind the front it lies
    [InlineData(3, 135f)]
    [InlineData(0, 0f)]
    [InlineData(8, 360f)]
    public void The_ring_turns_by_index_keeps_items_facing_forward_and_shades_them_by_depth(int index, float angle)
    {
        var ring = new GameObject("ring");
        for (int i = 0; i < 8; i++)
        {
            var item = new GameObject("item" + i);
            item.Transform.SetParent(ring.Transform, false);
            float a = i * MathF.PI / 4;
            // Places item i at i * 45 degrees on a circle of radius 2, with item 0 at the front, z
            // = -2, and item 4 at the back, z = 2.
            item.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 2, 0, -MathF.Cos(a) * 2);
            var art = new GameObject("art");
            art.Transform.SetParent(item.Transform, false);
            art.AddComponent<SpriteRenderer>().Color = new Color(1, 1, 1, 0.5f);
            // One item's art is switched off to check that shading reaches inactive renderers too;
            // the loop below reads the colour of all eight.
            if (i == 5) art.SetActive(false);
        }
        var chooser = new GameObject("chooser").AddComponent<GameChooseRotation>();
        chooser.obj = ring;
        Host.StepFrame();
        Assert.Equal(-2, chooser.minz, 4);
        // 360 / 8 = 45 shows that the chooser counted the ring's children on its first frame,
        // because its starting count of 12 would give 30.
        Assert.Equal(45f, chooser.GetSingleAngle());
        chooser.SetIndex(index);
        // The field keeps the unwrapped angle, so index 8 reads 360 here while the transform reads
        // 0.
        Assert.Equal(angle, chooser.angle);
        Assert.Equal(angle % 360, ring.Transform.LocalEulerAngles.Y, 2);
        for (int i = 0; i < 8; i++)
        {
            var item = ring.Transform.GetChild(i);
            Assert.Equal(0, item.Rotation.Y, 3); // facing forward whatever the ring's turn
            // The front lies at -2 and brightness falls to zero over 3 units: an item at z = 0 is
            // 2 behind and gets 1/3, one at z = 2 is 4 behind and is held at 0. Alpha must keep
            // its 0.5.
            float behind = MathF.Abs(-2 - item.Position.Z);
            float k = MathF.Max(0, 1 - behind / 3);
            var c = item.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Color;
            Assert.Equal(k, c.R, 3);
            Assert.Equal(0.5f, c.A);
        }
        // Items are kept by child order, not by position: the first three stay active and the rest
        // go off, whichever is in front.
        chooser.SetChildCount(3);
        Assert.Equal([true, true, true, false, false, false, false, false], ring.Transform.Select(t => t.GameObject.ActiveSelf).ToArray());
    }

    /// <summary>
    /// k is 1 - behind / 3, not below zero: 1.5 gives 0.5, 3 gives 0, and 4.5 would give -0.5 but
    /// is held at 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(3f, 0f)]
    [InlineData(4.5f, 0f)]
    [InlineData(0f, 1f)]
    public void Ring_items_behind_the_front_darken_to_black_at_three_units(float behind, float k)
    {
        var ring = new GameObject("ring");
        var front = new GameObject("front");
        front.Transform.SetParent(ring.Transform, false);
        var back = new GameObject("back");
        back.Transform.SetParent(ring.Transform, false);
        back.Transform.LocalPosition = new Vector3(0, 0, behind);
        var sr = back.AddComponent<SpriteRenderer>();
        var chooser = new GameObject("chooser").AddComponent<GameChooseRotation>();
        chooser.obj = ring;
        // No index is set, so the first frame has to shade the ring by itself. The front item has
        // no renderer but still counts as the nearest depth.
        Host.StepFrame();
        Assert.Equal(k, sr.Color.G, 4);
    }

    [Fact]
    public void The_tile_map_manager_places_its_object_at_cell_ten_ten_of_the_battle_map()
    {
        var root = new GameObject("map");
        var battle = new GameObject("battle");
        battle.Transform.SetParent(root.Transform, false);
        var map = battle.AddComponent<Tilemap>();
        var port = new GameObject("port");
        // The root is off while the manager is added, so its go field can be filled before it
        // starts. Switching the root on must then place the object at once, as no frame is
        // stepped.
        root.SetActive(false);
        var mgr = root.AddComponent<TilemapManager>();
        mgr.go = port;
        root.SetActive(true);
        Assert.Same(map, mgr.Map);
        var placed = map.GetInstantiatedObject(new Vector3Int(10, 10));
        Assert.NotNull(placed);
        // Cell (10, 10) spans 10 to 11 on both axes, so its centre is at 10.5.
        Assert.Equal(new Vector3(10.5f, 10.5f, 0), placed!.Transform.Position);
        Assert.Equal(1, map.TileCount);
    }
}
