namespace Zorvane.Host.Frame;

/// <summary>A named notification on the message bus.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}

/// <summary>Receives the notifications it registered for when no command handles them.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}

/// <summary>Handles one notification; a fresh instance is made for each.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>Routes notifications to commands by name, or else to the views registered for the name.</summary>
public interface IController
{
    void RegisterCommand(string messageName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);
}
