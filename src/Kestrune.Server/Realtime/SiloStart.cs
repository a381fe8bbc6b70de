namespace Kestrune.Server.Realtime;

/// <summary>
/// Stands in the host's list for Orleans' own hosted service, which it builds and starts on the thread pool when the
/// host starts. Building the silo takes about half a second, and the host builds every hosted service before it
/// starts any: without this, the backend API would wait for the silo before it could answer a login. With the
/// host's concurrent start the API serves while the silo comes up, and the realtime gateway waits for
/// <see cref="Ready"/>; with the sequential start the order is as before.
/// </summary>
internal sealed class SiloStart(IServiceProvider services, Type siloService) : IHostedService
{
    private const string OrleansHostedService = "Orleans.Hosting.SiloHostedService";

    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _start;
    private IHostedService? _silo;

    /// <summary>Completes once the silo runs; faults when it could not start.</summary>
    public Task Ready => _ready.Task;

    /// <summary>Puts this in place of the silo's hosted service that Orleans registered.</summary>
    public static void Replace(IServiceCollection services)
    {
        var descriptor = services.SingleOrDefault(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.FullName == OrleansHostedService)
            ?? throw new InvalidOperationException("Orleans' hosted service " + OrleansHostedService + " is not registered; the silo would not start.");
        var siloService = descriptor.ImplementationType!;
        services.Remove(descriptor);
        services.AddSingleton(siloService);
        services.AddSingleton(s => new SiloStart(s, siloService));
        services.AddHostedService(s => s.GetRequiredService<SiloStart>());
    }

    public Task StartAsync(CancellationToken ct) => _start = Task.Run(() => RunAsync(ct), ct);

    private async Task RunAsync(CancellationToken ct)
    {
        try
        {
            foreach (var before in services.GetServices<ISiloPrerequisite>())
                await before.EnsureAsync(ct);
            _silo = (IHostedService)services.GetRequiredService(siloService);
            await _silo.StartAsync(ct);
            _ready.TrySetResult();
        }
        catch (Exception e)
        {
            _ready.TrySetException(e);
            throw;
        }
    }

    public async Task StopAsync(CancellationToken ct)
    {
        if (_start is { } start)
            await start.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        if (_silo is { } silo)
            await silo.StopAsync(ct);
    }
}

/// <summary>Something the silo needs in place before it starts (the cluster's membership tables).</summary>
internal interface ISiloPrerequisite
{
    Task EnsureAsync(CancellationToken ct);
}
