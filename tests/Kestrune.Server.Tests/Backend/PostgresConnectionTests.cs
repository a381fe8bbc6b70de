/*
 * Checks that PostgresConnection.Tuned fills in its two defaults without overriding a value the
 * configured string already sets.
 */
using Kestrune.Server.Storage;
using Npgsql;

namespace Kestrune.Server.Tests.Backend;

/// <summary>
/// The rows spell the keywords with and without spaces and in mixed case, since Npgsql treats these
/// as the same setting.
/// </summary>
public sealed class PostgresConnectionTests
{
    // connection string as configured, Max Auto Prepare and No Reset On Close after tuning
    [Theory]
    [InlineData("Host=db;Database=k", PostgresConnection.AutoPrepared, true)]
    [InlineData("Host=db;Database=k;Max Auto Prepare=0", 0, true)]
    [InlineData("Host=db;Database=k;maxautoprepare=8;No Reset On Close=false", 8, false)]
    [InlineData("Host=db;Database=k;NoResetOnClose=False", PostgresConnection.AutoPrepared, false)]
    public void TheTwoDefaultsChangeOnlyWhereTheStringLeavesThemAlone(string configured, int autoPrepare, bool noReset)
    {
        // Parsed back into a builder so that values are compared, not the text or its keyword
        // order.
        var tuned = new NpgsqlConnectionStringBuilder(PostgresConnection.Tuned(configured));

        Assert.Equal(autoPrepare, tuned.MaxAutoPrepare);
        Assert.Equal(noReset, tuned.NoResetOnClose);
        Assert.Equal(("db", "k"), (tuned.Host, tuned.Database));
    }
}
