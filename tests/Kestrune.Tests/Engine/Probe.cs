using Kestrune.Engine;

namespace Kestrune.Tests.Engine;

/// <summary>A component that writes each lifecycle call it gets, as "name.Call", into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "probe";

    public int Updates { get; private set; }

    public int Calls { get; private set; }

    /// <summary>Target of timed calls by name.</summary>
    public void Ping()
    {
        Calls++;
        Journal.Add($"{Label}.Ping@{Time.FrameCount}");
    }

    protected override void Awake() => Journal.Add(Label + ".Awake");

    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");

    protected override void Start() => Journal.Add(Label + ".Start");

    protected override void Update(float deltaTime)
    {
        Updates++;
        if (Updates == 1)
            Journal.Add(Label + ".Update");
    }

    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}
