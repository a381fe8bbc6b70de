using System.Reflection;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>
/// A game-backend twin that records every call and answers only when the test says so. Built as a proxy so it keeps
/// compiling while the backend interface grows operations these tests do not use.
/// </summary>
public class RecordingBackend : DispatchProxy
{
    public List<(string Operation, object?[] Args)> Calls { get; } = [];

    public static (IGameBackend Backend, RecordingBackend Recorder) Create()
    {
        var backend = Create<IGameBackend, RecordingBackend>();
        return (backend, (RecordingBackend)(object)backend);
    }

    /// <summary>Installs a fresh twin as the game's backend service.</summary>
    public static RecordingBackend Install()
    {
        var (backend, recorder) = Create();
        Services.Backend = backend;
        return recorder;
    }

    public IEnumerable<(string PlayerId, IReadOnlyList<string>? Keys)> Reads =>
        Calls.Where(c => c.Operation == nameof(IGameBackend.GetUserData))
            .Select(c => ((string)c.Args[0]!, (IReadOnlyList<string>?)c.Args[1]));

    public IEnumerable<IReadOnlyDictionary<string, string>> Writes =>
        Calls.Where(c => c.Operation == nameof(IGameBackend.UpdateUserData))
            .Select(c => (IReadOnlyDictionary<string, string>)c.Args[0]!);

    /// <summary>Answers the only pending read with the given record.</summary>
    public void AnswerRead(IReadOnlyDictionary<string, UserDataRecord> record) =>
        ((Action<IReadOnlyDictionary<string, UserDataRecord>>)Single(nameof(IGameBackend.GetUserData)).Args[2]!)(record);

    public void FailRead(string message) =>
        ((Action<BackendError>)Single(nameof(IGameBackend.GetUserData)).Args[3]!)(new BackendError("Test", message));

    public void AnswerWrite() => ((Action)Single(nameof(IGameBackend.UpdateUserData)).Args[1]!)();

    public void FailWrite(string message) =>
        ((Action<BackendError>)Single(nameof(IGameBackend.UpdateUserData)).Args[2]!)(new BackendError("Test", message));

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.Add((targetMethod!.Name, args ?? []));
        return null;
    }

    private (string Operation, object?[] Args) Single(string operation) => Calls.Single(c => c.Operation == operation);
}
