/*
 * Holds the tables and indexes of an empty SQLite database as one script, which SchemaUpgrader
 * runs in a single transaction when it finds no tables. The upgrader then records CurrentVersion
 * in the Schema table, so the script must already contain the result of each upgrade step: the
 * LoginTokens table of version 2, and the filtered login indexes and session expiry index of
 * version 3. A database that already has tables goes through the upgrade steps instead, so a
 * schema change needs both an edit here and a new step there.
 */
namespace Kestrune.Server.Storage;

/// <summary>
/// The SQLite tables of <see cref="SchemaUpgrader.CurrentVersion"/>, exactly as EF Core's EnsureCreated makes them
/// from the entity classes. EnsureCreated works this script out from the model at every start of an empty
/// database (a third of a second); running it as text is immediate. A test compares the two, so a change to the
/// entities that is not made here as well fails the build's tests.
/// </summary>
public static class SqliteSchema
{
    /// <summary>
    /// Plain CREATE statements fail on a table that exists, so the caller counts the tables first.
    /// Times are INTEGER because the model stores them as ticks; raw SQL writers must convert them
    /// likewise. Other code leans on the keys: RecordUpsert names ("AccountId", "Key") as its
    /// conflict target, and NewAccountRows tells a taken id from a taken login by whether the
    /// primary key or a unique index was violated. Friendships needs its index on FriendId because
    /// its primary key leads with AccountId and cannot serve a search by friend alone.
    /// </summary>
    public const string Create =
        """
        CREATE TABLE "Accounts" (
            "Id" TEXT NOT NULL CONSTRAINT "PK_Accounts" PRIMARY KEY,
            "CustomIdHash" TEXT NULL,
            "Email" TEXT NULL,
            "PasswordHash" TEXT NULL,
            "FacebookUserId" TEXT NULL,
            "DisplayName" TEXT NOT NULL,
            "CreatedAt" INTEGER NOT NULL
        );
        CREATE TABLE "Schema" (
            "Id" INTEGER NOT NULL CONSTRAINT "PK_Schema" PRIMARY KEY,
            "Version" INTEGER NOT NULL
        );
        CREATE TABLE "Friendships" (
            "AccountId" TEXT NOT NULL,
            "FriendId" TEXT NOT NULL,
            "AddedAt" INTEGER NOT NULL,
            CONSTRAINT "PK_Friendships" PRIMARY KEY ("AccountId", "FriendId"),
            CONSTRAINT "FK_Friendships_Accounts_AccountId" FOREIGN KEY ("AccountId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE,
            CONSTRAINT "FK_Friendships_Accounts_FriendId" FOREIGN KEY ("FriendId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE
        );
        CREATE TABLE "LoginTokens" (
            "TokenHash" TEXT NOT NULL CONSTRAINT "PK_LoginTokens" PRIMARY KEY,
            "AccountId" TEXT NOT NULL,
            "ExpiresAt" INTEGER NOT NULL,
            CONSTRAINT "FK_LoginTokens_Accounts_AccountId" FOREIGN KEY ("AccountId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE
        );
        CREATE TABLE "Records" (
            "AccountId" TEXT NOT NULL,
            "Key" TEXT NOT NULL,
            "Value" TEXT NOT NULL,
            "LastUpdated" INTEGER NOT NULL,
            "IsPublic" INTEGER NOT NULL,
            CONSTRAINT "PK_Records" PRIMARY KEY ("AccountId", "Key"),
            CONSTRAINT "FK_Records_Accounts_AccountId" FOREIGN KEY ("AccountId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE
        );
        CREATE TABLE "RecoveryCodes" (
            "CodeHash" TEXT NOT NULL CONSTRAINT "PK_RecoveryCodes" PRIMARY KEY,
            "AccountId" TEXT NOT NULL,
            "ExpiresAt" INTEGER NOT NULL,
            CONSTRAINT "FK_RecoveryCodes_Accounts_AccountId" FOREIGN KEY ("AccountId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE
        );
        CREATE TABLE "Sessions" (
            "TicketHash" TEXT NOT NULL CONSTRAINT "PK_Sessions" PRIMARY KEY,
            "AccountId" TEXT NOT NULL,
            "ExpiresAt" INTEGER NOT NULL,
            CONSTRAINT "FK_Sessions_Accounts_AccountId" FOREIGN KEY ("AccountId") REFERENCES "Accounts" ("Id") ON DELETE CASCADE
        );
        CREATE UNIQUE INDEX "IX_Accounts_CustomIdHash" ON "Accounts" ("CustomIdHash") WHERE "CustomIdHash" IS NOT NULL;
        CREATE UNIQUE INDEX "IX_Accounts_Email" ON "Accounts" ("Email") WHERE "Email" IS NOT NULL;
        CREATE UNIQUE INDEX "IX_Accounts_FacebookUserId" ON "Accounts" ("FacebookUserId") WHERE "FacebookUserId" IS NOT NULL;
        CREATE INDEX "IX_Friendships_FriendId" ON "Friendships" ("FriendId");
        CREATE INDEX "IX_LoginTokens_AccountId" ON "LoginTokens" ("AccountId");
        CREATE INDEX "IX_RecoveryCodes_AccountId" ON "RecoveryCodes" ("AccountId");
        CREATE INDEX "IX_Sessions_AccountId" ON "Sessions" ("AccountId");
        CREATE INDEX "IX_Sessions_ExpiresAt" ON "Sessions" ("ExpiresAt");
        """;
}
