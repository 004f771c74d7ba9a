/*
 * Supplies the one HMAC key of the process through Load, the only way to get an instance. A
 * configured key wins and the data folder is then left untouched; a bad one stops with an
 * exception instead of falling back to the file. Otherwise the key file is read, or made on first
 * use, so that tokens stay valid across restarts.
 */
using System.Security.Cryptography;

namespace Brickvolley.Server.Identity;

/// <summary>
/// The HMAC key that signs access tokens: the configured one, else a random key made once in the data folder and
/// readable by its owner only.
/// </summary>
public sealed class SigningKey
{
    public const string FileName = "signing.key";
    const int KeyBytes = 32;

    public byte[] Bytes { get; }

    SigningKey(byte[] bytes) => Bytes = bytes;

    public static SigningKey Load(ServerOptions options, ILogger logger)
    {
        if (options.SigningKey is { } configured)
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(configured.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("The configured signing key is not base64."); }
            if (bytes.Length < KeyBytes)
                throw new InvalidOperationException($"The configured signing key must be at least {KeyBytes} bytes.");
            return new SigningKey(bytes);
        }
        return new SigningKey(LoadOrCreateFile(options.ResolvedDataFolder, logger));
    }

    static byte[] LoadOrCreateFile(string folder, ILogger logger)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            // A longer file is used whole; a shorter one is replaced, after which tokens signed
            // with any earlier key no longer validate.
            if (existing.Length >= KeyBytes) return existing;
            logger.LogWarning("Signing key file {Path} is damaged ({Length} bytes); making a new one", path, existing.Length);
        }
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        // Written beside and moved in place, so a second process never reads half a key.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set at creation, so the file never exists with wider rights. The property is not
        // supported on Windows, hence the test.
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, fileOptions))
        {
            stream.Write(key);
            // The bytes must be on disk before the move makes them the live key.
            stream.Flush(flushToDisk: true);
        }
        try
        {
            // Looks again in case another process finished first: adopting its key lets both
            // accept each other's tokens.
            if (File.Exists(path) && File.ReadAllBytes(path) is { Length: >= KeyBytes } raced)
            {
                File.Delete(temp);
                return raced;
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temp file is gone, so this cleans up only when a step
            // above failed.
            if (File.Exists(temp)) File.Delete(temp);
        }
        logger.LogInformation("Made a new token-signing key in {Path}", path);
        return key;
    }
}
