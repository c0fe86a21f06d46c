/*
 * Stores recognition targets, a small key-value settings table and revoked sessions behind one
 * SQLite connection. Open hands out an instance only after Initialise has created the schema or
 * recognised an existing one. A new target passes through Prepare, which is static and touches no
 * database, and then Insert, which writes the finished row; Add chains the two. The instance
 * methods that use the connection hold _gate until their command and its reader are done. A
 * follower can poll DataVersion, compare ActiveFlags with what it holds, and fetch the targets it
 * lacks through LoadForIndex.
 */
using System.Globalization;
using System.Security.Cryptography;
using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using Microsoft.Data.Sqlite;
using OpenCvSharp;

namespace ArView.Cloud.Storage;

/// <summary>
/// The target database, one SQLite file. A target's features are computed once, when it is added,
/// from its image reduced to tracking resolution; that image is what the database keeps. The file is
/// in WAL mode so that a running service reads while another process adds targets. All values reach
/// SQL as parameters. One instance serialises its own use of its connection.
/// </summary>
public sealed class TargetDatabase : ITargetStore
{
    /// <summary>
    /// Written into the file header when the schema is created; Initialise refuses a file that has
    /// content but not this number.
    /// </summary>
    private const long ApplicationId = 0x41524344; // "ARCD"
    /// <summary>
    /// Kept in the file as user_version and compared for equality, so a higher and a lower number
    /// are both refused. Raising it shuts out every existing file unless Initialise also learns to
    /// convert them.
    /// </summary>
    private const int SchemaVersion = 1;

    /// <summary>A tracking image's short side must keep the smallest picture's 16 pixels (at most 40:1 at 640).</summary>
    private const int MinTrackingSide = 16;

    /// <summary>
    /// Owned by this instance: opened in Open, closed in Dispose, and used only under _gate once
    /// the constructor has run.
    /// </summary>
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Held for a whole command, including reading its rows, so two threads never interleave on the
    /// connection. Other processes are held off by SQLite's own file locks, not by this.
    /// </summary>
    private readonly Lock _gate = new();

    /// <summary>
    /// Takes over a connection that is already open and has passed Initialise.
    /// </summary>
    private TargetDatabase(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
    }

    public string Path { get; }

    public string Description => Path;

