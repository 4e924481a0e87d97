using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Lua.Engine;

/// <summary>
/// Corner queries that give their result instead of filling an array, for the scripts: a Lua table
/// passed for the engine's array parameter is a copy, so `rt:GetWorldCorners({})` could not see
/// the corners. `local c = rt:GetWorldCorners()` gives an array object of four vectors.
/// </summary>
public static class RectTransformFunctions
{
    public static Vector3[] GetWorldCorners(this RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners;
    }

    public static Vector3[] GetLocalCorners(this RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetLocalCorners(corners);
        return corners;
    }
}
