namespace Zorvane.Engine.Templates;

/// <summary>
/// Keeps loaded templates out of play: they live under one inactive root, so they never wake,
/// update or draw, and their clones (made under active parents) start active.
/// </summary>
internal static class TemplateHolder
{
    private static GameObject? s_root;

    public static Transform Root
    {
        get
        {
            if (EngineObject.IsNull(s_root))
            {
                s_root = new GameObject("[Templates]");
                s_root.SetActive(false);
                EngineObject.DontDestroyOnLoad(s_root);
            }
            return s_root!.Transform;
        }
    }
}
