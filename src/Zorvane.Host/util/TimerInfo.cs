namespace Zorvane.Host.Utilities;

/// <summary>What a timer entry calls on every tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One registered timer entry: its target, a label, how often it was called, and its pause and removal marks.</summary>
public sealed class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour? target;
    public string className;

    public TimerInfo(string className, ITimerBehaviour? target)
    {
        this.className = className ?? "";
        this.target = target;
        delete = false;
    }
}
