namespace Zorvane.Engine.Tests;

/// <summary>Shared event log that test components write their hook calls into.</summary>
public static class Recorder
{
    public static List<string> Events { get; } = new();

    public static void Add(string e) => Events.Add(e);

    public static void Clear() => Events.Clear();
}

/// <summary>Records every hook with its object's name and the frame number.</summary>
public class HookProbe : Behaviour
{
    private void Add(string hook) => Recorder.Add($"{Name}.{hook}@{Time.FrameCount}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Add("Quit");
}
