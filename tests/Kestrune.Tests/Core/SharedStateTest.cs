using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>
/// Tests of the shared game state touch process-wide slots (the game state's context, the backend service), so they
/// run one at a time and apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Shared game state";
}

/// <summary>A fresh engine with a log capture, a fresh game state and a recording backend for each test.</summary>
[Collection(SharedStateCollection.Name)]
public abstract class SharedStateTest : IDisposable
{
    // A fixed calendar time, so dated values have one expected answer.
    protected static readonly DateTime TestUtcNow = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    protected SharedStateTest()
    {
        Engine = new GameEngine();
        Engine.Time.SetUtcNow(TestUtcNow);
        Engine.AddLogSink(LogLines);
        GameManager.ResetInstanceForTests();
        Backend = RecordingBackend.Install();
    }

    protected GameEngine Engine { get; }

    protected CaptureLogSink LogLines { get; } = new();

    protected RecordingBackend Backend { get; }

    protected static long TestLocalTicks => TestUtcNow.ToLocalTime().Ticks;

    public void Dispose()
    {
        GameManager.ResetInstanceForTests();
        Services.Backend = null!;
        Engine.RemoveLogSink(LogLines);
        GC.SuppressFinalize(this);
    }

    /// <summary>A loaded record as the backend hands it over.</summary>
    protected static Dictionary<string, UserDataRecord> Record(params (string Key, string Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, TestUtcNow, true));
}
