/*
 * Keeps recognition targets, settings and revoked sessions in PostgreSQL. Open builds the
 * connection pool and runs Initialise, which checks or migrates the schema; after that, the
 * queries and edits go through Run, which lends a pooled connection to one step and turns
 * connection and server failures into TargetDatabaseException. Edits never write the change log
 * themselves: triggers created by the migrations do. A follower loops over WaitForChangeAsync,
 * which uses one long-lived listening connection outside Run, and ChangesSince, passing the
 * position it got last time. PruneChanges shortens the log under the same advisory lock that the
 * triggers take.
 */
using System.Net.Sockets;
using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using Npgsql;
using NpgsqlTypes;

namespace ArView.Cloud.Storage;

/// <summary>
/// The target store in a PostgreSQL database, shared by several services. Every change to a target or
/// to the settings is written, by triggers inside the changing transaction, to a change log whose
/// numbers follow commit order, and announced with NOTIFY; services follow the log from their last
/// position (<see cref="ITargetChangeFeed"/>), whoever made the change (a service, the CLI, plain SQL).
/// The schema carries a version table: a database holding other tables, or our tables at a newer
/// version, is refused and left as it is; an older version is migrated in one transaction.
/// </summary>
public sealed class PostgresTargetStore : ITargetStore, ITargetChangeFeed
{
    /// <summary>What the version table names as the owner of the schema.</summary>
    public const string Application = "arcloud targets";

    /// <summary>The schema version this build reads and writes.</summary>
    public const int SchemaVersion = 5;

    /// <summary>
    /// The name is also written into the trigger function when migration 1 → 2 runs. Changing it
    /// here alone would leave already migrated databases announcing on the old channel while this
    /// class listens on the new one, so a change needs a migration that replaces the function.
    /// </summary>
    public const string ChangeChannel = "arcloud_changes";

    // Held for the length of a transaction: by schema set-up (one service migrates, the others wait)
    // and by every change (change numbers are handed out in commit order, so a follower that has read
    // up to N has seen everything up to N).
    private const long SchemaLock = 0x41524331;
    /// <summary>
    /// Like the channel name, this number is baked into the trigger function of databases already
    /// migrated. A new value needs a new migration too, or PruneChanges would take a different lock
    /// from the one the triggers take and no longer exclude them.
    /// </summary>
    private const long ChangeLock = 0x41524332;

    /// <summary>
    /// Upper bound on the ids sent in one array parameter: 2500 ids become three queries, of 1000,
    /// 1000 and 500.
    /// </summary>
    private const int IdChunk = 1000;

    /// <summary>Each step takes the schema from its index to the next version.</summary>
    private static readonly string[] Migrations =
    [
        // 0 → 1: targets and settings.
        $"""
        CREATE TABLE arcloud_schema(
            application text NOT NULL,
            version integer NOT NULL);
        INSERT INTO arcloud_schema(application, version) VALUES ('{Application}', 0);
        CREATE TABLE targets(
            seq bigserial PRIMARY KEY,
            id text NOT NULL UNIQUE,
            name text NOT NULL,
            width double precision NOT NULL,
            height double precision NOT NULL,
            image bytea NOT NULL,
            image_width integer NOT NULL,
            image_height integer NOT NULL,
            features bytea NOT NULL,
            feature_count integer NOT NULL,
            rating integer NOT NULL,
            metadata text NOT NULL,
            active boolean NOT NULL,
            added timestamptz NOT NULL DEFAULT now(),
            CONSTRAINT targets_name_key UNIQUE (name));
        CREATE TABLE settings(key text PRIMARY KEY, value text NOT NULL);
        """,
        // 1 → 2: the change log that services follow.
        $"""
        CREATE SEQUENCE arcloud_change_seq;
        CREATE TABLE arcloud_changes(
            seq bigint PRIMARY KEY,
            target_id text,
            changed timestamptz NOT NULL DEFAULT now());
        CREATE FUNCTION arcloud_note_change() RETURNS trigger LANGUAGE plpgsql AS $body$
        BEGIN
            PERFORM pg_advisory_xact_lock({ChangeLock});
            IF TG_TABLE_NAME = 'targets' THEN
                INSERT INTO arcloud_changes(seq, target_id)
                VALUES (nextval('arcloud_change_seq'), CASE WHEN TG_OP = 'DELETE' THEN OLD.id ELSE NEW.id END);
            ELSE
                INSERT INTO arcloud_changes(seq, target_id) VALUES (nextval('arcloud_change_seq'), NULL);
            END IF;
            PERFORM pg_notify('{ChangeChannel}', '');
            RETURN NULL;
        END
        $body$;
        CREATE TRIGGER targets_changed AFTER INSERT OR DELETE OR UPDATE OF active ON targets
            FOR EACH ROW EXECUTE FUNCTION arcloud_note_change();
        CREATE TRIGGER settings_changed AFTER INSERT OR DELETE OR UPDATE ON settings
            FOR EACH ROW EXECUTE FUNCTION arcloud_note_change();
        """,
        // 2 → 3: the change log is pruned; how far, so that a follower from before that reloads.
        """
        CREATE TABLE arcloud_changes_pruned(
            only_row boolean PRIMARY KEY DEFAULT true CHECK (only_row),
            through bigint NOT NULL);
        INSERT INTO arcloud_changes_pruned(through) VALUES (0);
        CREATE INDEX arcloud_changes_changed ON arcloud_changes(changed);
        """,
        // 3 → 4: manager sessions ended by a logout, refused by every replica until they would have expired.
        """
        CREATE TABLE arcloud_revoked_sessions(
            session text PRIMARY KEY,
            expires timestamptz NOT NULL);
        """,
        // 4 → 5: metadata can change after the add, and followers must hear of it.
        """
        DROP TRIGGER targets_changed ON targets;
        CREATE TRIGGER targets_changed AFTER INSERT OR DELETE OR UPDATE OF active, metadata ON targets
            FOR EACH ROW EXECUTE FUNCTION arcloud_note_change();
        """,
    ];

