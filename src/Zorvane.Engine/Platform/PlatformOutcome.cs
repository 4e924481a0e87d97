namespace Zorvane.Engine.Platform;

/// <summary>How a simulated platform answers a request.</summary>
public enum PlatformOutcome
{
    Succeed,
    Cancel,
    Fail,
    /// <summary>No answer ever comes.</summary>
    NeverAnswer,
    /// <summary>The success answer arrives twice (a platform that repeats itself).</summary>
    AnswerTwice,
}
