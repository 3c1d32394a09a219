/*
 * Declares the backend's tables as numbered migrations, which the backend module registers with
 * the storage layer at startup. Accounts are the centre: sessions, reset codes, transactions,
 * withdrawals and orders all point to an account row by id. Code events are keyed by email
 * instead, which lets them record addresses that have no account. Settings are plain name and text
 * pairs, the rows BackendConfig reads and writes. The seed service waits for the database to be
 * ready before it uses them.
 */
using Zumbora.Server.Storage;

namespace Zumbora.Server.Backend;

/// <summary>Tables of the web backend. Money columns are whole coins; times are Unix milliseconds.</summary>
public static class BackendSchema
{
    /// <summary>
    /// Registered together with Migrations through AddStorageModule; the tables created below share
    /// it as their name prefix.
    /// </summary>
    public const string ModuleName = "backend";

    /// <summary>
    /// Order matters: step 3 alters the orders table that step 1 creates, and its empty default
    /// gives existing rows a value for the NOT NULL column. Step 1 is built from the dialect
    /// because identity keys are spelled differently per database, while the later steps are plain
    /// SQL. The UNIQUE columns make the database itself refuse a second account with the same
    /// referral code, email key or mobile. In backend_codes the account is the primary key, so an
    /// account has at most one reset code at a time. A withdrawal's charge and decision time may be
    /// NULL.
    /// </summary>
    public static Migration[] Migrations { get; } =
    [
        Migration.Sql(1, "accounts, sessions, codes, ledger, withdrawals, orders, settings", d => $"""
            CREATE TABLE backend_accounts (
                id {d.IdentityPrimaryKey},
                referral_code TEXT NOT NULL UNIQUE,
                by_referral_code TEXT NOT NULL,
                fullname TEXT NOT NULL,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                mobile TEXT NOT NULL UNIQUE,
                city TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                coins BIGINT NOT NULL DEFAULT 0,
                win_amount BIGINT NOT NULL DEFAULT 0,
                game_played_count BIGINT NOT NULL DEFAULT 0,
                two_player_count BIGINT NOT NULL DEFAULT 0,
                four_player_count BIGINT NOT NULL DEFAULT 0,
                won_count BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE backend_sessions (
                token_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES backend_accounts(id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX ix_backend_sessions_account ON backend_sessions(account_id);
            CREATE TABLE backend_codes (
                account_id BIGINT PRIMARY KEY REFERENCES backend_accounts(id),
                code_hash TEXT NOT NULL,
                expires_at BIGINT NOT NULL,
                attempts BIGINT NOT NULL DEFAULT 0
            );
            CREATE TABLE backend_transactions (
                id {d.IdentityPrimaryKey},
                account_id BIGINT NOT NULL REFERENCES backend_accounts(id),
                kind TEXT NOT NULL,
                amount BIGINT NOT NULL,
                status TEXT NOT NULL,
                game TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX ix_backend_transactions_account ON backend_transactions(account_id, id);
            CREATE TABLE backend_withdrawals (
                id {d.IdentityPrimaryKey},
                account_id BIGINT NOT NULL REFERENCES backend_accounts(id),
                transaction_id BIGINT NOT NULL,
                source TEXT NOT NULL,
                name TEXT NOT NULL,
                mobile TEXT NOT NULL,
                amount BIGINT NOT NULL,
                gameid TEXT NOT NULL,
                charge BIGINT NULL,
                charge_transaction_id BIGINT NULL,
                status TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                decided_at BIGINT NULL
            );
            CREATE INDEX ix_backend_withdrawals_account ON backend_withdrawals(account_id, id);
            CREATE INDEX ix_backend_withdrawals_status ON backend_withdrawals(status, id);
            CREATE TABLE backend_orders (
                id TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES backend_accounts(id),
                amount BIGINT NOT NULL,
                coins BIGINT NOT NULL,
                status TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE backend_settings (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL
            )
            """),
        // code requests and wrong guesses by email, kept for a day: the throttle outlives each code, and an address
        // without an account is throttled alike so the answers never tell which addresses have one
        Migration.Sql(2, "code requests", """
            CREATE TABLE backend_code_events (
                email_key TEXT NOT NULL,
                kind TEXT NOT NULL,
                at BIGINT NOT NULL
            );
            CREATE INDEX ix_backend_code_events_key ON backend_code_events(email_key, kind, at);
            CREATE INDEX ix_backend_code_events_at ON backend_code_events(at)
            """),
        Migration.Sql(3, "why an order was refused", "ALTER TABLE backend_orders ADD COLUMN reason TEXT NOT NULL DEFAULT ''"),
    ];
}
