namespace Zorvane.Engine.Assets;

/// <summary>A bundle file that is a zip container but not one our builder wrote (or a damaged one).</summary>
public sealed class BundleFormatException(string message) : Exception(message);