    /// <summary>
    /// ReadInfo reads these by position, so the order here and there must change together.
    /// LoadForIndex appends features after these ten columns and reads it at index 10; a column
    /// added here shifts that index as well.
    /// </summary>
    private const string InfoColumns = "id, name, metadata, width, height, rating, active, image_width, image_height, feature_count";

    /// <summary>
    /// The pool from which Run borrows a connection for each step, and from which the listener
    /// takes the one it holds on to.
    /// </summary>
    private readonly NpgsqlDataSource _source;
    /// <summary>
    /// Filled by successful reads in GetTrackingImage and consulted only when the database read
    /// fails, so it never hides a newer answer from the database.
    /// </summary>
    private readonly RecentTrackingImages _recentImages = new(256);
    /// <summary>
    /// Guards opening, replacing and dropping _listener. The wait itself happens outside it,
    /// because a wait can last for the whole timeout and would block Dispose.
    /// </summary>
    private readonly Lock _listenGate = new();
    /// <summary>
    /// Null until the first wait, and again after a failure or Dispose; ListeningConnection
    /// replaces it when it is no longer open.
    /// </summary>
    private NpgsqlConnection? _listener;
    /// <summary>
    /// 1 when the log should be read without waiting: an announcement came in, or the listener is
    /// new. An int rather than a bool so that Interlocked.Exchange can read and clear it in one
    /// step, as the notification handler may run on another thread.
    /// </summary>
    private int _notified;

    /// <summary>
    /// Does not touch the database. Open must run Initialise before the store is handed out, since
    /// the other methods assume that the tables exist.
    /// </summary>
    private PostgresTargetStore(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = description;
    }

    /// <summary>
    /// Taken from PostgresLocation.Description, so it holds no password and can go into the error
    /// messages built here.
    /// </summary>
    public string Description { get; }

    /// <summary>Connects, checks the schema and creates or migrates it.</summary>
    /// <exception cref="TargetDatabaseException">Unreachable, refused login, not our schema, or a newer one.</exception>
    public static PostgresTargetStore Open(PostgresLocation location) => Open(location, SchemaVersion);

