namespace Zorvane.Engine.Platform;

/// <summary>
/// One use of the current activity. The arguments are checked against the kinds the bridge carries
/// before the call is made; <see cref="Dispose"/> releases the bridge objects.
/// </summary>
public sealed class ActivityHandle : IDisposable
{
    private IAndroidActivity? _activity;

    internal ActivityHandle(IAndroidActivity activity) => _activity = activity;

    /// <summary>Calls a method without a result.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    /// <summary>Calls a method that returns a 32-bit integer.</summary>
    public int CallInt(string method, params object?[] args) => Invoke(method, args) switch
    {
        int i => i,
        null => throw new ActivityCallException($"activity method '{method}' returned nothing where an int was expected"),
        var other => throw new ActivityCallException($"activity method '{method}' returned {other.GetType().Name} where an int was expected"),
    };

    /// <summary>Calls a method that returns a string (null is given as the empty string).</summary>
    public string CallString(string method, params object?[] args) => Invoke(method, args) switch
    {
        string s => s,
        null => "",
        var other => throw new ActivityCallException($"activity method '{method}' returned {other.GetType().Name} where a string was expected"),
    };

    public void Dispose()
    {
        if (_activity is null)
            return;
        _activity = null;
        AndroidBridge.Released();
    }

    private object? Invoke(string method, object?[] args)
    {
        var activity = _activity ?? throw new ObjectDisposedException(nameof(ActivityHandle));
        ArgumentException.ThrowIfNullOrEmpty(method);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not (string or int or bool or double))
                throw new ActivityCallException(
                    $"argument {i + 1} of activity method '{method}' is {args[i]?.GetType().Name ?? "null"}; the bridge carries strings, ints, booleans and doubles");
        }
        try
        {
            return activity.Call(method, args);
        }
        catch (ActivityCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new ActivityCallException($"activity method '{method}' failed: {e.Message}", e);
        }
    }
}
