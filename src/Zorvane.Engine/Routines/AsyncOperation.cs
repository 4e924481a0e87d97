namespace Zorvane.Engine;

/// <summary>
/// Work that finishes over several frames (loads, requests). A routine yielding it is resumed in
/// the first frame stage that finds it done.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress { get; private set; }

    /// <summary>Load order hint kept for callers that set it.</summary>
    public int Priority { get; set; }

    /// <summary>Raised on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
                value?.Invoke(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    protected internal void SetProgress(float progress)
    {
        if (!IsDone)
            Progress = Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>Marks the operation done. Call on the main thread.</summary>
    protected internal void MarkDone()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
