namespace Zorvane.Host.Frame;

/// <summary>The base command: does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
