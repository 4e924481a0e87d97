using Zorvane.Host.Net;

namespace Zorvane.Host.Frame;

/// <summary>
/// Makes a command instance from its registered class: the frame's own commands from a table,
/// any other class with a parameterless constructor through that constructor.
/// </summary>
public static class CommandFactory
{
    private static readonly Dictionary<Type, Func<object>> factories = new()
    {
        [typeof(StartUpCommand)] = () => new StartUpCommand(),
        [typeof(SocketCommand)] = () => new SocketCommand(),
    };

    public static object? Create(Type commandType)
    {
        if (factories.TryGetValue(commandType, out var factory))
            return factory();
        return commandType.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(commandType) : null;
    }
}
