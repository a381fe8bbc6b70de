using Kestrune.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

// Prints the SQLite create script EF makes of the entity classes: the text of SqliteSchema.Create.
using var db = new SqliteDesignFactory().CreateDbContext(args);
Console.WriteLine(db.Database.GenerateCreateScript());

/// <summary>The SQLite context as the server configures it, minus the compiled model this tool helps make.</summary>
public sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<BackendDb>
{
    public BackendDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<BackendDb>().UseSqlite("Data Source=:memory:").Options);
}
