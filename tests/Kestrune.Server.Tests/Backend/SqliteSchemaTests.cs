using Kestrune.Server.Storage;
using Kestrune.Server.Storage.SqliteModel;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata;

namespace Kestrune.Server.Tests.Backend;

/// <summary>
/// The SQLite side starts from two things kept ahead of time, the create script and the compiled model; both must
/// stay what EF makes of the entity classes today.
/// </summary>
public sealed class SqliteSchemaTests
{
    [Fact]
    public void TheKeptCreateScriptAndCompiledModelMatchTheEntityClasses()
    {
        using var fromClasses = new BackendDb(new DbContextOptionsBuilder<BackendDb>().UseSqlite("Data Source=:memory:").Options);
        Assert.Equal(Statements(fromClasses.Database.GenerateCreateScript()), Statements(SqliteSchema.Create));

        using var compiled = new BackendDb(new DbContextOptionsBuilder<BackendDb>().UseSqlite("Data Source=:memory:").UseModel(BackendDbModel.Instance).Options);
        Assert.Equal(Describe(fromClasses.Model), Describe(compiled.Model));
    }

    // Entities, their properties and the tables they map to: what a stale compiled model would get wrong.
    private static string[] Describe(IModel model) =>
    [
        .. model.GetEntityTypes().OrderBy(e => e.Name).SelectMany(e => e.GetProperties().Select(p =>
            $"{e.Name}.{p.Name}: {p.ClrType.Name} null={p.IsNullable} store={p.GetRelationalTypeMapping().StoreType} generated={p.ValueGenerated}")),
        .. model.GetRelationalModel().Tables.OrderBy(t => t.Name).SelectMany(t => (IEnumerable<string>)
        [
            $"{t.Name} key ({Columns(t.PrimaryKey!.Columns)})",
            .. t.Columns.Select(c => $"{t.Name}.{c.Name}: {c.StoreType} null={c.IsNullable}"),
            .. t.Indexes.OrderBy(i => i.Name).Select(i => $"{t.Name} index {i.Name} ({Columns(i.Columns)}) unique={i.IsUnique} filter={i.Filter}"),
            .. t.ForeignKeyConstraints.OrderBy(f => f.Name).Select(f =>
                $"{t.Name} fk {f.Name} ({Columns(f.Columns)}) -> {f.PrincipalTable.Name} ({Columns(f.PrincipalColumns)}) {f.OnDeleteAction}"),
        ]),
    ];

    private static string Columns(IEnumerable<IColumnBase> columns) => string.Join(", ", columns.Select(c => c.Name));

    private static string[] Statements(string script) =>
        script.Split(';').Select(s => string.Join(' ', s.Split((char[])['\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries))).Where(s => s.Length > 0).ToArray();
}
