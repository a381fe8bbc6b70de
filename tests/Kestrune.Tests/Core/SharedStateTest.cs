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

/// <summary>A fresh headless host, a fresh game state and a recording backend for each test.</summary>
[Collection(SharedStateCollection.Name)]
public abstract class SharedStateTest : IDisposable
{
    // A fixed calendar time, so dated values have one expected answer.
    protected static readonly DateTime TestUtcNow = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    protected SharedStateTest()
    {
        Host = new HeadlessHost(new HeadlessOptions { StartUtc = TestUtcNow });
        GameManager.ResetInstanceForTests();
        Backend = RecordingBackend.Install();
    }

    protected HeadlessHost Host { get; }

    protected GameEngine Engine => Host.Engine;

    protected CaptureLogSink LogLines => Host.Log;

    protected RecordingBackend Backend { get; }

    protected static long TestLocalTicks => TestUtcNow.ToLocalTime().Ticks;

    public void Dispose()
    {
        GameManager.ResetInstanceForTests();
        Services.Backend = null!;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A loaded record as the backend hands it over.</summary>
    protected static Dictionary<string, UserDataRecord> Record(params (string Key, string Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, TestUtcNow, true));
}
