namespace Zorvane.Host.Frame;

/// <summary>
/// Makes a command instance from its registered class. Known commands have a factory; any other
/// class with a parameterless constructor is made through it.
/// </summary>
public static class CommandFactory
{
    private static readonly Dictionary<Type, Func<object>> factories = new()
    {
        [typeof(StartUpCommand)] = () => new StartUpCommand(),
        [typeof(ControllerCommand)] = () => new ControllerCommand(),
    };

    /// <summary>Registers how to make a command class.</summary>
    public static void Register<T>(Func<T> factory)
        where T : class => factories[typeof(T)] = factory;

    public static object? Create(Type commandType)
    {
        if (factories.TryGetValue(commandType, out var factory))
            return factory();
        return commandType.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(commandType) : null;
    }
}
