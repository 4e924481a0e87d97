using Zorvane.Lua.Binding;

namespace Zorvane.Host.UI;

/// <summary>One entry of a tree view: its name, its own id and its parent's (-1 at top level).</summary>
[LuaClass("TreeViewData")]
public class TreeViewData
{
    public string Name = "";
    public int ParentID = -1;
    public int SelfID;
    public bool RedPoint;
    public string Extra = "";

    public TreeViewData()
    {
    }

    public TreeViewData(string name, int parentID, int selfID, bool redPoint, string extra)
    {
        Name = name ?? "";
        ParentID = parentID;
        SelfID = selfID;
        RedPoint = redPoint;
        Extra = extra ?? "";
    }

    public override string ToString() => $"{Name} ({SelfID} under {ParentID})";
}
