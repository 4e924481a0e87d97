using Zorvane.Engine.UI;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Forms of control calls that a script can make with a Lua table. The engine's own forms take
/// sequences of three element kinds, which a table alone cannot choose between.
/// </summary>
public static class UiScriptFunctions
{
    /// <summary>`drop:AddOptions({'easy', 'hard'})`: appends the strings as options, in order.</summary>
    public static void AddOptions(this Dropdown dropdown, string[] options) => dropdown.AddOptions((IEnumerable<string>)options);
}
