using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;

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
                o.UseNpgsql(PostgresConnection.Tuned(storage.ConnectionString));
            else
                // The SQLite model is compiled ahead (Storage/SqliteModel): building it from the entity classes would
                // cost a quarter of a second of every start. PostgreSQL builds its model at run time.
                o.UseSqlite(storage.ConnectionString).UseModel(SqliteModel.BackendDbModel.Instance);
            // The session sweep takes any expired rows, unordered, on purpose (ordering them would sort every
            // expired row of a big table); the warning would greet the operator at every start.
            o.ConfigureWarnings(w => w.Log((CoreEventId.RowLimitingOperationWithoutOrderByWarning, LogLevel.Debug)));
        });
        if (storage.IsPostgreSql)
            builder.Services.AddSingleton<IDbWrites, DirectDbWrites>();
        else
            builder.Services.AddSingleton<IDbWrites, GroupCommitWrites>();
        builder.Services.AddSingleton<SchemaUpgrader>();
        builder.Services.AddHostedService(s => s.GetRequiredService<SchemaUpgrader>());
    }
}
