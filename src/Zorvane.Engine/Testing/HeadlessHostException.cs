namespace Zorvane.Engine;

/// <summary>A headless run failed; <see cref="Frame"/> is the frame it failed in.</summary>
public sealed class HeadlessHostException : Exception
{
    public HeadlessHostException(int frame, string message) : base(message) => Frame = frame;

    public int Frame { get; }
}
