namespace Zorvane.Host.Frame;

/// <summary>
/// The message bus. A notification goes to the command class registered for its name (a new
/// instance each time) or, when there is none, to every view registered for the name.
/// The maps are guarded by a lock; commands and views run after it is released, so they may
/// send further notifications.
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot;

    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(note.Name, out var type))
            {
                commandType = type;
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(note.Name))
                        (views ??= []).Add(view);
                }
            }
        }

        if (commandType != null)
        {
            if (CommandFactory.Create(commandType) is ICommand command)
                command.Execute(note);
            return;
        }
        if (views == null)
            return;
        foreach (var view in views)
            view.OnMessage(note);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot)
        {
            m_commandMap[messageName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                names = [];
                m_viewCmdMap[view] = names;
            }
            foreach (var name in commandNames)
            {
                if (!names.Contains(name))
                    names.Add(name);
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(messageName);
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(messageName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
                return;
            foreach (var name in commandNames)
                names.Remove(name);
        }
    }

    /// <summary>Forgets the singleton so a test or a restarted frame starts with empty maps.</summary>
    internal static void ResetInstance()
    {
        lock (m_staticSyncRoot)
        {
            m_instance = null;
        }
    }
}