    /// <summary>Opens with the schema brought only up to <paramref name="version"/>: for testing migrations.</summary>
    internal static PostgresTargetStore Open(PostgresLocation location, int version)
    {
        NpgsqlDataSource source = NpgsqlDataSource.Create(location.ConnectionString);
        var store = new PostgresTargetStore(source, location.Description);
        try
        {
            // Going through Run gives a failed first connection or a refused login the same
            // TargetDatabaseException as later failures. The version Initialise returns is not
            // needed here.
            store.Run(connection => store.Initialise(connection, version));
            return store;
        }
        catch
        {
            // The caller never gets the store when set-up fails, so the pool has to be released
            // here.
            store.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Brings the schema up to the given version in one transaction and returns the version found
    /// before that, 0 for an empty database. An exception on the way disposes the transaction
    /// uncommitted, which rolls back the steps already run, table creation included, and releases
    /// the lock.
    /// </summary>
    private int Initialise(NpgsqlConnection connection, int version)
    {
        using NpgsqlTransaction tx = connection.BeginTransaction();
        // Must come before the look at the tables. Of two services starting on an empty database,
        // the second waits here until the first commits, then finds the finished schema instead of
        // trying to create it again.
        Execute(connection, tx, $"SELECT pg_advisory_xact_lock({SchemaLock})");
        int current;
        // to_regclass gives NULL for a missing table, where selecting from it would raise an error
        // and abort the transaction.
        bool ours = Scalar<bool>(connection, tx, "SELECT to_regclass('arcloud_schema') IS NOT NULL");
        if (!ours)
        {
            // Without the version table, only an empty schema is accepted. A single table of any
            // name in the current schema is enough to refuse, so that targets are never mixed into
            // another application's database.
            long tables = Scalar<long>(connection, tx,
                "SELECT count(*) FROM pg_catalog.pg_tables WHERE schemaname = current_schema()");
            if (tables > 0)
                throw new TargetDatabaseException($"{Description} holds other tables and no target store; it was left unchanged");
            current = 0;
        }
        else
        {
            using NpgsqlCommand cmd = new("SELECT application, version FROM arcloud_schema", connection, tx);
            using NpgsqlDataReader r = cmd.ExecuteReader();
            // The command and reader are scoped to this block, so they are closed before the
            // migration loop uses the connection again; Npgsql runs one command at a time on a
            // connection.
            string? application = r.Read() ? r.GetString(0) : null;
            // The version is read before the next line moves the reader on. -1 only fills the
            // variable when the table is empty: the null application then fails the check below,
            // so it never becomes an index into Migrations.
            current = application is null ? -1 : r.GetInt32(1);
            // The table must hold exactly one row, and that row must name this application; the
            // second Read succeeds only if there is another row.
            if (application != Application || r.Read())
                throw new TargetDatabaseException($"{Description} has a schema table that is not a target store's; it was left unchanged");
        }
        // Compared with SchemaVersion, not with the version parameter: a database at 5 opened with
        // version 3 passes, and the loop below then has nothing to do.
        if (current > SchemaVersion)
            throw new TargetDatabaseException(
                $"{Description} has target store schema {current}; this build reads schema {SchemaVersion}; it was left unchanged");
        // Migrations[n] leads from version n to n + 1. A database at 3 opened for 5 runs entries 3
        // and 4 and records 4, then 5; an empty one starts at entry 0, which creates the version
        // row that the UPDATE below relies on.
        for (int step = current; step < version; step++)
        {
            Execute(connection, tx, Migrations[step]);
            using NpgsqlCommand set = new("UPDATE arcloud_schema SET version = @v", connection, tx);
            set.Parameters.AddWithValue("v", step + 1);
            set.ExecuteNonQuery();
        }
        tx.Commit();
        return current;
    }

    /// <summary>
    /// The image is prepared before a connection is borrowed, so no pooled connection is held
    /// during that work.
    /// </summary>
    public TargetInfo Add(byte[] image, string name, double width, string metadata, bool active) =>
        Insert(TargetDatabase.Prepare(image, name, width, metadata, active));

    /// <summary>
    /// Stores one prepared target and returns the same Info it was given; nothing is read back. The
    /// insert trigger adds the log entry in the same transaction, so a refused insert leaves no
    /// entry visible to followers.
    /// </summary>
    public TargetInfo Insert(PreparedTarget target)
    {
        Run(connection =>
        {
            using NpgsqlCommand cmd = new("""
                INSERT INTO targets(id, name, width, height, image, image_width, image_height, features,
                                    feature_count, rating, metadata, active)
                VALUES (@id, @name, @width, @height, @image, @iw, @ih, @features, @fc, @rating, @metadata, @active)
                """, connection);
            TargetInfo t = target.Info;
            cmd.Parameters.AddWithValue("id", t.Id);
            cmd.Parameters.AddWithValue("name", t.Name);
            cmd.Parameters.AddWithValue("width", t.Width);
            cmd.Parameters.AddWithValue("height", t.Height);
            cmd.Parameters.AddWithValue("image", target.TrackingJpeg);
            cmd.Parameters.AddWithValue("iw", t.ImageWidth);
            cmd.Parameters.AddWithValue("ih", t.ImageHeight);
            cmd.Parameters.AddWithValue("features", target.Features);
            cmd.Parameters.AddWithValue("fc", t.FeatureCount);
            cmd.Parameters.AddWithValue("rating", t.TrackingRating);
            cmd.Parameters.AddWithValue("metadata", t.Metadata);
            cmd.Parameters.AddWithValue("active", t.Active);
            // Both id and name are unique, so the constraint name is checked as well as the error
            // code: only a clash on the name may be reported as NameTaken. targets_name_key is the
            // name that the first migration gives that constraint and has to stay the same in both
            // places.
            try
            {
                return cmd.ExecuteNonQuery();
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.ConstraintName == "targets_name_key")
            {
                throw new TargetRejectedException(ErrorCodes.NameTaken, $"a target named \"{target.Info.Name}\" already exists");
            }
        });
        return target.Info;
    }

    /// <summary>
    /// Adds prepared targets in one transaction, streamed with COPY: all of them or, on any failure
    /// (a name taken among them included), none.
    /// </summary>
    public void AddBatch(IReadOnlyList<PreparedTarget> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        // An empty batch returns before a connection is opened.
        if (targets.Count == 0)
            return;
        Run(connection =>
        {
            using NpgsqlTransaction tx = connection.BeginTransaction();
            // The importer has its own block because the COPY must be closed before the connection
            // can run the commit. The row triggers fire for COPY too: a batch of three targets
            // writes three log entries.
            using (NpgsqlBinaryImporter copy = connection.BeginBinaryImport("""
                COPY targets(id, name, width, height, image, image_width, image_height, features,
                             feature_count, rating, metadata, active) FROM STDIN (FORMAT BINARY)
                """))
            {
                foreach (PreparedTarget target in targets)
                {
                    TargetInfo t = target.Info;
                    // Values are written by position and must follow the column list of the COPY
                    // command. Binary COPY converts nothing on the server, so the explicit types
                    // must match the column types exactly, for example Integer for integer and not
                    // Bigint.
                    copy.StartRow();
                    copy.Write(t.Id, NpgsqlDbType.Text);
                    copy.Write(t.Name, NpgsqlDbType.Text);
                    copy.Write(t.Width, NpgsqlDbType.Double);
                    copy.Write(t.Height, NpgsqlDbType.Double);
                    copy.Write(target.TrackingJpeg, NpgsqlDbType.Bytea);
                    copy.Write(t.ImageWidth, NpgsqlDbType.Integer);
                    copy.Write(t.ImageHeight, NpgsqlDbType.Integer);
                    copy.Write(target.Features, NpgsqlDbType.Bytea);
                    copy.Write(t.FeatureCount, NpgsqlDbType.Integer);
                    copy.Write(t.TrackingRating, NpgsqlDbType.Integer);
                    copy.Write(t.Metadata, NpgsqlDbType.Text);
                    copy.Write(t.Active, NpgsqlDbType.Boolean);
                }
                try
                {
                    // Complete makes the server finish the COPY; an importer disposed without it
                    // cancels the rows. A name clash caught here leaves the block with an
                    // exception, so the commit is never reached and the transaction rolls back.
                    copy.Complete();
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.ConstraintName == "targets_name_key")
                {
                    throw new TargetRejectedException(ErrorCodes.NameTaken, "a target name in the batch is taken; none of the batch was added");
                }
            }
            tx.Commit();
            // Run needs a result; the value is not used.
            return 0;
        });
    }

    /// <summary>
    /// Ordered by seq, the number given at insertion, so the listing keeps a stable order when
    /// flags or metadata change.
    /// </summary>
    public IReadOnlyList<TargetInfo> List() => Run(connection =>
    {
        using NpgsqlCommand cmd = new($"SELECT {InfoColumns} FROM targets ORDER BY seq", connection);
        return ReadInfos(cmd);
    });

    /// <summary>
    /// id is unique, so there is at most one row; null means that there is no such target.
    /// </summary>
    public TargetInfo? Find(string id) => Run(connection =>
    {
        using NpgsqlCommand cmd = new($"SELECT {InfoColumns} FROM targets WHERE id = @id", connection);
        cmd.Parameters.AddWithValue("id", id);
        return ReadInfos(cmd).FirstOrDefault();
    });

    /// <summary>
    /// Returns false when no target has the id; in that case no row trigger fires and nothing is
    /// logged.
    /// </summary>
    public bool Remove(string id) => Run(connection =>
    {
        using NpgsqlCommand cmd = new("DELETE FROM targets WHERE id = @id", connection);
        cmd.Parameters.AddWithValue("id", id);
        return cmd.ExecuteNonQuery() > 0;
    });

    /// <summary>
    /// The result tells whether the target exists, not whether the flag changed. Activating an
    /// already active target updates no row, then the second query finds the id and the result is
    /// true; an unknown id fails both and gives false.
    /// </summary>
    public bool SetActive(string id, bool active) => Run(connection =>
    {
        // An unchanged flag is no change: no log entry, no wake-up of the followers.
        using NpgsqlCommand cmd = new("UPDATE targets SET active = @active WHERE id = @id AND active <> @active", connection);
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("active", active);
        if (cmd.ExecuteNonQuery() > 0)
            return true;
        using NpgsqlCommand exists = new("SELECT 1 FROM targets WHERE id = @id", connection);
        exists.Parameters.AddWithValue("id", id);
        return exists.ExecuteScalar() is not null;
    });

    public bool SetMetadata(string id, string metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        // Checked before a connection is borrowed and before anything is written.
        TargetLimits.CheckMetadata(metadata);
        return Run(connection =>
        {
            using NpgsqlCommand cmd = new("UPDATE targets SET metadata = @metadata WHERE id = @id AND metadata <> @metadata", connection);
            cmd.Parameters.AddWithValue("id", id);
            cmd.Parameters.AddWithValue("metadata", metadata);
            if (cmd.ExecuteNonQuery() > 0)
                return true;
            using NpgsqlCommand exists = new("SELECT 1 FROM targets WHERE id = @id", connection);
            exists.Parameters.AddWithValue("id", id);
            return exists.ExecuteScalar() is not null;
        });
    }

    public bool Suspended
    {
        // A database in which the setting was never written has no row, ExecuteScalar gives null,
        // and the service counts as not suspended.
        get => Run(connection =>
        {
            using NpgsqlCommand cmd = new("SELECT value FROM settings WHERE key = 'suspended'", connection);
            return cmd.ExecuteScalar() is "1";
        });
        // Writing the value already stored hits the WHERE of the upsert and changes nothing, so
        // followers are not woken. A real change is logged with a null target_id, which
        // ChangesSince reports as a settings change.
        set => Run(connection =>
        {
            using NpgsqlCommand cmd = new("""
                INSERT INTO settings(key, value) VALUES ('suspended', @v)
                ON CONFLICT (key) DO UPDATE SET value = EXCLUDED.value WHERE settings.value <> EXCLUDED.value
                """, connection);
            cmd.Parameters.AddWithValue("v", value ? "1" : "0");
            return cmd.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// Expired rows are cleared on each revocation, which keeps the table small without a separate
    /// clean-up job. Revoking the same session again is harmless: the row already there stays, with
    /// its expiry.
    /// </summary>
    public void RevokeSession(string session, DateTimeOffset expiry) => Run(connection =>
    {
        // Not in the settings table: a change there wakes every replica to re-read the settings.
        using NpgsqlCommand cmd = new("""
            DELETE FROM arcloud_revoked_sessions WHERE expires < now();
            INSERT INTO arcloud_revoked_sessions(session, expires) VALUES (@s, @e) ON CONFLICT (session) DO NOTHING;
            """, connection);
        cmd.Parameters.AddWithValue("s", session);
        cmd.Parameters.AddWithValue("e", expiry);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Looks only for the row and not at its expiry, so a session stays revoked until a later
    /// RevokeSession clears the expired row.
    /// </summary>
    public bool SessionRevoked(string session) => Run(connection =>
    {
        using NpgsqlCommand cmd = new("SELECT EXISTS (SELECT 1 FROM arcloud_revoked_sessions WHERE session = @s)", connection);
        cmd.Parameters.AddWithValue("s", session);
        return cmd.ExecuteScalar() is true;
    });

    public Dictionary<string, bool> ActiveFlags() => Run(connection =>
    {
        using NpgsqlCommand cmd = new("SELECT id, active FROM targets", connection);
        return ReadFlags(cmd);
    });

    /// <summary>
    /// Ids that no longer exist are absent from the result, which lets a caller tell a removed
    /// target from an inactive one. An empty collection gives an empty dictionary without a query.
    /// </summary>
    public Dictionary<string, bool> ActiveFlags(IReadOnlyCollection<string> ids) => Run(connection =>
    {
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (string[] chunk in ids.Chunk(IdChunk))
        {
            using NpgsqlCommand cmd = new("SELECT id, active FROM targets WHERE id = ANY(@ids)", connection);
            cmd.Parameters.AddWithValue("ids", chunk);
            foreach ((string id, bool active) in ReadFlags(cmd))
                flags[id] = active;
        }
        return flags;
    });

    /// <summary>
    /// With null, loads all targets, inactive ones included, in seq order. With ids, the order
    /// holds only within a chunk of IdChunk, and unknown ids are left out.
    /// </summary>
    public List<(TargetInfo Info, TargetFeatures Features)> LoadForIndex(IReadOnlyCollection<string>? ids = null) => Run(connection =>
    {
        var result = new List<(TargetInfo, TargetFeatures)>(ids?.Count ?? 0);
        if (ids is null)
        {
            using NpgsqlCommand all = new($"SELECT {InfoColumns}, features FROM targets ORDER BY seq", connection);
            Read(all);
            return result;
        }
        foreach (string[] chunk in ids.Chunk(IdChunk))
        {
            using NpgsqlCommand cmd = new($"SELECT {InfoColumns}, features FROM targets WHERE id = ANY(@ids) ORDER BY seq", connection);
            cmd.Parameters.AddWithValue("ids", chunk);
            Read(cmd);
        }
        return result;

        void Read(NpgsqlCommand cmd)
        {
            using NpgsqlDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                try
                {
                    // Index 10 is the features column, which follows the ten of InfoColumns at 0
                    // to 9.
                    result.Add((ReadInfo(r), TargetFeatures.Deserialize(r.GetFieldValue<byte[]>(10))));
                }
                catch (InvalidDataException e)
                {
                    // One unreadable feature set fails the whole load and names the target, rather
                    // than leaving it out of the index unnoticed.
                    throw new TargetDatabaseException($"target {r.GetString(0)} in {Description} has damaged features: {e.Message}", e);
                }
            }
        }
    });

    /// <summary>
    /// A target's tracking image. The most recently read ones are kept in memory (a target's image never
    /// changes), so that while the database is away a service still hands them to the clients that
    /// recognise those targets.
    /// </summary>
    public TrackingImage? GetTrackingImage(string id)
    {
        try
        {
            TrackingImage? image = Run(connection =>
            {
                using NpgsqlCommand cmd = new("SELECT image, width, height FROM targets WHERE id = @id", connection);
                cmd.Parameters.AddWithValue("id", id);
                using NpgsqlDataReader r = cmd.ExecuteReader();
                return r.Read() ? new TrackingImage(id, r.GetFieldValue<byte[]>(0), "image/jpeg", r.GetDouble(1), r.GetDouble(2)) : null;
            });
            // Reached only after a successful query, so what is remembered comes from the
            // database. A missing target passes null here.
            _recentImages.Put(id, image);
            // While the database answers, its result is returned, null for a removed target
            // included; the copy in memory does not override it.
            return image;
        }
        catch (TargetDatabaseException) when (_recentImages.Get(id) is not null)
        {
            // The filter above lets the original exception through when nothing is remembered for
            // this id, so an outage is not mistaken for a missing target.
            return _recentImages.Get(id);
        }
    }

    /// <summary>
    /// The newest log number serves as the version, as inserts, deletes, settings changes and
    /// updates of active or metadata all add an entry.
    /// </summary>
    public long DataVersion() => ChangePosition();

    /// <summary>
    /// 0 for a log that is still empty. Pruning does not lower the number, because PruneChanges
    /// keeps the newest entry.
    /// </summary>
    public long ChangePosition() => Run(connection =>
        Scalar<long>(connection, null, "SELECT coalesce(max(seq), 0) FROM arcloud_changes"));

    /// <summary>
    /// Collects what changed after position and the position to pass next time. An id is listed
    /// once however often it changed, and does not say how: the caller has to look the target up,
    /// and a deleted one is then not found. With no new entries the position comes back unchanged.
    /// </summary>
    public TargetChanges ChangesSince(long position) => Run(connection =>
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        bool settings = false;
        long last = position;
        using (NpgsqlCommand cmd = new("SELECT seq, target_id FROM arcloud_changes WHERE seq > @p ORDER BY seq", connection))
        {
            cmd.Parameters.AddWithValue("p", position);
            using NpgsqlDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                last = r.GetInt64(0);
                if (r.IsDBNull(1))
                    settings = true;
                else
                    ids.Add(r.GetString(1));
            }
        }
        // Read after the changes: a pruning committed before that read shows here, so a follower whose
        // position it passed reloads instead of trusting a log with a hole in it.
        long pruned = Scalar<long>(connection, null, "SELECT through FROM arcloud_changes_pruned");
        // Pruning through 6 removes entries 1 to 6. A follower at 6 has seen them and continues
        // with 7; one at 5 has missed 6 and must reload. The larger of the two numbers is returned
        // because a pruning between the two reads may have passed the last entry seen: with last
        // 10 and pruned 12, going on from 10 would ask for another reload.
        return position < pruned
            ? new TargetChanges(Math.Max(last, pruned), [], false, LogPruned: true)
            : new TargetChanges(last, ids, settings);
    });

    /// <summary>
    /// Deletes the changes logged longer than <paramref name="age"/> ago, keeping the newest so the position
    /// stays where it is. A follower from before the deleted ones is told to reload. Returns how many went.
    /// </summary>
    public int PruneChanges(TimeSpan age) => Run(connection =>
    {
        using NpgsqlTransaction tx = connection.BeginTransaction();
        // The same lock as a change, so no change is numbered while the cut is chosen.
        Execute(connection, tx, $"SELECT pg_advisory_xact_lock({ChangeLock})");
        using NpgsqlCommand cut = new("""
            SELECT max(seq) FROM arcloud_changes
            WHERE changed < now() - @age AND seq < (SELECT max(seq) FROM arcloud_changes)
            """, connection, tx);
        cut.Parameters.AddWithValue("age", age);
        // max over no rows is NULL, which arrives as DBNull and not as a long, so there is nothing
        // to prune; leaving without a commit rolls back and frees the lock. With entries 1 to 5
        // all old enough, the cut is 4: entry 5 stays as the newest.
        if (cut.ExecuteScalar() is not long through)
            return 0;
        using NpgsqlCommand delete = new("DELETE FROM arcloud_changes WHERE seq <= @through", connection, tx);
        delete.Parameters.AddWithValue("through", through);
        int deleted = delete.ExecuteNonQuery();
        using NpgsqlCommand mark = new("UPDATE arcloud_changes_pruned SET through = greatest(through, @through)", connection, tx);
        mark.Parameters.AddWithValue("through", through);
        mark.ExecuteNonQuery();
        tx.Commit();
        return deleted;
    });

    /// <summary>
    /// Returns after an announcement or when the timeout ends, without saying which, so the caller
    /// reads the log in both cases. Cancellation passes through as its own exception and keeps the
    /// listener. Meant for one waiter at a time, since waiters would share a single connection.
    /// </summary>
    public async Task WaitForChangeAsync(TimeSpan timeout, CancellationToken cancel)
    {
        NpgsqlConnection listener;
        try
        {
            listener = ListeningConnection();
            // A flag already set means there is something to read, so waiting could delay it by
            // the whole timeout. The first call therefore returns at once, as a new listener sets
            // the flag.
            if (Interlocked.Exchange(ref _notified, 0) != 0)
                return;
            await listener.WaitAsync(timeout, cancel);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            // A broken connection is dropped so that the next call opens a new one and issues
            // LISTEN again; a subscription ends with its connection.
            DropListener();
            throw Unavailable(e);
        }
        // Cleared before the caller reads the log: an announcement after this point sets the flag
        // again and ends the next wait early.
        Interlocked.Exchange(ref _notified, 0);
    }

    /// <summary>
    /// Returns the open listener or builds a new one. The connection stays out of the pool between
    /// waits, because returning it would end the LISTEN.
    /// </summary>
    private NpgsqlConnection ListeningConnection()
    {
        lock (_listenGate)
        {
            if (_listener is { State: System.Data.ConnectionState.Open } open)
                return open;
            _listener?.Dispose();
            _listener = null;
            NpgsqlConnection connection = _source.OpenConnection();
            try
            {
                // Attached before LISTEN is sent, so an announcement that arrives with its reply
                // is not lost. The payload is ignored: the log says what changed.
                connection.Notification += (_, _) => Interlocked.Exchange(ref _notified, 1);
                using var listen = new NpgsqlCommand($"LISTEN {ChangeChannel}", connection);
                listen.ExecuteNonQuery();
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            // Stored only once LISTEN has succeeded; a connection that failed halfway is disposed
            // above and never reused as a listener.
            _listener = connection;
            // A fresh listener may have missed announcements: the caller reads the log anyway.
            Interlocked.Exchange(ref _notified, 1);
            return connection;
        }
    }

    private void DropListener()
    {
        lock (_listenGate)
        {
            _listener?.Dispose();
            _listener = null;
        }
    }

    /// <summary>
    /// The listener goes first, as it was borrowed from the pool that is disposed next. Also used
    /// by Open when set-up fails before any listener exists.
    /// </summary>
    public void Dispose()
    {
        DropListener();
        _source.Dispose();
    }

    /// <summary>Runs a step on a pooled connection; failures to reach or read the store become <see cref="TargetDatabaseException"/>.</summary>
    private T Run<T>(Func<NpgsqlConnection, T> step)
    {
        // The connection goes back to the pool when step returns, so a step must read its rows
        // into memory and not return an open reader or a lazy sequence.
        try
        {
            using NpgsqlConnection connection = _source.OpenConnection();
            return step(connection);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw Unavailable(e);
        }
    }

    /// <summary>
    /// Decides which failures are reported as TargetDatabaseException. Unique violations are left
    /// out, as they concern the data and not the state of the store; those on a target name are
    /// turned into TargetRejectedException inside the step. InvalidOperationException counts only
    /// when Npgsql raised it, so that one from other code is not taken for an outage.
    /// </summary>
    private static bool IsUnavailable(Exception e) =>
        e is NpgsqlException or SocketException or TimeoutException or InvalidOperationException { Source: "Npgsql" }
        && e is not PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>
    /// The order of the cases matters: the missing database and the refused login are also
    /// PostgresExceptions and must be tested before the general case. The last case covers failures
    /// without a server reply, such as a refused connection or a timeout.
    /// </summary>
    private TargetDatabaseException Unavailable(Exception e) => e switch
    {
        PostgresException pg when pg.SqlState == PostgresErrorCodes.InvalidCatalogName =>
            new TargetDatabaseException($"the target store {Description} does not exist: {pg.MessageText}", e),
        PostgresException pg when pg.SqlState is PostgresErrorCodes.InvalidPassword or PostgresErrorCodes.InvalidAuthorizationSpecification =>
            new TargetDatabaseException($"the target store {Description} refused the login: {pg.MessageText}", e),
        PostgresException pg => new TargetDatabaseException($"the target store {Description} failed: {pg.MessageText}", e),
        _ => new TargetDatabaseException($"the target store {Description} is unavailable: {e.Message}", e),
    };

    private static Dictionary<string, bool> ReadFlags(NpgsqlCommand cmd)
    {
        using NpgsqlDataReader r = cmd.ExecuteReader();
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        while (r.Read())
            flags[r.GetString(0)] = r.GetBoolean(1);
        return flags;
    }

    private static List<TargetInfo> ReadInfos(NpgsqlCommand cmd)
    {
        using NpgsqlDataReader r = cmd.ExecuteReader();
        var list = new List<TargetInfo>();
        while (r.Read())
            list.Add(ReadInfo(r));
        return list;
    }

    /// <summary>
    /// Positions follow InfoColumns, where metadata is third and rating comes before active.
    /// </summary>
    private static TargetInfo ReadInfo(NpgsqlDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetDouble(3), r.GetDouble(4),
        r.GetInt32(5), r.GetBoolean(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9));

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql)
    {
        using NpgsqlCommand cmd = new(sql, connection, tx);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The cast unboxes, so T must be the exact type Npgsql returns: long for count(*) or a bigint,
    /// not int. The query must give a value that is not NULL, which is why ChangePosition uses
    /// coalesce and PruneChanges, whose max can be NULL, does not call this.
    /// </summary>
    private static T Scalar<T>(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql)
    {
        using NpgsqlCommand cmd = new(sql, connection, tx);
        return (T)cmd.ExecuteScalar()!;
    }
}
