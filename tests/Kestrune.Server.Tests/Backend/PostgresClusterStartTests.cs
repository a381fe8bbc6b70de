/*
 * Starts three server nodes at the same moment against a PostgreSQL database that does not exist
 * yet, then checks the schema version and that an account made through one node is usable through
 * another.
 */
using System.Net;
using Kestrune.Server.Storage;
using Kestrune.StandIn;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrune.Server.Tests.Backend;

/// <summary>Server nodes that share one PostgreSQL database.</summary>
public sealed class PostgresClusterStartTests : IRequiresPostgres
{
    [StorageFact]
    public async Task NodesStartingTogetherOnAFreshDatabaseCreateTheSchemaOnce()
    {
        // Declared first so that it is disposed last: the database is dropped after the finally
        // block has disposed the nodes.
        using var database = new PostgresDatabase();
        await using var graph = await FacebookStandIn.StartAsync();
        var dirs = Enumerable.Range(0, 3).Select(_ => Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"))).ToList();
        // ToList builds each host exactly once; a lazy sequence would build new hosts on every
        // enumeration.
        var nodes = dirs.Select(dir => LoopbackServer.Create(new PostgresTarget(database.Connection), dir, graph.BaseAddress)).ToList();
        try
        {
            // The starts run side by side so that the nodes compete to create the schema; awaiting
            // them one by one would not test that.
            await Task.WhenAll(nodes.Select(node => node.App.StartAsync()));

            await using (var scope = nodes[0].Services.CreateAsyncScope())
                Assert.Equal(SchemaUpgrader.CurrentVersion, (await scope.ServiceProvider.GetRequiredService<BackendDb>().Schema.SingleAsync()).Version);

            // An account made on one node is there on the others.
            using var first = new ApiCaller(() => nodes[0].BaseAddress);
            using var last = new ApiCaller(() => nodes[^1].BaseAddress);
            var player = await first.NewGuestAsync();
            Assert.Equal(HttpStatusCode.OK, (await last.GetAsync($"api/records/{player.Id}", player.Ticket)).Status);
        }
        finally
        {
            foreach (var node in nodes)
                await node.App.DisposeAsync(); // not StopAsync: a node that failed to start cannot be stopped
            // A node that failed early may not have created its directory, and deleting a missing
            // one would throw.
            foreach (var dir in dirs.Where(Directory.Exists))
                Directory.Delete(dir, recursive: true);
        }
    }
}
