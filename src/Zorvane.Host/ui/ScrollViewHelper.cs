using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>
/// Lets a script drive a recycling list: the script gives the row count, a template function
/// (row → cell template), a height function (row → height) and a fill function (row, cell object),
/// all with rows counted from 1. A failing script function is logged and its row left empty.
/// </summary>
[LuaClass("ScrollViewHelper")]
public class ScrollViewHelper : Behaviour, IRecyclingListSource
{
    public RecyclingList? scroller;
    public int totalNum;
    [NotCloned] private LuaFunction? fillFunc;
    [NotCloned] private LuaFunction? templateFunc;
    [NotCloned] private LuaFunction? heightFunc;

    protected override void Awake() => Register();

    protected override void Start() => Register();

    protected override void OnDestroy()
    {
        fillFunc?.Dispose();
        templateFunc?.Dispose();
        heightFunc?.Dispose();
        fillFunc = templateFunc = heightFunc = null;
    }

    private void Register()
    {
        if (!EngineObject.IsNull(scroller))
            scroller!.Source = this;
    }

    public void InitData(LuaFunction? fill, LuaFunction? template, LuaFunction? height, int count)
    {
        Replace(ref fillFunc, fill);
        Replace(ref templateFunc, template);
        Replace(ref heightFunc, height);
        totalNum = count;
        Register();
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (!ReferenceEquals(slot, value))
            slot?.Dispose();
        slot = value;
    }

    public void ReloadData() => scroller?.ReloadData(0);

    public void ClearAll() => scroller?.ClearAll();

    public void JumpToDataIndex(int index) => scroller?.JumpToRow(index - 1, 0, 0);

    int IRecyclingListSource.RowCount(RecyclingList list) => totalNum;

    float IRecyclingListSource.RowSize(RecyclingList list, int row)
    {
        if (heightFunc is null)
            return 0;
        try
        {
            return heightFunc.Call(row + 1) switch
            {
                [long l, ..] => l,
                [double d, ..] => (long)d,
                _ => 0,
            };
        }
        catch (LuaScriptException e)
        {
            Debug.LogError($"ScrollViewHelper: the height function failed for row {row + 1}: {e.Message}");
            return 0;
        }
    }

    RecyclingCell? IRecyclingListSource.CellForRow(RecyclingList list, int row)
    {
        ScrollItemView? view;
        try
        {
            view = (templateFunc?.Call(row + 1) is [GameObject go, ..] ? go : null)?.GetComponent<ScrollItemView>();
        }
        catch (LuaScriptException e)
        {
            Debug.LogError($"ScrollViewHelper: the template function failed for row {row + 1}: {e.Message}");
            return null;
        }
        if (view is null)
        {
            Debug.LogError($"ScrollViewHelper: row {row + 1} has no cell template with a ScrollItemView");
            return null;
        }
        var cell = list.DequeueCell(view);
        try
        {
            fillFunc?.Call(row + 1, cell.GameObject);
        }
        catch (LuaScriptException e)
        {
            // the cell stays in the list, unfilled, so it is reused like any other
            Debug.LogError($"ScrollViewHelper: the fill function failed for row {row + 1}: {e.Message}");
        }
        return cell;
    }
}
