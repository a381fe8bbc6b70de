using Microsoft.EntityFrameworkCore;

namespace Kestrune.Server.Storage;

/// <summary>The backend's database: accounts, records, friends, sessions. The same model serves SQLite and PostgreSQL.</summary>
public sealed class BackendDb(DbContextOptions<BackendDb> options) : DbContext(options)
{
    public DbSet<Account> Accounts => Set<Account>();
    public DbSet<RecordEntry> Records => Set<RecordEntry>();
    public DbSet<Friendship> Friendships => Set<Friendship>();
    public DbSet<SessionRow> Sessions => Set<SessionRow>();
    public DbSet<RecoveryCode> RecoveryCodes => Set<RecoveryCode>();
    public DbSet<LoginToken> LoginTokens => Set<LoginToken>();
    public DbSet<SchemaInfo> Schema => Set<SchemaInfo>();

    /// <summary>The filter of an index that leaves out rows where the column is empty.</summary>
    public static string NotNull(string column) => $"\"{column}\" IS NOT NULL";

    protected override void OnModelCreating(ModelBuilder model)
    {
        model.Entity<Account>(e =>
        {
            e.HasKey(a => a.Id);
            e.Property(a => a.Id).HasMaxLength(32);
            e.Property(a => a.CustomIdHash).HasMaxLength(64);
            e.Property(a => a.Email).HasMaxLength(254);
            e.Property(a => a.FacebookUserId).HasMaxLength(64);
            e.Property(a => a.DisplayName).HasMaxLength(64);
            // An account has one kind of login, so each of these columns is empty on most rows: the indexes leave
            // empty ones out, which spares every new account two or three index entries, all at one hot end page.
            e.HasIndex(a => a.CustomIdHash).IsUnique().HasFilter(NotNull(nameof(Account.CustomIdHash)));
            e.HasIndex(a => a.Email).IsUnique().HasFilter(NotNull(nameof(Account.Email)));
            e.HasIndex(a => a.FacebookUserId).IsUnique().HasFilter(NotNull(nameof(Account.FacebookUserId)));
        });
        model.Entity<RecordEntry>(e =>
        {
            e.HasKey(r => new { r.AccountId, r.Key });
            e.Property(r => r.AccountId).HasMaxLength(32);
            e.Property(r => r.Key).HasMaxLength(64);
            e.HasOne<Account>().WithMany().HasForeignKey(r => r.AccountId).OnDelete(DeleteBehavior.Cascade);
        });
        model.Entity<Friendship>(e =>
        {
            e.HasKey(f => new { f.AccountId, f.FriendId });
            e.HasOne<Account>().WithMany().HasForeignKey(f => f.AccountId).OnDelete(DeleteBehavior.Cascade);
            e.HasOne<Account>().WithMany().HasForeignKey(f => f.FriendId).OnDelete(DeleteBehavior.Cascade);
        });
        model.Entity<SessionRow>(e =>
        {
            e.HasKey(s => s.TicketHash);
            e.Property(s => s.TicketHash).HasMaxLength(64);
            e.HasIndex(s => s.AccountId);
            // The expired-session sweep finds its rows through it; without it each of its batches reads the whole table.
            // On PostgreSQL a block-range index: sessions are added in expiry order, so it finds the expired ones as
            // well, and a new session, whose expiry is the latest, adds nothing to it (a tree would take every new
            // session at its last page, one page that all logins contend for).
            var expiry = e.HasIndex(s => s.ExpiresAt);
            if (Database.IsNpgsql())
                expiry.HasMethod("brin");
            e.HasOne<Account>().WithMany().HasForeignKey(s => s.AccountId).OnDelete(DeleteBehavior.Cascade);
        });
        model.Entity<RecoveryCode>(e =>
        {
            e.HasKey(c => c.CodeHash);
            e.Property(c => c.CodeHash).HasMaxLength(64);
            e.HasOne<Account>().WithMany().HasForeignKey(c => c.AccountId).OnDelete(DeleteBehavior.Cascade);
        });
        model.Entity<LoginToken>(e =>
        {
            e.HasKey(t => t.TokenHash);
            e.Property(t => t.TokenHash).HasMaxLength(64);
            e.Property(t => t.AccountId).HasMaxLength(32);
            e.HasIndex(t => t.AccountId);
            e.HasOne<Account>().WithMany().HasForeignKey(t => t.AccountId).OnDelete(DeleteBehavior.Cascade);
        });
        model.Entity<SchemaInfo>(e =>
        {
            e.HasKey(s => s.Id);
            e.Property(s => s.Id).ValueGeneratedNever();
        });

        // SQLite cannot order or compare DateTimeOffset columns; store UTC ticks there, native timestamps elsewhere.
        if (Database.IsSqlite())
        {
            foreach (var property in model.Model.GetEntityTypes().SelectMany(t => t.GetProperties())
                         .Where(p => p.ClrType == typeof(DateTimeOffset)))
                property.SetValueConverter(new Microsoft.EntityFrameworkCore.Storage.ValueConversion.DateTimeOffsetToBinaryConverter());
        }
    }
}
