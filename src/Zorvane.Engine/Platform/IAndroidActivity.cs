namespace Zorvane.Engine.Platform;

/// <summary>
/// The application's Android activity as the engine's bridge reaches it: a method by name with
/// positional arguments (strings, 32-bit integers, booleans, doubles). A result is null, an int or a
/// string. A missing method or a failure inside it throws <see cref="ActivityCallException"/>.
/// </summary>
public interface IAndroidActivity
{
    object? Call(string method, object?[] args);
}
