using Zorvane.Engine.Audio;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Draws nothing; used by tests and the Lua runner. Runs the same canvas pass as the window
/// (layout, drawing order, quads) and keeps its result, so layout and hit testing match the
/// window exactly. Counts calls so tests can see the stages ran.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public HeadlessBackend()
    {
        // A new headless run starts with no buttons held from an earlier one.
        Input.Reset();
        UISystem.Reset();
    }

    public int PollCount { get; private set; }

    public int RenderCount { get; private set; }

    /// <summary>Raised inside the render stage (tests place checks there).</summary>
    public event Action? Rendering;

    public bool CloseRequested { get; private set; }

    public DrawList DrawList { get; } = new();

    public string ClipboardText { get; set; } = "";

    public IAudioDevice Audio { get; } = new SilentAudioDevice();

    public void RequestClose() => CloseRequested = true;

    public void PollInput()
    {
        PollCount++;
        Input.Update(Time.UnscaledDeltaTime);
        AudioSource.TickAll(Audio, Time.UnscaledDeltaTime);
    }

    public void Render()
    {
        RenderCount++;
        UISystem.Render(DrawList);
        Rendering?.Invoke();
    }

    public void Dispose() => Audio.Dispose();
}
