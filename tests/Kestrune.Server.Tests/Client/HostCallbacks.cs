using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Server.Tests.Client;

/// <summary>Backend calls made from game code on a headless host, whose answers arrive as the host runs frames.</summary>
public static class HostCallbacks
{
    /// <summary>Runs frames until the backend answers and returns the value; fails the test on an error or no answer.</summary>
    public static async Task<T> CallAsync<T>(HeadlessHost host, Action<Action<T>, Action<BackendError>> call)
    {
        host.Engine.MakeCurrent();
        (T? Value, BackendError? Error)? outcome = null;
        call(v => outcome = (v, null), e => outcome = (default, e));
        Assert.True(await host.RunUntilAsync(() => outcome is not null, maxSeconds: 600), "the backend never answered");
        Assert.True(outcome!.Value.Error is null, "backend error: " + outcome.Value.Error);
        return outcome.Value.Value!;
    }
}
