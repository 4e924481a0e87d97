using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Layout;

namespace Zorvane.Bench.UI;

/// <summary>
/// A busy screen: 50 panels in a 10x5 grid, each with a grid of 20 cells; every cell is an image
/// with a text label (1,000 images and 1,000 labels, plus the panels), the cells being buttons so
/// the pointer has something to enter, press and leave.
/// </summary>
internal static class UiScreen
{
    public static List<Zorvane.Engine.UI.Text> Build()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        var labels = new List<Zorvane.Engine.UI.Text>();
        var root = (RectTransform)canvas.Transform;
        var grid = root.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(124, 140);
        grid.Spacing = new Vector2(4, 4);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 10;
        int n = 0;
        for (int p = 0; p < 50; p++)
        {
            var panel = UIFactory.CreateRect("Panel " + p, root, Vector2.One);
            var cells = panel.GameObject.AddComponent<GridLayoutGroup>();
            cells.CellSize = new Vector2(28, 26);
            cells.Spacing = new Vector2(2, 2);
            cells.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            cells.ConstraintCount = 4;
            for (int i = 0; i < 20; i++, n++)
            {
                var img = UIFactory.CreateImage("Cell " + n, panel, Vector2.One, new Color(0.2f + (n % 7) * 0.1f, 0.4f, 0.7f, 1));
                img.GameObject.AddComponent<Button>();
                var label = UIFactory.CreateText("Label", img.Transform, Vector2.Zero, (n % 2 == 0 ? "第" : "No") + n, 11, Color.White);
                UIFactory.Stretch(label.RectTransform);
                labels.Add(label);
            }
        }
        return labels;
    }
}
