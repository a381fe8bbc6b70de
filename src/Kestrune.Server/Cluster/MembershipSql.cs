/*
 * Holds the SQL that MembershipTables runs and stores before the silo starts: first the table
 * script, then each query text, upserted into OrleansQuery by its key, all in one transaction.
 * Orleans later looks the statements up by key and runs them with its own parameters. Keys,
 * parameter names and result columns are thus a contract with Orleans, and renaming one here
 * breaks clustering at run time.
 */
namespace Kestrune.Server.Cluster;

/// <summary>
/// The membership schema as Orleans' ADO.NET clustering expects it: the table names and columns it reads, and
/// under <c>OrleansQuery</c> the statements it runs, by key, with its parameter names. A change of the version
/// row is the table's optimistic lock: a row is inserted or updated only together with bumping the version the
/// writer read, in one statement, so of two silos writing at once one wins and the other re-reads.
/// </summary>
internal static class MembershipSql
{
    /// <summary>
    /// The version table precedes the membership table because the latter's foreign key refers to
    /// it, so a deployment needs its version row before any silo row. IF NOT EXISTS makes the
    /// script repeatable but leaves an existing table as it is: a column changed here does not
    /// reach a database that already has the table. The query texts, by contrast, are overwritten
    /// at each start, and each must fit in 8000 characters.
    /// </summary>
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL);
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation));
        """;

    /// <summary>
    /// Matches the table's full primary key, so at most one row. Generation tells a restarted silo
    /// from its earlier run on the same address and port. The names are unqualified: inside the
    /// EXISTS subqueries they resolve to the membership table, while the joins below spell the
    /// condition out with their alias.
    /// </summary>
    private const string ThisSilo = "DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation";

    /// <summary>
    /// Needs the aliases v and m in the query. The deployment id and version come from v, so with
    /// the LEFT JOIN they are still returned when no silo row matches; the m columns are then null.
    /// </summary>
    private const string Columns = "v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort, " +
                                   "m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version";

    /// <summary>
    /// The insert and update return 1 on success and 0 on a lost race. Say two silos both read
    /// version 7: the first bumps it to 8, the second then finds no row with version 7, its
    /// "bumped" is empty, and so it writes nothing and gets 0. The EXISTS tests sit in the bump
    /// itself, so a duplicate insert or an update of a missing silo leaves the version alone.
    /// UpdateIAmAlivetimeKey skips the version, so heartbeats do not make other writers lose. The
    /// full delete removes silo rows first, as the foreign key demands.
    /// </summary>
    public static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", $"UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime WHERE {ThisSilo};"),
        ("InsertMembershipVersionKey", """
            WITH added AS (INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1)
            SELECT count(*)::int FROM added;
            """),
        ("InsertMembershipKey", $"""
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND NOT EXISTS (SELECT 1 FROM OrleansMembershipTable WHERE {ThisSilo})
                RETURNING DeploymentId),
            added AS (
                INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime FROM bumped
                RETURNING 1)
            SELECT count(*)::int FROM added;
            """),
        ("UpdateMembershipKey", $"""
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND EXISTS (SELECT 1 FROM OrleansMembershipTable WHERE {ThisSilo})
                RETURNING DeploymentId),
            changed AS (
                UPDATE OrleansMembershipTable m SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                FROM bumped WHERE m.DeploymentId = bumped.DeploymentId AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
                RETURNING 1)
            SELECT count(*)::int FROM changed;
            """),
        ("MembershipReadRowKey", $"""
            SELECT {Columns} FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("MembershipReadAllKey", $"""
            SELECT {Columns} FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0;
            """),
        // Dead entries older than the cut-off go; live ones (status 3, Active) never.
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3;
            """),
    ];
}
