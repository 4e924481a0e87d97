using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>The system clipboard: through the activity on Android, the engine's own elsewhere; not served on iOS.</summary>
[LuaClass("ClipBoard")]
public static class ClipBoard
{
    public static void CopyToClipboard(string input)
    {
        if (AndroidCalls.IsAndroid)
            AndroidCalls.Call("TextToClipboard", input);
        else if (Application.Platform != RuntimePlatform.IPhonePlayer)
            Clipboard.Text = input;
    }

    /// <summary>The clipboard's text; any failure gives the empty string.</summary>
    public static string ReadFromClipborad()
    {
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            return "";
        if (!AndroidCalls.IsAndroid)
            return Clipboard.Text ?? "";
        try
        {
            return AndroidCalls.CallString("GetText");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "";
        }
    }
}
