/*
 * Turns a command line into one action on a target store, a running service or a set of keys, and
 * returns the process's exit code. RunAsync builds the command tree through Commands, stops on
 * parse errors, and otherwise lets the chosen command's action run. The actions run inside Guard
 * or GuardSync, which turn expected exceptions into one error line and a code. The add, list,
 * remove, set and import actions give OnTargetsAsync two delegates, one for an opened store and
 * one for an HTTP client, and it picks one from the options. The store, service and config options
 * are single objects shared by several commands, and the actions read their values back through
 * those same objects.
 */
using System.CommandLine;
using System.Globalization;
using ArView.Cloud.Import;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using Microsoft.Extensions.Logging;

namespace ArView.Cloud.Cli;

/// <summary>
/// The arcloud command line: serve, targets add|list|remove|check, db suspend|resume, keys new.
/// Exit codes: 0 done, 1 the command failed (the reason is on standard error), 2 bad usage.
/// </summary>
public static class ArCloudCli
{
    /// <summary>
    /// The writers go both to the commands and to the invocation settings, so the library's own
    /// text, such as help, lands in the same place as the commands' output. Environment variables
    /// are looked up through the delegate, which returns null for an unset one.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        var cli = new Commands(output, error, environment);
        ParseResult parsed = cli.Root.Parse(args);
        // Checked before InvokeAsync so that no action starts on a faulty command line, and so
        // that bad usage gives 2 with each message under the arcloud prefix.
        if (parsed.Errors.Count > 0)
        {
            foreach (System.CommandLine.Parsing.ParseError e in parsed.Errors)
                error.WriteLine($"arcloud: {e.Message}");
            error.WriteLine("arcloud: see arcloud --help");
            return 2;
        }
        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
    }

    private sealed class Commands
    {
        /// <summary>
        /// RunImportAsync compares this writer with Console.Out by reference, so wrapping it in
        /// another writer turns the progress bar into plain lines.
        /// </summary>
        private readonly TextWriter _out;
        private readonly TextWriter _err;
        private readonly Func<string, string?> _env;

        /// <summary>
        /// The option objects are also the keys by which values are read from a ParseResult, so a
        /// command must be given these instances and not equal copies. Reading one that a command
        /// does not have gives null: StoreLocation relies on this for --service under serve and db.
        /// </summary>
        private readonly Option<string?> _db = new("--db") { HelpName = "FILE", Description = "the target database file" };
        private readonly Option<string?> _service = new("--service") { HelpName = "URL", Description = "a running service's address, e.g. http://127.0.0.1:5000" };
        private readonly Option<string?> _store = new("--store") { HelpName = "LOCATION", Description = "a PostgreSQL target store, postgres://user@host:port/database (password from the config file, PGPASSWORD or ~/.pgpass, never here)" };
        private readonly Option<string?> _config = new("--config") { HelpName = "FILE", Description = "owner-only JSON file with the keys (default: ARCLOUD_CONFIG, then ARCLOUD_* key variables)" };

        public RootCommand Root { get; }

        /// <summary>
        /// The three fields must be set before the commands are built, because TargetsCommand
        /// passes their values to CheckCommand.Make at once and not when an action runs.
        /// </summary>
        public Commands(TextWriter output, TextWriter error, Func<string, string?> environment)
        {
            _out = output;
            _err = error;
            _env = environment;
            Root = new RootCommand("arcloud: the image target recognition service and its target database");
            Root.Add(ServeCommand());
            Root.Add(TargetsCommand());
            Root.Add(DbCommand());
            Root.Add(KeysCommand());
        }

        /// <summary>
        /// Starts the service and keeps the process alive until the service ends or the command is
        /// cancelled. This is the one command that falls back to a default database when no store
        /// is named.
        /// </summary>
        private Command ServeCommand()
        {
            var urls = new Option<string>("--urls") { HelpName = "URL", Description = "address to listen on", DefaultValueFactory = _ => "http://127.0.0.1:5000" };
            var minProtocol = new Option<int>("--min-protocol") { HelpName = "N", Description = "oldest client protocol accepted", DefaultValueFactory = _ => CloudProtocol.MinimumSupportedVersion };
            var trackingCache = new Option<string?>("--tracking-cache") { HelpName = "DIR", Description = "where a shared store's tracking images are kept for outages (default: under XDG_CACHE_HOME or ~/.cache)" };
            var shardOption = new Option<string?>("--shard") { HelpName = "I/N", Description = "index only shard I of N of the store's targets (by id range); a viewer queries every shard at once" };
            var command = new Command("serve", "run the recognition service") { _db, _store, urls, _config, minProtocol, trackingCache, shardOption };
            command.SetAction((p, cancel) => Guard(async () =>
            {
                TargetShard? shard = null;
                // The inner assignment runs only when --shard was given, so a null from Parse here
                // means bad text. Without the option the shard stays null and the targets are not
                // divided.
                if (p.GetValue(shardOption) is { } shardText && (shard = TargetShard.Parse(shardText, out string? shardError)) is null)
                    throw new UsageException(shardError!);
                // Keys are loaded before the store is chosen, so a key error ends the command
                // before DefaultDatabase can create a folder.
                ServiceKeys keys = KeyConfig.LoadServiceKeys(p.GetValue(_config), _env);
                (string db, bool fromConfig, string? password) = StoreLocation(p) ?? (DefaultDatabase(create: true), false, null);
                // The cache folder is the one from --tracking-cache, else a default derived from
                // the parsed description of a PostgreSQL location, else null for a database file.
                // StoreMayHoldPassword is true only for a location that came from the config file.
                await using RunningRecognitionService service = await RecognitionService.StartAsync(new RecognitionServiceOptions
                {
                    DatabasePath = db,
                    StoreMayHoldPassword = fromConfig,
                    StorePassword = password,
                    Keys = keys,
                    Url = p.GetValue(urls)!,
                    MinimumProtocol = p.GetValue(minProtocol),
                    TrackingCacheFolder = p.GetValue(trackingCache) ?? (PostgresLocation.Names(db)
                        ? TrackingImageCache.DefaultFolder(PostgresLocation.Parse(db, fromConfig, password).Description, _env)
                        : null),
                    Shard = shard,
                    LogLevel = LogLevel.Information,
                }, cancel);
                string part = shard is null ? "" : $" of shard {shard}";
                _out.WriteLine($"listening on {service.BaseUrl} ({service.Index.Count} targets{part}, database {service.DatabasePath})");
                // Flushed because the command now waits without end: a program reading the address
                // through a pipe would otherwise wait on buffered text.
                _out.Flush();
                try
                {
                    // The infinite delay exists only to be cancelled. WhenAny returns whichever
                    // task ended first without rethrowing its outcome, so a cancel leads on to the
                    // orderly stop below and exit code 0.
                    await Task.WhenAny(service.Completion, Task.Delay(Timeout.Infinite, cancel));
                }
                catch (OperationCanceledException)
                {
                }
                await service.StopAsync();
                return 0;
            }));
            return command;
        }

        private Command TargetsCommand()
        {
            var image = new Option<string>("--image") { HelpName = "PATH", Description = "the poster image (PNG or JPEG)", Required = true };
            var name = new Option<string>("--name") { HelpName = "NAME", Description = "the target's name, unique in the database", Required = true };
            var width = new Option<double>("--width") { HelpName = "METRES", Description = "printed width in metres", Required = true };
            var metadata = new Option<string?>("--metadata") { HelpName = "TEXT", Description = "metadata text, stored and returned unchanged" };
            var metadataFile = new Option<string?>("--metadata-file") { HelpName = "PATH", Description = "file whose text (UTF-8) is the metadata" };
            var inactive = new Option<bool>("--inactive") { Description = "store the target switched off: never recognised" };
            var keepDuplicate = new Option<bool>("--keep-duplicate") { Description = "add the picture even though it is recognised as an existing target" };
            var force = new Option<bool>("--force") { Description = "add a picture rated 0 (too little detail to be recognised)" };

            var add = new Command("add", "add a target; prints its id") { _db, _store, _service, _config, image, name, width, metadata, metadataFile, inactive, keepDuplicate, force };
            add.SetAction((p, cancel) => Guard(async () =>
            {
                // Metadata is required for a new target, from exactly one source. The test below
                // compares two null checks: with neither or both options given they are equal and
                // the usage error follows, with one given they differ.
                string? text = p.GetValue(metadata);
                string? textFile = p.GetValue(metadataFile);
                if ((text is null) == (textFile is null))
                    throw new UsageException("give exactly one of --metadata and --metadata-file");
                if (textFile is not null)
                    text = ReadFile(textFile, File.ReadAllText);
                // Read before OnTargetsAsync, so an unreadable picture stops the command before a
                // store is opened or a service is called, and both delegates use the same bytes.
                byte[] bytes = ReadFile(p.GetValue(image)!, File.ReadAllBytes);
                bool active = !p.GetValue(inactive);
                // Both ways end in the new target's id: the store is written through TargetAdder
                // in this process, while the service gets the picture as Base64 inside the
                // request.
                string id = await OnTargetsAsync(p,
                    db => TargetAdder.ForStore(db).Add(bytes, p.GetValue(name)!, p.GetValue(width), text!, active,
                        p.GetValue(keepDuplicate), p.GetValue(force)).Id,
                    async (client, c) => (await client.AddAsync(
                        new AddTargetRequest(p.GetValue(name), p.GetValue(width), text, active, Convert.ToBase64String(bytes),
                            p.GetValue(keepDuplicate), p.GetValue(force)), c)).Id,
                    cancel);
                _out.WriteLine(id);
                return 0;
            }));

            var list = new Command("list", "list the targets: id, name, width, height, rating, active, one per line, tab-separated") { _db, _store, _service, _config };
            list.SetAction((p, cancel) => Guard(async () =>
            {
                // Store rows are turned into the service's own record type so that one loop prints
                // both. ToList matters: OnTargetsAsync closes the store as soon as the delegate
                // returns, and a lazy query would then run too late.
                IReadOnlyList<TargetJson> targets = await OnTargetsAsync(p,
                    db => db.List().Select(t => new TargetJson(t.Id, t.Name, t.Metadata, t.Width, t.Height, t.TrackingRating, t.Active, t.FeatureCount)).ToList(),
                    (client, c) => client.ListAsync(c), cancel);
                foreach (TargetJson t in targets)
                {
                    // The invariant culture keeps the decimal point the same on every machine, for
                    // scripts that split the lines at tabs. At most four decimals are shown, so a
                    // width of 0.29704 prints as 0.297.
                    _out.WriteLine(string.Join('\t', t.Id, t.Name, t.Width.ToString("0.####", CultureInfo.InvariantCulture),
                        t.Height.ToString("0.####", CultureInfo.InvariantCulture), t.TrackingRating.ToString(CultureInfo.InvariantCulture),
                        t.Active ? "active" : "inactive"));
                }
                return 0;
            }));

            var id = new Argument<string>("ID") { Description = "the target's id" };
            var remove = new Command("remove", "remove a target") { _db, _store, _service, _config, id };
            remove.SetAction((p, cancel) => Guard(async () =>
            {
                string target = p.GetValue(id)!;
                // The zeros are only there because OnTargetsAsync must return a value. For a
                // store, Remove returning false means the id is unknown, which becomes an
                // exception and exit code 1.
                await OnTargetsAsync(p,
                    db => db.Remove(target) ? 0 : throw new CliException($"no target has the id {target}"),
                    async (client, c) =>
                    {
                        await client.RemoveAsync(target, c);
                        return 0;
                    }, cancel);
                return 0;
            }));

            var setId = new Argument<string>("ID") { Description = "the target's id" };
            // Nullable so that an absent option, which leaves the flag as it is, differs from
            // --active false.
            var setActive = new Option<bool?>("--active") { HelpName = "true|false", Description = "switch the target on or off" };
            var setMetadata = new Option<string?>("--metadata") { HelpName = "TEXT", Description = "new metadata text" };
            var setMetadataFile = new Option<string?>("--metadata-file") { HelpName = "PATH", Description = "file whose text (UTF-8) is the new metadata" };
            var set = new Command("set", "change a target's active flag or metadata") { _db, _store, _service, _config, setId, setActive, setMetadata, setMetadataFile };
            set.SetAction((p, cancel) => Guard(async () =>
            {
                string target = p.GetValue(setId)!;
                bool? active = p.GetValue(setActive);
                string? text = p.GetValue(setMetadata);
                string? textFile = p.GetValue(setMetadataFile);
                // Unlike add, neither option is required here, since the active flag may be the
                // only change.
                if (text is not null && textFile is not null)
                    throw new UsageException("give at most one of --metadata and --metadata-file");
                if (textFile is not null)
                    text = ReadFile(textFile, File.ReadAllText);
                // The tests are for null and not for empty text, so --metadata "" is a valid
                // change that stores empty metadata.
                if (active is null && text is null)
                    throw new UsageException("give --active true|false, --metadata or --metadata-file");
                await OnTargetsAsync(p,
                    db =>
                    {
                        // Metadata is set first, then the flag, and a part that was not asked for
                        // is skipped. An unknown id fails at the first requested change, so the
                        // second is not tried.
                        if ((text is not null && !db.SetMetadata(target, text)) || (active is { } a && !db.SetActive(target, a)))
                            throw new CliException($"no target has the id {target}");
                        return 0;
                    },
                    async (client, c) =>
                    {
                        // Both changes travel in one request, with null for the part that was not
                        // given.
                        await client.ChangeAsync(target, new ChangeTargetRequest(active, text), c);
                        return 0;
                    }, cancel);
                return 0;
            }));

            return new Command("targets", "manage the targets of a database file or of a running service") { add, list, remove, set, ImportCommand(), CheckCommand.Make(_out, _err, _env) };
        }

        /// <summary>
        /// Plans the import from the folder and manifest, then adds the pictures with several
        /// workers to a store or a service. A refused picture does not end the command: it is
        /// listed at the end and makes the exit code 1.
        /// </summary>
        private Command ImportCommand()
        {
            var folder = new Argument<string>("FOLDER") { Description = "the folder of pictures (PNG and JPEG)" };
            var manifest = new Option<string?>("--manifest") { HelpName = "CSV", Description = "file,name,width,metadata per picture, with that header; files relative to FOLDER" };
            var width = new Option<double?>("--width") { HelpName = "METRES", Description = "printed width of pictures the manifest gives none for (required without a manifest)" };
            var metadata = new Option<string>("--metadata") { HelpName = "TEXT", Description = "metadata of every picture without a manifest", DefaultValueFactory = _ => "" };
            var parallel = new Option<int>("--parallel") { HelpName = "N", Description = "pictures prepared at once", DefaultValueFactory = _ => Environment.ProcessorCount };
            var keepDuplicate = new Option<bool>("--keep-duplicate") { Description = "add pictures even when recognised as existing targets" };
            var force = new Option<bool>("--force") { Description = "add pictures rated 0 too" };
            var reportsFolder = ImportReports.FolderOption();
            var reportsQuick = ImportReports.QuickOption();
            var import = new Command("import", "add a folder's pictures; names already present are skipped, so a second run resumes; ends with each refused picture and why")
            {
                _db, _store, _service, _config, folder, manifest, width, metadata, parallel, keepDuplicate, force,
                reportsFolder, reportsQuick,
            };
            import.SetAction((p, cancel) => Guard(async () =>
            {
                // The plan is made before any store or service is touched. A bad argument counts
                // as usage (code 2) and gets the hint about --width, while an unreadable folder or
                // manifest counts as a failed command (code 1).
                TargetImport plan;
                try
                {
                    plan = TargetImport.Plan(p.GetValue(folder)!, p.GetValue(manifest), p.GetValue(width), p.GetValue(metadata)!);
                }
                catch (ArgumentException e)
                {
                    throw new UsageException(e.Message + " (--width)");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    throw new CliException(e.Message);
                }
                bool keep = p.GetValue(keepDuplicate), forced = p.GetValue(force);
                // Out-of-range values are adjusted and not rejected: 0 becomes 1 and 200 becomes
                // 64.
                int workers = Math.Clamp(p.GetValue(parallel), 1, 64);
                TargetImport.Outcome outcome = await OnTargetsAsync(p,
                    db =>
                    {
                        TargetAdder adder = TargetAdder.ForStore(db);
                        // Names are compared by exact characters, so "Poster" and "poster" are two
                        // targets. The set is taken once, before the first picture is added.
                        var names = db.List().Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
                        // The store delegate is synchronous, so the import is waited for here. It
                        // must finish before the delegate returns, because OnTargetsAsync then
                        // disposes the store that the adder is using.
                        return RunImportAsync(plan, names, workers, (item, image, c) =>
                        {
                            adder.Add(image, item.Name, item.Width, item.Metadata, active: true, keep, forced);
                            return Task.CompletedTask;
                        }, cancel).GetAwaiter().GetResult();
                    },
                    async (client, c) =>
                    {
                        var names = (await client.ListAsync(c)).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
                        return await RunImportAsync(plan, names, workers, async (item, image, c2) =>
                        {
                            try
                            {
                                await client.AddAsync(new AddTargetRequest(item.Name, item.Width, item.Metadata, true,
                                    Convert.ToBase64String(image), keep, forced), c2);
                            }
                            catch (CliException e)
                            {
                                // A failed call for one picture is restated as a rejection with
                                // the code REFUSED and the client's message. Only CliException is
                                // translated; other exceptions pass through as they are.
                                throw new TargetRejectedException("REFUSED", e.Message);
                            }
                        }, c);
                    }, cancel);
                _out.WriteLine($"added {outcome.Added}, skipped {outcome.Skipped} already present, refused {outcome.Refused.Count}");
                // One tab-separated line per refused picture; the reason is free text, so it is
                // quoted.
                foreach (TargetImport.Refusal r in outcome.Refused)
                    _out.WriteLine($"refused\t{r.File}\t{r.Code}\t{LogText.Quote(r.Reason)}");
                int unreported = 0;
                if (p.GetValue(reportsFolder) is { } reports)
                {
                    var refused = outcome.Refused.Select(r => r.File).ToHashSet(StringComparer.Ordinal);
                    // Only refused pictures are left out, so those skipped as already present are
                    // passed on for a report too.
                    unreported = await ImportReports.WriteAsync(plan.Items.Where(i => !refused.Contains(i.File)), p.GetValue(_db),
                        p.GetValue(_service) is { } s ? new Uri(s) : null, reports, p.GetValue(reportsQuick), _out, _err, _env, cancel);
                }
                // Success needs both counts to be zero: 99 pictures added and 1 refused still
                // gives 1, as does a report that was not made.
                return outcome.Refused.Count == 0 && unreported == 0 ? 0 : 1;
            }));
            return import;
        }

        /// <summary>Runs an import with a progress bar on a terminal, and a plain line every tenth of the way otherwise.</summary>
        private async Task<TargetImport.Outcome> RunImportAsync(TargetImport plan, IReadOnlySet<string> names, int workers,
            TargetImport.AddOne add, CancellationToken cancel)
        {
            int total = plan.Items.Count, done = 0;
            // The bar is drawn on the console directly and not through _out, so it is used only
            // when _out is the console itself and is not redirected.
            if (ReferenceEquals(_out, Console.Out) && !Console.IsOutputRedirected)
            {
                TargetImport.Outcome? outcome = null;
                await Spectre.Console.AnsiConsole.Progress().StartAsync(async context =>
                {
                    // The maximum is at least 1 so that an empty plan still has a valid bar, and
                    // setting the value to the maximum afterwards shows it full in that case too.
                    Spectre.Console.ProgressTask bar = context.AddTask("importing", maxValue: Math.Max(1, total));
                    outcome = await plan.RunAsync(add, names, workers, (_, _) => bar.Increment(1), cancel);
                    bar.Value = bar.MaxValue;
                });
                // Not null here: the callback has set it, or its exception has already come out of
                // the await above.
                return outcome!;
            }
            // 250 pictures give a line every 25. Fewer than 10 would give a step of 0 and a
            // division by zero below, so the step is at least 1.
            int step = Math.Max(1, total / 10);
            var gate = new Lock();
            return await plan.RunAsync(add, names, workers, (_, _) =>
            {
                // Several workers may report at once. The value returned by the increment is used,
                // not a fresh read of the counter, so no two calls see the same number and no step
                // is missed or printed twice.
                int now = Interlocked.Increment(ref done);
                if (now % step == 0)
                {
                    lock (gate)
                        _out.WriteLine($"imported {now} of {total}");
                }
            }, cancel);
        }

        private Command DbCommand()
        {
            var suspend = new Command("suspend", "suspend the database: the service refuses queries until it is resumed") { _db, _store, _config };
            suspend.SetAction(p => GuardSync(() => SetSuspended(p, true)));
            var resume = new Command("resume", "resume a suspended database") { _db, _store, _config };
            resume.SetAction(p => GuardSync(() => SetSuspended(p, false)));
            return new Command("db", "database settings") { suspend, resume };
        }

        /// <summary>
        /// The flag is stored in the database itself, so these commands take no --service. There is
        /// no default database here: StoreLocation returning null is a usage error.
        /// </summary>
        private int SetSuspended(ParseResult p, bool suspended)
        {
            (string location, bool fromConfig, string? password) = StoreLocation(p)
                ?? throw new UsageException("--db FILE or --store LOCATION is required");
            using ITargetStore db = TargetStores.Open(location, fromConfig, password);
            db.Suspended = suspended;
            return 0;
        }

        private Command KeysCommand()
        {
            var write = new Option<string?>("--write-config") { HelpName = "FILE", Description = "write a new owner-only config file with fresh client and server key pairs" };
            var @new = new Command("new", "print a fresh access key and secret key") { write };
            @new.SetAction(p => GuardSync(() =>
            {
                // With --write-config the secrets go only into the file and just its path is
                // printed. Without it, one pair is printed, the secret key included.
                if (p.GetValue(write) is { } path)
                {
                    KeyConfig.WriteNewConfig(path);
                    _out.WriteLine($"wrote {path} with fresh client and server key pairs");
                    return 0;
                }
                CloudKeys keys = CloudKeys.NewRandom();
                _out.WriteLine($"access key: {keys.AccessKey}");
                _out.WriteLine($"secret key: {keys.SecretKey}");
                return 0;
            }));
            return new Command("keys", "key pairs") { @new };
        }

        /// <summary>
        /// The store that --db, --store or the config file's "store" names, in that order; null when none
        /// does. Only a location from the (owner-only) config file may carry a password.
        /// </summary>
        private (string Location, bool FromConfig, string? Password)? StoreLocation(ParseResult p)
        {
            // With --db or --service the config file's store setting is not read at all. With
            // --store it is read for the password alone, and the returned location still counts as
            // not from the config. With none of them, the config's own store and password are
            // used.
            string? db = p.GetValue(_db);
            string? store = p.GetValue(_store);
            if (db is not null && store is not null)
                throw new UsageException("give one of --db FILE and --store LOCATION");
            (string? configured, string? password) = p.GetValue(_service) is null && (db is null || store is not null)
                ? KeyConfig.LoadStoreSetting(p.GetValue(_config), _env)
                : (null, null);
            if (db is not null)
                return (db, false, null);
            if (store is not null)
            {
                // Stops a file path given to --store with a hint at --db, before anything tries to
                // open it.
                if (!PostgresLocation.Names(store))
                    throw new UsageException("--store takes a PostgreSQL address, postgres://user@host:port/database; use --db for a file");
                return (store, false, password);
            }
            // Null leaves the choice to the caller: serve takes the default database, the others
            // report a usage error.
            return configured is null ? null : (configured, true, password);
        }

        private async Task<T> OnTargetsAsync<T>(ParseResult p, Func<ITargetStore, T> onDatabase,
            Func<ManagementClient, CancellationToken, Task<T>> onService, CancellationToken cancel)
        {
            // The store is looked up only without --service, so a store named in the config file
            // does not clash with a service address. The check below therefore looks at the two
            // options themselves.
            string? service = p.GetValue(_service);
            (string Location, bool FromConfig, string? Password)? store = service is null ? StoreLocation(p) : null;
            if ((p.GetValue(_db) is not null || p.GetValue(_store) is not null) && service is not null)
                throw new UsageException("give exactly one of --db FILE, --store LOCATION and --service URL");
            // The store is open only while the delegate runs, so the result must not depend on it
            // afterwards.
            if (store is { } s)
            {
                using ITargetStore database = TargetStores.Open(s.Location, s.FromConfig, s.Password);
                return onDatabase(database);
            }
            if (service is null)
                throw new UsageException("give exactly one of --db FILE, --store LOCATION and --service URL");
            // The scheme is checked as well because an address without one can still parse:
            // localhost:5000 is read as a URI with the scheme "localhost".
            if (!Uri.TryCreate(service, UriKind.Absolute, out Uri? url) || url.Scheme is not ("http" or "https"))
                throw new UsageException($"--service must be an http or https address, not \"{service}\"");
            // Managing targets takes the server keys. They are loaded only on this path, so work
            // on a store directly needs none.
            CloudKeys keys = KeyConfig.LoadServerKeys(p.GetValue(_config), _env);
            using var client = new ManagementClient(url, keys);
            return await onService(client, cancel);
        }

        /// <summary>
        /// Runs an action and turns the failures that Report knows into exit codes. When Report
        /// gives null the filter does not match, and the exception, a cancellation for instance,
        /// goes on to the caller.
        /// </summary>
        private async Task<int> Guard(Func<Task<int>> action)
        {
            try
            {
                return await action();
            }
            catch (Exception e) when (Report(e) is int code)
            {
                return code;
            }
        }

        /// <summary>
        /// The same for actions that await nothing. The filter runs before the action's using
        /// blocks are unwound, so the message is written before an open store is disposed.
        /// </summary>
        private int GuardSync(Func<int> action)
        {
            try
            {
                return action();
            }
            catch (Exception e) when (Report(e) is int code)
            {
                return code;
            }
        }

        /// <summary>
        /// Maps an exception to its exit code and prints its message, or returns null and prints
        /// nothing for a type it does not know. A new exception type meant for the user must be
        /// added here.
        /// </summary>
        private int? Report(Exception e)
        {
            int? code = e switch
            {
                UsageException => 2,
                CliException or KeyConfigException or TargetDatabaseException or TargetRejectedException => 1,
                IOException or UnauthorizedAccessException => 1,
                _ => null,
            };
            if (code is not null)
                _err.WriteLine($"arcloud: {e.Message}");
            return code;
        }

        private static T ReadFile<T>(string path, Func<string, T> read)
        {
            // Tested first because reading a folder as a file fails with an access error that does
            // not tell the user what is wrong; the message points to import instead.
            if (Directory.Exists(path))
                throw new CliException($"{path} is a folder, not a file (arcloud targets import FOLDER adds a folder's pictures)");
            try
            {
                return read(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Rethrown with the path as a CliException, so the user sees which of the given
                // files failed and the exit code is 1.
                throw new CliException($"cannot read {path}: {e.Message}");
            }
        }

        private string DefaultDatabase(bool create)
        {
            // An empty XDG_DATA_HOME counts as unset. With /data the result is
            // /data/arcloud/targets.db, otherwise it is .local/share/arcloud/targets.db under the
            // user's home.
            string data = _env("XDG_DATA_HOME") is { Length: > 0 } xdg
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            string folder = Path.Combine(data, "arcloud");
            // Makes missing parent folders too and does nothing when the folder exists, so the
            // first run can create its database file there.
            if (create)
                Directory.CreateDirectory(folder);
            return Path.Combine(folder, "targets.db");
        }
    }

    /// <summary>
    /// For rules between options that the parser cannot check, such as two options that exclude
    /// each other. Report gives it the same code 2 as a parse error.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
