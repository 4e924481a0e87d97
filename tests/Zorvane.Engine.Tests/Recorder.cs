namespace Zorvane.Engine.Tests;

/// <summary>Shared event log that test components write their hook calls into.</summary>
public static class Recorder
{
    public static List<string> Events { get; } = new();

    public static void Add(string e) => Events.Add(e);

    public static void Clear() => Events.Clear();

    /// <summary>Events of one frame ("x@3"), without the frame suffix.</summary>
    public static string[] InFrame(int frame)
        => Events.Where(e => e.EndsWith($"@{frame}", StringComparison.Ordinal)).Select(e => e[..e.LastIndexOf('@')]).ToArray();
}

/// <summary>Records every hook with its object's name and the frame number.</summary>
public class HookProbe : Behaviour
{
    public Action<HookProbe>? OnUpdate { get; set; }

    private void Add(string hook) => Recorder.Add($"{Name}.{hook}@{Time.FrameCount}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update()
    {
        Add("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Add("Quit");
}

/// <summary>A behaviour with no hooks, for starting routines on.</summary>
public sealed class Runner : Behaviour
{
}
