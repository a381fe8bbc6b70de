using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Storage;

public static class StorageSetup
{
    /// <summary>Registers the database for the configured provider and the schema step that runs before the host serves.</summary>
    public static void AddStorage(this WebApplicationBuilder builder, string dataDir)
    {
        var storage = StorageOptions.From(builder.Configuration, dataDir);
        builder.Services.AddSingleton(storage);
        builder.Services.AddDbContextPool<BackendDb>(o =>
        {
            if (storage.IsPostgreSql)
                o.UseNpgsql(storage.ConnectionString);
            else
                o.UseSqlite(storage.ConnectionString);
        });
        builder.Services.AddHostedService<SchemaUpgrader>();
    }
}
