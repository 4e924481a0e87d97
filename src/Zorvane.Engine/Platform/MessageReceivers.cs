/*
 * Turns an object name and a method name into reflective calls on the components of that object.
 * Deliver looks up the object, then asks Find once per component type and method name, keeping the
 * result in s_methods. A missing object or an unmatched name ends in a logged warning.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Engine.Platform;

/// <summary>Finds, per component type, the method a platform message names, and calls it.</summary>
internal static class MessageReceivers
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public static void Deliver(string objectName, string method, string argument)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning($"platform message '{method}': there is no active object '{objectName}'");
            return;
        }
        var delivered = false;
        foreach (var component in target.GetComponents<Component>())
        {
            // A null result is cached too, so a type without the method is not searched again.
            var receiver = s_methods.GetOrAdd((component.GetType(), method), static key => Find(key.Item1, key.Item2));
            if (receiver is null)
                continue;
            delivered = true;
            // Reflection wraps the receiver's exception; logging it here lets the remaining
            // components still get the message.
            try
            {
                receiver.Invoke(component, receiver.GetParameters().Length == 1 ? [argument] : []);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Debug.LogError($"platform message '{method}' to {component.GetType().Name} failed: {e.InnerException.Message}");
            }
        }
        if (!delivered)
            Debug.LogWarning($"platform message '{method}' for '{objectName}': no component has a method of that name");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        // Walks from the derived type upwards, one level at a time, because reflection omits
        // inherited private methods; the most derived match wins.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)))
                    return m;
            }
        }
        return null;
    }
}
