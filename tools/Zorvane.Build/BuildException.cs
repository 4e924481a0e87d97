namespace Zorvane.Build;

/// <summary>Bad input: the source file at fault and what is wrong with it. The build stops and the old output stays.</summary>
public sealed class BuildException(string source, string problem) : Exception(source + ": " + problem)
{
    /// <summary>The content file (or folder) at fault, as the build saw it.</summary>
    public string SourceFile { get; } = source;

    public string Problem { get; } = problem;
}
