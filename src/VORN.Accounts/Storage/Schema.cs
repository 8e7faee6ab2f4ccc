/*
 * Defines the database tables and indexes the store's SQL relies on, as a list of scripts in which
 * later entries build on earlier ones: the look-alike indexes of the second entry need the
 * accounts table of the first. One entry may hold several statements separated by semicolons, so
 * whatever runs it must accept a batch. The strings are not interpolated, so "{id}" stays literal
 * text until it is replaced with a column definition. A new column also has to be added to the
 * store's column lists and to the matching row type before queries return it.
 */
namespace VORN.Accounts.Storage;

/// <summary>The schema as ordered migrations. "{id}" stands for the store's auto-numbered key column.</summary>
internal static class Schema
{
    /// <summary>
    /// Several store methods depend on the constraints here. UNIQUE on login_key, nick_key and
    /// name_key turns a taken name into a failed write, which the store reports as null or false.
    /// account_id as primary key allows one clan, one ban and one pending reset per account, and
    /// the paired keys of clan_requests and clan_invites let repeated inserts be ignored. email_key
    /// has an index but no such constraint. The look-alike indexes use the same REPLACE expression
    /// as the queries; if one side changes, the other must follow or the index no longer serves the
    /// lookup.
    /// </summary>
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE accounts (
            id {id},
            login_name TEXT NOT NULL,
            login_key TEXT NOT NULL UNIQUE,
            nick_name TEXT NOT NULL,
            nick_key TEXT NOT NULL UNIQUE,
            email TEXT NULL,
            email_key TEXT NULL,
            password_hash TEXT NOT NULL,
            kills INTEGER NOT NULL DEFAULT 0,
            deaths INTEGER NOT NULL DEFAULT 0,
            score INTEGER NOT NULL DEFAULT 0,
            coins INTEGER NOT NULL DEFAULT 0,
            play_time INTEGER NOT NULL DEFAULT 0,
            status INTEGER NOT NULL DEFAULT 0,
            friends TEXT NOT NULL DEFAULT '',
            saved_ip TEXT NOT NULL DEFAULT '',
            shop_line TEXT NOT NULL DEFAULT '',
            verified INTEGER NOT NULL DEFAULT 1,
            created_at BIGINT NOT NULL,
            last_sign_in_at BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX accounts_email ON accounts (email_key);
        CREATE INDEX accounts_score ON accounts (score DESC, id);
        CREATE TABLE sessions (
            id {id},
            token_hash TEXT NOT NULL UNIQUE,
            account_id INTEGER NOT NULL,
            expires_at BIGINT NOT NULL);
        CREATE INDEX sessions_account ON sessions (account_id);
        CREATE TABLE mail_links (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            purpose INTEGER NOT NULL,
            expires_at BIGINT NOT NULL);
        CREATE TABLE password_resets (
            account_id INTEGER PRIMARY KEY,
            key_hash TEXT NOT NULL,
            confirmed INTEGER NOT NULL DEFAULT 0,
            expires_at BIGINT NOT NULL);
        CREATE TABLE bans (
            account_id INTEGER PRIMARY KEY,
            reason TEXT NOT NULL,
            ip TEXT NOT NULL,
            banned_by TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE tickets (
            id {id},
            account_id INTEGER NOT NULL,
            title TEXT NOT NULL,
            message TEXT NOT NULL,
            reply TEXT NOT NULL DEFAULT '',
            closed INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL);
        CREATE INDEX tickets_account ON tickets (account_id, closed);
        CREATE TABLE clans (
            id {id},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            created_on TEXT NOT NULL,
            description TEXT NOT NULL,
            all_can_invite INTEGER NOT NULL,
            is_public INTEGER NOT NULL);
        CREATE TABLE clan_members (
            account_id INTEGER PRIMARY KEY,
            clan_id INTEGER NOT NULL,
            role INTEGER NOT NULL,
            joined_at BIGINT NOT NULL);
        CREATE INDEX clan_members_clan ON clan_members (clan_id);
        CREATE TABLE clan_requests (
            clan_id INTEGER NOT NULL,
            account_id INTEGER NOT NULL,
            PRIMARY KEY (clan_id, account_id));
        CREATE TABLE clan_invites (
            clan_id INTEGER NOT NULL,
            account_id INTEGER NOT NULL,
            PRIMARY KEY (clan_id, account_id));
        """,
        // Look-alike names are refused at sign-up and nick change. Not unique: names stored before may share a form.
        """
        CREATE INDEX accounts_login_look_alike ON accounts (REPLACE(login_key, ' ', ''));
        CREATE INDEX accounts_nick_look_alike ON accounts (REPLACE(nick_key, ' ', ''));
        """,
        // Rewarded advertisements the server issued, and the analytics events clients delivered (once each).
        """
        CREATE TABLE ad_impressions (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            issued_at BIGINT NOT NULL,
            completed_at BIGINT NULL);
        CREATE INDEX ad_impressions_account ON ad_impressions (account_id, issued_at);
        CREATE TABLE analytics_events (
            id {id},
            event_key TEXT NOT NULL UNIQUE,
            account_id INTEGER NULL,
            name TEXT NOT NULL,
            parameters TEXT NOT NULL,
            day TEXT NOT NULL,
            received_at BIGINT NOT NULL);
        CREATE INDEX analytics_events_day ON analytics_events (day, name);
        """,
    ];
}
