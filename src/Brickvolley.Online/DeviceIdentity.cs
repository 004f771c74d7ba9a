using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brickvolley.Online;

/// <summary>
/// This device's credential: an id and a 256-bit random secret made once, kept in its own file in the profile
/// folder that only the owner can read. It never goes into the profile or the cloud record.
/// </summary>
public sealed class DeviceIdentity
{
    public const string FileName = "device-identity.json";

    public string DeviceId { get; private init; } = "";
    public string Secret { get; private init; } = "";
    /// <summary>True once a sign-in succeeded on this device and no sign-out followed.</summary>
    public bool SignedIn { get => Volatile.Read(ref _signedIn); private set => Volatile.Write(ref _signedIn, value); }
    bool _signedIn;

    readonly string _path;

    DeviceIdentity(string path) => _path = path;

    /// <summary>Reads the file, or makes a new identity when it is missing or damaged (with a log line then).</summary>
    public static DeviceIdentity LoadOrCreate(string folder, Action<string> log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = JsonSerializer.Deserialize(File.ReadAllText(path), DeviceJson.Default.StoredIdentity);
                if (stored is { DeviceId.Length: >= 8 and <= 64, Secret.Length: 43 }
                    && stored.DeviceId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                    return new DeviceIdentity(path) { DeviceId = stored.DeviceId, Secret = stored.Secret, _signedIn = stored.SignedIn };
                log($"game services: the device identity in {path} is damaged; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log($"game services: the device identity in {path} could not be read ({e.GetType().Name}); making a new one");
        }
        var fresh = new DeviceIdentity(path)
        {
            DeviceId = "d-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)),
        };
        fresh.TrySave(log);
        return fresh;
    }

    readonly object _fileLock = new();

    /// <summary>
    /// Records the sign-in state at once and writes it in the background (the game thread never waits on the
    /// disk). Each write takes the state current when it runs, so the last one on disk is the last one set.
    /// </summary>
    public void SetSignedIn(bool signedIn, Action<string> log)
    {
        if (SignedIn == signedIn) return;
        SignedIn = signedIn;
        _ = Task.Run(() => TrySave(log));
    }

    void TrySave(Action<string> log)
    {
        lock (_fileLock) Save(log);
    }

    void Save(Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var s = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(s.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                JsonSerializer.Serialize(s, new StoredIdentity(DeviceId, Secret, SignedIn), DeviceJson.Default.StoredIdentity);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"game services: the device identity could not be written to {_path} ({e.GetType().Name})");
        }
    }

    internal sealed record StoredIdentity(string DeviceId, string Secret, bool SignedIn);
}

[JsonSerializable(typeof(DeviceIdentity.StoredIdentity))]
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
internal sealed partial class DeviceJson : JsonSerializerContext;
