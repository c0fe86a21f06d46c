using System.Text.Json;

namespace ArView.Cloud.Keys;

/// <summary>
/// Reads the service's key pairs from a JSON config file or from the environment. A config file must
/// be readable by its owner only: keys that the group or others could read are refused, not used.
/// Error messages name the setting that is wrong, never a key's value.
/// </summary>
public static class KeyConfig
{
    public const string ConfigVariable = "ARCLOUD_CONFIG";
    public const string AccessKeyVariable = "ARCLOUD_ACCESS_KEY";
    public const string SecretKeyVariable = "ARCLOUD_SECRET_KEY";
    public const string ServerAccessKeyVariable = "ARCLOUD_SERVER_ACCESS_KEY";
    public const string ServerSecretKeyVariable = "ARCLOUD_SERVER_SECRET_KEY";

    private const UnixFileMode OthersMask =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Both pairs, as <c>arcloud serve</c> needs them.</summary>
    public static ServiceKeys LoadServiceKeys(string? configPath, Func<string, string?> environment)
    {
        Dictionary<string, string?> values = Read(configPath, environment, out string source);
        return new ServiceKeys(
            Pair(values, "accessKey", "secretKey", source, AccessKeyVariable, SecretKeyVariable),
            Pair(values, "serverAccessKey", "serverSecretKey", source, ServerAccessKeyVariable, ServerSecretKeyVariable));
    }

    /// <summary>The management pair only, as the CLI needs it to talk to a running service.</summary>
    public static CloudKeys LoadServerKeys(string? configPath, Func<string, string?> environment)
    {
        Dictionary<string, string?> values = Read(configPath, environment, out string source);
        return Pair(values, "serverAccessKey", "serverSecretKey", source, ServerAccessKeyVariable, ServerSecretKeyVariable);
    }

    /// <summary>
    /// The target store named by the config file's "store" (a PostgreSQL address or connection string,
    /// which may carry the password, the file being owner-only) and its "storePassword"; nulls when no
    /// config file is set or it names no store.
    /// </summary>
    public static (string? Store, string? Password) LoadStoreSetting(string? configPath, Func<string, string?> environment)
    {
        configPath ??= environment(ConfigVariable);
        if (string.IsNullOrEmpty(configPath))
            return (null, null);
        Dictionary<string, string?> values = ReadFile(configPath);
        values.TryGetValue("store", out string? store);
        values.TryGetValue("storePassword", out string? password);
        return (string.IsNullOrWhiteSpace(store) ? null : store, string.IsNullOrEmpty(password) ? null : password);
    }

    /// <summary>Writes a new config file with fresh pairs, owner-only from its creation.</summary>
    public static ServiceKeys WriteNewConfig(string path)
    {
        ServiceKeys keys = ServiceKeys.NewRandom();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        string json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["accessKey"] = keys.Client.AccessKey,
            ["secretKey"] = keys.Client.SecretKey,
            ["serverAccessKey"] = keys.Server.AccessKey,
            ["serverSecretKey"] = keys.Server.SecretKey,
        }, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            // No byte-order mark: plain JSON readers refuse one (reading below accepts files with one).
            using var writer = new StreamWriter(path, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false), options);
            writer.Write(json);
            writer.Write('\n');
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new KeyConfigException($"{path} already exists; it was left unchanged ({e.Message})");
        }
        return keys;
    }

    private static Dictionary<string, string?> Read(string? configPath, Func<string, string?> environment, out string source)
    {
        configPath ??= environment(ConfigVariable);
        if (!string.IsNullOrEmpty(configPath))
        {
            source = $"config file {configPath}";
            return ReadFile(configPath);
        }
        source = "environment";
        return new Dictionary<string, string?>
        {
            ["accessKey"] = environment(AccessKeyVariable),
            ["secretKey"] = environment(SecretKeyVariable),
            ["serverAccessKey"] = environment(ServerAccessKeyVariable),
            ["serverSecretKey"] = environment(ServerSecretKeyVariable),
        };
    }

    private static Dictionary<string, string?> ReadFile(string path)
    {
        if (!File.Exists(path))
            throw new KeyConfigException($"config file {path} does not exist");
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(path);
            if ((mode & OthersMask) != 0)
                throw new KeyConfigException(
                    $"config file {path} can be read or changed by others (mode {Convert.ToString((int)mode, 8)}); " +
                    $"keys there are not used. Make it owner-only: chmod 600 {path}");
        }
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string?>>(File.ReadAllText(path))
                ?? throw new KeyConfigException($"config file {path} is empty");
        }
        catch (JsonException e)
        {
            throw new KeyConfigException($"config file {path} is not a JSON object of key names to texts (line {e.LineNumber + 1})");
        }
    }

    private static CloudKeys Pair(Dictionary<string, string?> values, string accessName, string secretName,
        string source, string accessVariable, string secretVariable)
    {
        values.TryGetValue(accessName, out string? access);
        values.TryGetValue(secretName, out string? secret);
        bool fromFile = source.StartsWith("config", StringComparison.Ordinal);
        string accessLabel = fromFile ? $"\"{accessName}\"" : accessVariable;
        string secretLabel = fromFile ? $"\"{secretName}\"" : secretVariable;
        if (string.IsNullOrEmpty(access) || string.IsNullOrEmpty(secret))
            throw new KeyConfigException($"no keys configured: {accessLabel} and {secretLabel} must both be set in the {source}");
        if (!CloudKeys.IsWellFormed(access))
            throw new KeyConfigException($"{accessLabel} in the {source} is not 40 lower-case hexadecimal characters");
        if (!CloudKeys.IsWellFormed(secret))
            throw new KeyConfigException($"{secretLabel} in the {source} is not 40 lower-case hexadecimal characters");
        return new CloudKeys(access, secret);
    }
}
