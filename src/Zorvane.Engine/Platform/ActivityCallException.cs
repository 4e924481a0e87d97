namespace Zorvane.Engine.Platform;

/// <summary>A call into the Android activity failed (no such method, bad arguments, or the method threw).</summary>
public sealed class ActivityCallException(string message, Exception? inner = null) : Exception(message, inner);
