using Zorvane.Engine;

namespace Zorvane.Host.Frame;

/// <summary>
/// The registry of managers by name and the front of the message bus. Main thread only: the
/// manager map and the singleton have no lock.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    protected static GameObject? m_GameManager;
    protected static Dictionary<string, object> m_Managers = [];

    protected Facade()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames)
            RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var name in commandName)
            RemoveCommand(name);
    }

    /// <summary>Sends a notification with no type; a registered command runs before this returns.</summary>
    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>The scene object "GameManager", looked up again once the cached one is destroyed.</summary>
    public GameObject AppGameManager
    {
        get
        {
            if (EngineObject.IsNull(m_GameManager))
                m_GameManager = GameObject.Find("GameManager");
            return m_GameManager ?? throw new InvalidOperationException("The manager object \"GameManager\" does not exist");
        }
    }

    /// <summary>Adds an existing object under the name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// Gives back the manager registered under the name, creating nothing; otherwise adds a new T
    /// to the manager object, registers it and gives back null.
    /// </summary>
    public T? AddManager<T>(string typeName)
        where T : Component
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
            return Cast<T>(typeName, existing);
        var component = AppGameManager.AddComponent<T>();
        m_Managers.Add(typeName, component);
        return null;
    }

    /// <summary>The manager registered under the name, or null when there is none.</summary>
    public T? GetManager<T>(string typeName)
        where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager))
            return null;
        return Cast<T>(typeName, manager);
    }

    /// <summary>Destroys the registered component (if it is one) and forgets the name.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager))
            return;
        if (manager is Component component)
            EngineObject.Destroy(component);
        m_Managers.Remove(typeName);
    }

    private static T Cast<T>(string typeName, object manager)
        where T : class =>
        manager as T ?? throw new InvalidCastException($"The manager \"{typeName}\" is a {manager.GetType().Name}, not a {typeof(T).Name}");
}