    /// <summary>Opens the database file, creating an empty one if there is none.</summary>
    /// <exception cref="TargetDatabaseException">The file cannot be opened, or is not a target database.</exception>
    public static TargetDatabase Open(string path)
    {
        // Qualified because the Path property hides System.IO.Path inside this class. The full
        // path keeps messages and the Path property independent of later changes of the working
        // directory.
        string full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full))
            throw new TargetDatabaseException($"{full} is a folder, not a target database");
        // SQLite creates a missing file but not a missing folder; checking here gives a message
        // that names the cause. The folder is null only for a root, which the check above has
        // already refused.
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            throw new TargetDatabaseException($"the folder of the target database {full} does not exist");
        // Without pooling, disposing the connection really closes the file instead of parking the
        // handle for reuse. The timeout is in seconds and covers waiting on another process's
        // lock.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        };
        var connection = new SqliteConnection(builder.ToString());
        // Until the constructor takes the connection, this method must dispose it on every
        // failure. SQLite errors are wrapped so that callers see one exception type; the refusals
        // thrown by Initialise already have it and pass through the second catch unchanged.
        try
        {
            connection.Open();
            Initialise(connection, full);
            return new TargetDatabase(full, connection);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new TargetDatabaseException($"cannot open the target database {full}: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Sorts the file into one of three cases: no tables and application id 0 is a new file and
    /// gets the schema; our id with our version is accepted; the rest is refused. A foreign
    /// database with id 0 and three tables therefore falls through to the refusal and is not
    /// mistaken for a new file.
    /// </summary>
    private static void Initialise(SqliteConnection connection, string path)
    {
        // Comes first because the statements after it may already meet a lock held by another
        // process; the value is in milliseconds.
        Execute(connection, "PRAGMA busy_timeout = 10000");
        long appId = Scalar<long>(connection, "PRAGMA application_id");
        long tables = Scalar<long>(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table'");
        if (appId == 0 && tables == 0)
        {
            // SQLite cannot switch to WAL inside a transaction, so this precedes BeginTransaction.
            // The mode is recorded in the file and persists.
            Execute(connection, "PRAGMA journal_mode = WAL");
            using SqliteTransaction tx = connection.BeginTransaction();
            // The header numbers and both tables commit together: if creation is cut short, the
            // file still looks new and the next Open starts again. The seq column records the
            // order of adding, which List and LoadForIndex sort by. The UNIQUE name is compared
            // byte for byte, so "Poster" and "poster" are two names.
            Execute(connection, $"""
                PRAGMA application_id = {ApplicationId};
                PRAGMA user_version = {SchemaVersion};
                CREATE TABLE targets(
                    seq INTEGER PRIMARY KEY AUTOINCREMENT,
                    id TEXT NOT NULL UNIQUE,
                    name TEXT NOT NULL UNIQUE,
                    width REAL NOT NULL,
                    height REAL NOT NULL,
                    image BLOB NOT NULL,
                    image_width INTEGER NOT NULL,
                    image_height INTEGER NOT NULL,
                    features BLOB NOT NULL,
                    feature_count INTEGER NOT NULL,
                    rating INTEGER NOT NULL,
                    metadata TEXT NOT NULL,
                    active INTEGER NOT NULL,
                    added TEXT NOT NULL);
                CREATE TABLE settings(key TEXT PRIMARY KEY, value TEXT NOT NULL);
                """, tx);
            tx.Commit();
            // Applies to this connection only, so both paths through this method set it. It has to
            // wait for the commit, since SQLite refuses to change it inside a transaction.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            return;
        }
        // Both refusals come before the journal mode is set, because that would write to a file
        // which is not ours.
        if (appId != ApplicationId)
            throw new TargetDatabaseException($"{path} is an SQLite file but not a target database");
        long version = Scalar<long>(connection, "PRAGMA user_version");
        if (version != SchemaVersion)
            throw new TargetDatabaseException($"{path} has target database schema {version}; this build reads schema {SchemaVersion}");
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");
    }

    /// <summary>
    /// Adds a target: the image (any format OpenCV decodes) is reduced to tracking resolution and its
    /// features computed; the height follows from the printed width and the image's aspect.
    /// </summary>
    /// <exception cref="TargetRejectedException">The image, name or width is unusable, or the name is taken.</exception>
    public TargetInfo Add(byte[] image, string name, double width, string metadata, bool active) =>
        Insert(Prepare(image, name, width, metadata, active));

    /// <summary>
    /// Checks a new target and computes what every store keeps of it: the tracking image, its features
    /// and rating, a fresh id. Shared with the other stores so that all add targets alike. The name is
    /// normalised (<see cref="TargetNames.Normalize"/>); the picture's size is read from its header and
    /// checked before anything is decoded.
    /// </summary>
    /// <exception cref="TargetRejectedException">The image, name, width or metadata is unusable.</exception>
    public static PreparedTarget Prepare(byte[] image, string name, double width, string metadata, bool active)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(metadata);
        // From here on the normalised name is used, so the UNIQUE column compares stored forms and
        // two spellings of one text collide.
        name = TargetNames.Normalize(name);
        // IsFinite is needed for NaN, which is neither <= 0 nor > 1000 and would pass the two
        // comparisons.
        if (!double.IsFinite(width) || width <= 0 || width > 1000)
            throw new TargetRejectedException(ErrorCodes.BadRequest, "the printed width must be a positive number of metres");
        TargetLimits.CheckMetadata(metadata);
        TargetLimits.CheckPicture(image);

        using Mat decoded = DecodeColor(image);
        using Mat tracking = ToTrackingResolution(decoded);
        // Catches long strips that pass the 16-pixel check in DecodeColor and become too thin only
        // when reduced. With a long side of 640, a 4000 x 80 picture becomes 640 x 13 and is
        // refused, while 4000 x 100 becomes 640 x 16 and passes.
        if (Math.Min(tracking.Width, tracking.Height) < MinTrackingSide)
            throw new TargetRejectedException(ErrorCodes.ImageTooThin,
                $"the image is too thin: reduced to tracking resolution ({tracking.Width} x {tracking.Height}) its short side is under {MinTrackingSide} pixels");
        using var gray = new Mat();
        Cv2.CvtColor(tracking, gray, ColorConversionCodes.BGR2GRAY);
        // Features come from the pixels before JPEG compression. Computing them again from the
        // stored image could give slightly different ones.
        TargetFeatures features = RecognitionFeatureExtractor.ExtractTarget(gray);
        int rating = TrackingRating.FromFeatures(features, tracking.Width, tracking.Height);
        byte[] encoded = tracking.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 92));
        // Uses the decoded size, because rounding in the reduced one shifts the aspect. For a 3000
        // x 1999 picture 0.2 m wide this gives 0.13327 m; from 640 x 426 it would be 0.13313 m.
        // The double comes first, so no step is an integer division.
        double height = width * decoded.Height / decoded.Width;
        // 32 lower-case hex digits. TargetShard.ShardOf reads the first 8 as a number to choose
        // the shard, so they must stay evenly spread: an id starting 80000000 falls in shard 3 of
        // 4.
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return new PreparedTarget(
            new TargetInfo(id, name, metadata, width, height, rating, active, tracking.Width, tracking.Height, features.Count),
            encoded, features.Serialize())
        {
            FaceOnCount = features.FaceOnCount,
        };
    }

    /// <summary>
    /// Writes the row as given, without repeating the checks of Prepare, and returns the same Info.
    /// </summary>
    public TargetInfo Insert(PreparedTarget target)
    {
        TargetInfo info = target.Info;
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = """
                INSERT INTO targets(id, name, width, height, image, image_width, image_height, features,
                                    feature_count, rating, metadata, active, added)
                VALUES ($id, $name, $width, $height, $image, $iw, $ih, $features, $fc, $rating, $metadata, $active, $added)
                """;
            cmd.Parameters.AddWithValue("$id", info.Id);
            cmd.Parameters.AddWithValue("$name", info.Name);
            cmd.Parameters.AddWithValue("$width", info.Width);
            cmd.Parameters.AddWithValue("$height", info.Height);
            cmd.Parameters.AddWithValue("$image", target.TrackingJpeg);
            cmd.Parameters.AddWithValue("$iw", info.ImageWidth);
            cmd.Parameters.AddWithValue("$ih", info.ImageHeight);
            cmd.Parameters.AddWithValue("$features", target.Features);
            cmd.Parameters.AddWithValue("$fc", info.FeatureCount);
            cmd.Parameters.AddWithValue("$rating", info.TrackingRating);
            cmd.Parameters.AddWithValue("$metadata", info.Metadata);
            cmd.Parameters.AddWithValue("$active", info.Active ? 1 : 0);
            cmd.Parameters.AddWithValue("$added", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            // Error 19 is SQLite's constraint failure. With 128-bit random ids the collision to
            // expect is the name. Letting the UNIQUE column decide, rather than a SELECT
            // beforehand, leaves no gap in which another process could take the name.
            try
            {
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                throw new TargetRejectedException(ErrorCodes.NameTaken, $"a target named \"{info.Name}\" already exists");
            }
        }
        return info;
    }

    public IReadOnlyList<TargetInfo> List()
    {
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = $"SELECT {InfoColumns} FROM targets ORDER BY seq";
            return ReadInfos(cmd);
        }
    }

    public TargetInfo? Find(string id)
    {
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            // The id is UNIQUE, so at most one row comes back; an unknown id gives an empty list.
            cmd.CommandText = $"SELECT {InfoColumns} FROM targets WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            return ReadInfos(cmd).FirstOrDefault();
        }
    }

    public bool Remove(string id)
    {
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = "DELETE FROM targets WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            // The number of rows deleted, so an unknown id, or a second removal of the same one,
            // gives false.
            return cmd.ExecuteNonQuery() > 0;
        }
    }

    public bool SetActive(string id, bool active)
    {
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = "UPDATE targets SET active = $active WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$active", active ? 1 : 0);
            // SQLite counts the rows matched, not the values altered: setting a flag to the value
            // it already has still returns true, and false means there is no such id.
            return cmd.ExecuteNonQuery() > 0;
        }
    }

    public bool SetMetadata(string id, string metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        // The same limit as in Prepare, so an update cannot store more than an add could.
        TargetLimits.CheckMetadata(metadata);
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = "UPDATE targets SET metadata = $metadata WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$metadata", metadata);
            return cmd.ExecuteNonQuery() > 0;
        }
    }

    /// <summary>A suspended database still answers handshakes, but refuses recognition queries.</summary>
    public bool Suspended
    {
        get
        {
            lock (_gate)
            {
                using SqliteCommand cmd = _connection.CreateCommand();
                cmd.CommandText = "SELECT value FROM settings WHERE key = 'suspended'";
                // A new file has no such row; the scalar is then null and the store counts as not
                // suspended. Only the exact text "1" means suspended.
                return cmd.ExecuteScalar() is "1";
            }
        }
        set
        {
            lock (_gate)
            {
                using SqliteCommand cmd = _connection.CreateCommand();
                // An upsert, because the row does not exist until the flag is first set.
                cmd.CommandText = "INSERT INTO settings(key, value) VALUES ('suspended', $v) ON CONFLICT(key) DO UPDATE SET value = $v";
                cmd.Parameters.AddWithValue("$v", value ? "1" : "0");
                cmd.ExecuteNonQuery();
            }
        }
    }

    // Revoked sessions live in the settings table under this prefix: no schema change, and stores of
    // older builds keep working.
    internal const string RevokedSessionPrefix = "revoked-session:";

    /// <summary>
    /// Each call first clears out revocations whose expiry has passed, which keeps the settings
    /// table from growing without end, and then records the new one.
    /// </summary>
    public void RevokeSession(string session, DateTimeOffset expiry)
    {
        lock (_gate)
        {
            using SqliteCommand prune = _connection.CreateCommand();
            // The pattern repeats RevokedSessionPrefix, so the two must change together; it leaves
            // the 'suspended' row alone. Values are Unix seconds held as text, hence the cast. At
            // second 1000 an entry of 999 goes and one of 1000 stays.
            prune.CommandText = "DELETE FROM settings WHERE key LIKE 'revoked-session:%' AND CAST(value AS INTEGER) < $now";
            prune.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            prune.ExecuteNonQuery();
            using SqliteCommand cmd = _connection.CreateCommand();
            // Revoking a session again keeps the expiry recorded first.
            cmd.CommandText = "INSERT INTO settings(key, value) VALUES ($k, $v) ON CONFLICT(key) DO NOTHING";
            cmd.Parameters.AddWithValue("$k", RevokedSessionPrefix + session);
            cmd.Parameters.AddWithValue("$v", expiry.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Tests only that the row exists and does not look at its expiry, so an expired revocation
    /// still answers true until a later RevokeSession prunes it.
    /// </summary>
    public bool SessionRevoked(string session)
    {
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM settings WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", RevokedSessionPrefix + session);
            return cmd.ExecuteScalar() is not null;
        }
    }

    /// <summary>
    /// A number that changes whenever another connection (another process included) has committed a
    /// change to the file since the last call; polled by the service to pick up outside changes.
    /// </summary>
    public long DataVersion()
    {
        // Commits made through this instance do not move the number, so a poller has to account
        // for those itself. It has meaning only in comparison with an earlier value from the same
        // connection.
        lock (_gate)
            return Scalar<long>(_connection, "PRAGMA data_version");
    }

    /// <summary>The active flag of every target, keyed by id.</summary>
    public Dictionary<string, bool> ActiveFlags()
    {
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            // Reads no blobs, so it is cheap enough to compare whole sets: an id missing from one
            // side was added or removed, a differing flag was switched.
            cmd.CommandText = "SELECT id, active FROM targets";
            using SqliteDataReader r = cmd.ExecuteReader();
            var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
            while (r.Read())
                flags[r.GetString(0)] = r.GetInt64(1) != 0;
            return flags;
        }
    }

    /// <summary>Targets with their stored features, for the recognition index; null ids means all.</summary>
    public List<(TargetInfo Info, TargetFeatures Features)> LoadForIndex(IReadOnlyCollection<string>? ids = null)
    {
        // With ids given, the result follows their order: an unknown id is skipped silently, a
        // repeated one appears twice, and an empty collection gives an empty list. The lock is
        // held while features are deserialised, so other calls wait for a full load.
        var result = new List<(TargetInfo, TargetFeatures)>();
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            if (ids is null)
            {
                cmd.CommandText = $"SELECT {InfoColumns}, features FROM targets ORDER BY seq";
                Read(cmd);
            }
            else
            {
                cmd.CommandText = $"SELECT {InfoColumns}, features FROM targets WHERE id = $id";
                // One command serves every id; only the parameter's value changes between runs.
                SqliteParameter p = cmd.Parameters.Add("$id", SqliteType.Text);
                foreach (string id in ids)
                {
                    p.Value = id;
                    Read(cmd);
                }
            }
        }
        return result;

        // Appends to the outer result and disposes its reader before returning, so that the
        // command can run again for the next id.
        void Read(SqliteCommand cmd)
        {
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                // One damaged row fails the whole load instead of being left out. The reader still
                // stands on that row, and column 0 is the id because InfoColumns starts with it.
                try
                {
                    result.Add((ReadInfo(r), TargetFeatures.Deserialize((byte[])r["features"])));
                }
                catch (InvalidDataException e)
                {
                    throw new TargetDatabaseException($"target {r.GetString(0)} in {Path} has damaged features: {e.Message}", e);
                }
            }
        }
    }

    /// <summary>
    /// Returns null for an unknown id. The media type is fixed because Prepare encodes every image
    /// as JPEG; the width and height are the printed size in metres, not pixels.
    /// </summary>
    public TrackingImage? GetTrackingImage(string id)
    {
        lock (_gate)
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT image, width, height FROM targets WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            using SqliteDataReader r = cmd.ExecuteReader();
            if (!r.Read())
                return null;
            return new TrackingImage(id, (byte[])r["image"], "image/jpeg", r.GetDouble(1), r.GetDouble(2));
        }
    }

    public void Dispose()
    {
        // Waits for a command running on another thread before closing the connection under it.
        lock (_gate)
            _connection.Dispose();
    }

    /// <summary>
    /// ReadInfo reads these by position, so the order here and the indexes there must change
    /// together. LoadForIndex adds features after them and reads that column by name.
    /// </summary>
    private const string InfoColumns = "id, name, metadata, width, height, rating, active, image_width, image_height, feature_count";

    /// <summary>
    /// The caller must hold _gate, since the reader runs on the shared connection.
    /// </summary>
    private static List<TargetInfo> ReadInfos(SqliteCommand cmd)
    {
        using SqliteDataReader r = cmd.ExecuteReader();
        var list = new List<TargetInfo>();
        while (r.Read())
            list.Add(ReadInfo(r));
        return list;
    }

    private static TargetInfo ReadInfo(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetDouble(3), r.GetDouble(4),
        r.GetInt32(5), r.GetInt64(6) != 0, r.GetInt32(7), r.GetInt32(8), r.GetInt32(9));

    /// <summary>
    /// Returns a three-channel BGR picture whatever the source holds, as the grey conversion in
    /// Prepare requires. The caller disposes it.
    /// </summary>
    private static Mat DecodeColor(byte[] image)
    {
        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(image, ImreadModes.Color);
        }
        catch (OpenCVException)
        {
            // Undecodable data shows up either as an exception or as an empty Mat; turning the
            // first into the second leaves one check for both.
            decoded = new Mat();
        }
        if (decoded.Empty() || decoded.Width < 16 || decoded.Height < 16)
        {
            decoded.Dispose();
            throw new TargetRejectedException(ErrorCodes.NotAnImage, "the target image is not a picture that can be decoded (at least 16 × 16 pixels)");
        }
        return decoded;
    }

    /// <summary>
    /// Only ever shrinks: a picture already within the limit keeps its size. It is cloned even
    /// then, so that Prepare owns two separate Mats and can dispose both.
    /// </summary>
    private static Mat ToTrackingResolution(Mat image)
    {
        int longSide = Math.Max(image.Width, image.Height);
        if (longSide <= RecognitionFeatureExtractor.TrackingLongSide)
            return image.Clone();
        double scale = (double)RecognitionFeatureExtractor.TrackingLongSide / longSide;
        var resized = new Mat();
        // With a limit of 640, a 4000 x 3000 picture has scale 0.16 and becomes 640 x 480. Max
        // keeps a side from rounding to 0, which Resize would refuse. Area interpolation averages
        // the pixels it merges, so fine detail does not turn into false patterns for the feature
        // extractor.
        Cv2.Resize(image, resized, new Size(Math.Max(1, (int)Math.Round(image.Width * scale)),
            Math.Max(1, (int)Math.Round(image.Height * scale))), 0, 0, InterpolationFlags.Area);
        return resized;
    }

    /// <summary>
    /// The SQL may hold several statements, and all are run. While a transaction is open on the
    /// connection it must be passed here, or the provider refuses to run the command.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        // SQLite hands integers back as long; the conversion fits them to T. The query must yield
        // a value, since a null cannot be converted to a value type and throws.
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }
}
