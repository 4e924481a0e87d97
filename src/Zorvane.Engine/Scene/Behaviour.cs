using System.Collections;

namespace Zorvane.Engine;

/// <summary>A component that can be switched on and off and runs frame routines.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private readonly List<Routine> routines = new();

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
                return;
            enabled = value;
            SceneChanges.Mark();
            if (!Awoken || !GameObject.ActiveInHierarchy)
                return;
            if (value)
                RunEnable();
            else
                RunDisable();
        }
    }

    internal override bool IsEnabledSelf => enabled;

    /// <summary>Sets the switch without hooks (clones, before they are activated).</summary>
    internal void SetEnabledSilently(bool value)
    {
        enabled = value;
        SceneChanges.Mark();
    }

    /// <summary>
    /// Starts a frame routine; its first step runs inside this call. The routine stops when this
    /// component is destroyed or its object is deactivated.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Routine not started: '{Name}' is {(IsDestroyed ? "destroyed" : "inactive")}.");
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Step();
        return r;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this)
            return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines.Count == 0)
            return;
        var copy = routines.ToArray();
        routines.Clear();
        foreach (var r in copy)
            r.Stop();
    }

    internal void Forget(Routine r) => routines.Remove(r);

    internal bool IsActiveOwner() => !IsDestroyed && GameObject.ActiveInHierarchy;
}
