using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brickvolley.Engine;

/// <summary>
/// The player's profile on disk: one small JSON document, {"ints":{..},"strings":{..},"version":1,"checksum":".."},
/// held in memory and rewritten whole and atomically on every change. The checksum is the SHA-256 (hex) of the
/// document without its checksum member, written compactly with object members in ordinal order, so it does not
/// depend on how a file happens to be laid out. One instance per folder: a lock file keeps a second one out.
/// Main thread only.
/// </summary>
public sealed class FileStore : IKeyValueStore, IStoreHealth, IDisposable
{
    public const string FileName = "profile.json";
    public const string LockFileName = "profile.lock";
    public const int CurrentVersion = 1;
    /// <summary>Larger files are refused on load, so no write may produce one.</summary>
    public const int MaxFileBytes = 1 << 20;
    private const int MaxDepth = 8;

    public readonly string folder;
    public readonly string path;
    private readonly string _tmpPath;
    private readonly string _bakPath;
    private FileStream? _lock;

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _payload = new(8192);
    private readonly byte[] _suffix = new byte[ChecksumSuffixLength];
    private Utf8JsonWriter? _writer;
    // Memory holds changes the disk does not (a save failed), so the next write must go out even if it changes nothing.
    private bool _dirty;
    // Loading had to recover from something; writing the clean profile back at once ends the recovery.
    private bool _rewrite;
    // Saves made so far, this one's included: the loader keeps the file with the highest.
    private long _generation;
    private int _batchDepth;
    private bool _pending;
    private bool _noBackupLogged;
    private (SortedDictionary<string, int> ints, SortedDictionary<string, string> strings)? _before;

    /// <summary>Successful writes since opening.</summary>
    public int saves { get; private set; }

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowDuplicateProperties = false,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    private static readonly JsonWriterOptions WriteOptions = new() { Indented = false };

    // ,"checksum":"<64 hex>"}
    private static readonly byte[] ChecksumPrefix = ",\"checksum\":\""u8.ToArray();
    private const int ChecksumSuffixLength = 13 + 64 + 2;

    private FileStore(string folder, FileStream lockFile)
    {
        this.folder = folder;
        path = Path.Combine(folder, FileName);
        _tmpPath = path + ".tmp";
        _bakPath = path + ".bak";
        _lock = lockFile;
    }

    // ---- where the profile lives ----

    /// <summary>The per-user data folder + "Brickvolley" (on Linux XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DefaultFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            // No home folder at all: better a profile next to where we were started than one at the filesystem root.
            root = Environment.CurrentDirectory;
            Log.Warn($"profile: the system names no per-user data folder; using {root}");
        }
        return Path.Combine(root, "Brickvolley");
    }

    /// <summary>The folder given by "--data DIR" (or "--data=DIR") among the command-line arguments, else <see cref="DefaultFolder"/>.</summary>
    public static string FolderFromArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith("--data=", StringComparison.Ordinal) && args[i].Length > 7) return args[i][7..];
            if (args[i] == "--data")
            {
                if (i + 1 < args.Count) return args[i + 1];
                Log.Warn("profile: --data needs a folder; using the default one");
            }
        }
        return DefaultFolder();
    }

    // ---- opening ----

    /// <summary>
    /// Opens (creating if needed) the profile in <paramref name="folder"/> and takes its lock. Fails, with a text for
    /// the player, when another instance holds the lock or the profile exists but cannot be read. Damaged files
    /// never make it fail: they are set aside and the backup, or an empty profile, is used.
    /// </summary>
    public static bool TryOpen(string folder, [NotNullWhen(true)] out FileStore? store, [NotNullWhen(false)] out string? error)
    {
        store = null;
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            if (File.Exists(full))
            {
                error = $"the profile folder {full} is a file, not a folder. Start with --data DIR to use another folder.";
                return false;
            }
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = IsReadOnlyDisk(e)
                ? $"the profile folder {folder} cannot be made: the disk it is on is read-only. {ElsewhereHint}"
                : $"cannot use the profile folder \"{folder}\": {e.Message}";
            return false;
        }

        var lockPath = Path.Combine(full, LockFileName);
        if (Unusable(full, lockPath, out error)) return false;
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (IsHeldByAnother(e))
        {
            error = $"the profile in {full} is in use by another running Brickvolley ({LockFileName} is locked). " +
                    "Close the other one first, or start this one with --data DIR to use a separate profile.";
            return false;
        }
        catch (Exception e) when (IsReadOnlyDisk(e))
        {
            error = $"the profile in {full} cannot be written: the disk it is on is read-only. {ElsewhereHint}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot open {lockPath}: {e.Message}";
            return false;
        }

        var s = new FileStore(full, lockFile);
        try
        {
            if (!s.Load(out error)) { s.Dispose(); return false; }
            if (s._rewrite) s.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s.Dispose();
            error = $"cannot read the profile in {full}: {e.Message}";
            return false;
        }
        store = s;
        return true;
    }

    private const string ElsewhereHint = "Start with --data DIR to keep the profile in a folder that can be written.";

    /// <summary>
    /// The files of the profile must be plain files: a FIFO or device would block or never end a read (or a write
    /// of the temporary file), and a folder where the profile or the lock should be is no profile at all.
    /// Checked before anything is opened; the game then names the file and what it is instead of waiting.
    /// </summary>
    private static bool Unusable(string full, string lockPath, [NotNullWhen(true)] out string? error)
    {
        var profile = Path.Combine(full, FileName);
        foreach (var file in new[] { profile, profile + ".tmp", profile + ".bak", lockPath })
        {
            var kind = LocalFile.KindOf(file, out var what);
            var blocks = kind == FileKind.Special || (kind == FileKind.Folder && (file == profile || file == lockPath));
            if (!blocks) continue;
            error = $"{file} is {what}, not a file, so the profile in {full} cannot be used. " +
                    "Move it out of the way, or start with --data DIR to use another folder.";
            return true;
        }
        error = null;
        return false;
    }

    /// <summary>A lock already taken: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.</summary>
    internal static bool IsHeldByAnother(Exception e)
        => e is IOException && e is not FileNotFoundException && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>EROFS on Unix (30), a write-protected medium on Windows.</summary>
    internal static bool IsReadOnlyDisk(Exception e)
        => e is IOException && e.HResult is 30 or unchecked((int)0x80070013);

    private enum Outcome { Missing, Loaded, Damaged }

    private sealed class Parsed
    {
        public readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
        public readonly List<string> notes = new();
        public long generation;
    }

    /// <summary>One file that may hold the profile.</summary>
    private sealed class Candidate
    {
        public required string file;
        /// <summary>Breaks a tie of generations: the temporary file is written last, the backup is the oldest.</summary>
        public required int rank;
        public Outcome outcome;
        public Parsed? parsed;
        public string reason = "";
        public string? aside;
    }

    private bool Load([NotNullWhen(false)] out string? error)
    {
        error = null;
        var main = new Candidate { file = path, rank = 1 };
        var tmp = new Candidate { file = _tmpPath, rank = 2 };
        var bak = new Candidate { file = _bakPath, rank = 0 };
        var all = new[] { main, tmp, bak };
        foreach (var c in all) c.outcome = Read(c.file, out c.parsed, out c.reason);

        Candidate? best = null;
        foreach (var c in all)
            if (c.outcome == Outcome.Loaded && (best == null || c.parsed!.generation > best.parsed!.generation
                    || (c.parsed!.generation == best.parsed!.generation && c.rank > best.rank)))
                best = c;

        // Damaged files are renamed, never deleted. A damaged temporary file beside a good profile is a save
        // that was cut before it finished: nothing in it was ever reported saved, and the next save replaces it.
        foreach (var c in all)
        {
            if (c.outcome != Outcome.Damaged) continue;
            if (c == tmp && main.outcome == Outcome.Loaded)
            {
                Log.Info($"profile: dropped an unfinished save ({_tmpPath}: {c.reason})");
                continue;
            }
            if (!SetAside(c.file, out c.aside, out error)) return false;
            Log.Error($"profile: {c.file} is damaged ({c.reason}); set aside as {c.aside}");
        }

        // A good file that loses only on the tie-break may hold different values: keep a copy before a save replaces it.
        foreach (var c in all)
            if (c != best && c.outcome == Outcome.Loaded && c.parsed!.generation == best!.parsed!.generation && !SameValues(c.parsed, best.parsed))
                KeepCopy(c.file, "it ties with the profile loaded but holds other values");

        var damaged = all.Where(c => c.aside != null).ToList();
        if (best == null)
        {
            if (damaged.Count > 0)
            {
                Log.Error(damaged.Count > 1
                    ? $"profile: no copy could be loaded; {(damaged.Count == 2 ? "both" : "all")} are kept ({string.Join(", ", damaged.Select(c => c.aside))}) and the game starts with an empty profile"
                    : $"profile: no copy could be loaded; the game starts with an empty profile (the damaged file is kept as {damaged[0].aside})");
                loadNotice = new StoreNotice(damaged.Select(c => (c.file, c.reason, c.aside!)).ToList(), null, startedEmpty: true);
            }
            return true;
        }

        Apply(best.parsed!, best.file);
        _generation = best.parsed!.generation;
        if (best == tmp)
        {
            // A save that was synced but not yet moved into place: finish it.
            if (main.outcome == Outcome.Loaded) Log.Info($"profile: finished a save that was cut short ({_tmpPath})");
            else Log.Warn($"profile: {FileName} is {(main.outcome == Outcome.Missing ? "missing" : "damaged")}; recovered the last save from {_tmpPath}");
            try
            {
                if (File.Exists(path)) File.Replace(_tmpPath, path, _bakPath, ignoreMetadataErrors: true);
                else File.Move(_tmpPath, path, overwrite: false);
                DirectorySync.Flush(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"profile: could not move {_tmpPath} into place ({e.Message}); it is written anew");
                _rewrite = true;
            }
        }
        else if (best == bak)
        {
            Log.Warn(main.outcome == Outcome.Loaded
                ? $"profile: the backup {_bakPath} is newer than {FileName}; loaded the backup"
                : $"profile: {FileName} is {(main.outcome == Outcome.Missing ? "missing" : "damaged")}; loaded the backup {_bakPath}");
            _rewrite = true;
        }
        if (damaged.Count > 0)
            loadNotice = new StoreNotice(damaged.Select(c => (c.file, c.reason, c.aside!)).ToList(), best.file, startedEmpty: false);
        return true;
    }

    private static bool SameValues(Parsed a, Parsed b)
        => a.ints.Count == b.ints.Count && a.strings.Count == b.strings.Count
           && a.ints.All(p => b.ints.TryGetValue(p.Key, out var v) && v == p.Value)
           && a.strings.All(p => b.strings.TryGetValue(p.Key, out var v) && v == p.Value);

    private void Apply(Parsed parsed, string source)
    {
        foreach (var (k, v) in parsed.ints) _ints[k] = v;
        foreach (var (k, v) in parsed.strings) _strings[k] = v;
        if (parsed.notes.Count == 0) return;
        foreach (var note in parsed.notes) Log.Warn($"profile: {source}: {note}");
        // The next save drops what could not be read; keep the file as it was so nothing goes without a trace.
        if (KeepCopy(source, "the next save drops what could not be read")) _rewrite = true;
    }

    private bool KeepCopy(string source, string why)
    {
        try
        {
            var copy = FreeName(path + ".kept");
            File.Copy(source, copy, overwrite: false);
            Log.Warn($"profile: kept a copy of {source} as it was, as {copy} ({why})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"profile: could not keep a copy of {source}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads and checks one profile file. Throws only when the file exists but cannot be read.</summary>
    private static Outcome Read(string file, out Parsed? parsed, out string reason)
    {
        parsed = null;
        reason = "";
        // The profile itself was checked on opening; a folder in the place of a backup or an unfinished save is
        // no candidate (saving reports that it cannot write there).
        if (Directory.Exists(file))
        {
            Log.Warn($"profile: {file} is a folder, not a file; it is left alone");
            return Outcome.Missing;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = fs.Length;
            if (length > MaxFileBytes) { reason = $"it is {length} bytes, over the {MaxFileBytes}-byte cap"; return Outcome.Damaged; }
            bytes = new byte[length];
            var n = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (n < bytes.Length) Array.Resize(ref bytes, n);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Outcome.Missing;
        }
        if (bytes.Length == 0) { reason = "it is empty"; return Outcome.Damaged; }

        try
        {
            using var doc = JsonDocument.Parse(bytes, ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "it is not a JSON object"; return Outcome.Damaged; }
            if (!root.TryGetProperty("checksum", out var sum) || sum.ValueKind != JsonValueKind.String)
            {
                reason = "it has no checksum";
                return Outcome.Damaged;
            }
            if (!string.Equals(sum.GetString(), Checksum(CanonicalPayload(root)), StringComparison.OrdinalIgnoreCase))
            {
                reason = "its checksum does not match its content";
                return Outcome.Damaged;
            }
            parsed = Interpret(root);
            return Outcome.Loaded;
        }
        catch (JsonException e)
        {
            reason = $"it does not parse: {e.Message}";
            return Outcome.Damaged;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Escapes that decode to invalid UTF-16, bytes that are not UTF-8 and the like.
            reason = $"it holds text that cannot be read: {e.Message}";
            return Outcome.Damaged;
        }
    }

    private static Parsed Interpret(JsonElement root)
    {
        var p = new Parsed();
        var version = CurrentVersion;
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out version))
        {
            version = CurrentVersion;
            p.notes.Add($"its version is missing or not a whole number; read as version {CurrentVersion}");
        }
        else if (version > CurrentVersion)
            p.notes.Add($"it was written by a newer version ({version}); loading what this version can read");

        foreach (var member in root.EnumerateObject())
        {
            if (member.NameEquals("version") || member.NameEquals("checksum") || member.NameEquals("ints") || member.NameEquals("strings")
                || member.NameEquals("generation")) continue;
            p.notes.Add($"unknown member \"{Shorten(member.Name)}\" ignored");
        }

        // Counts the saves; files from before it was written read as 0, older than any that has it.
        if (root.TryGetProperty("generation", out var g))
        {
            if (g.ValueKind == JsonValueKind.Number && g.TryGetInt64(out var gen) && gen >= 0) p.generation = gen;
            else p.notes.Add($"its generation is {Show(g)}, not a count; read as 0");
        }

        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) p.notes.Add($"\"ints\" is not an object but {Show(ints)}; its keys read as their defaults");
            else
                foreach (var m in ints.EnumerateObject())
                {
                    if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var n)) p.ints[m.Name] = n;
                    else p.notes.Add($"key \"{Shorten(m.Name)}\" holds {Show(m.Value)}, not a whole number in int range; it reads as its default");
                }
        }

        if (root.TryGetProperty("strings", out var strings))
        {
            if (strings.ValueKind != JsonValueKind.Object) p.notes.Add($"\"strings\" is not an object but {Show(strings)}; its keys read as their defaults");
            else
                foreach (var m in strings.EnumerateObject())
                {
                    if (m.Value.ValueKind != JsonValueKind.String)
                        p.notes.Add($"key \"{Shorten(m.Name)}\" holds {Show(m.Value)}, not a string; it reads as its default");
                    else if (p.ints.ContainsKey(m.Name))
                        p.notes.Add($"key \"{Shorten(m.Name)}\" is both an int and a string; the int is kept");
                    else p.strings[m.Name] = m.Value.GetString()!;
                }
        }
        return p;
    }

    private static string Show(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => Shorten(e.GetRawText()),
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static bool SetAside(string file, [NotNullWhen(true)] out string? aside, [NotNullWhen(false)] out string? error)
    {
        aside = null;
        error = null;
        try
        {
            for (var n = 1; n <= 10000; n++)
            {
                var candidate = $"{file}.damaged-{n}";
                if (File.Exists(candidate)) continue;
                try { File.Move(file, candidate, overwrite: false); }
                catch (IOException) when (File.Exists(candidate)) { continue; }
                aside = candidate;
                return true;
            }
            error = $"cannot set the damaged profile {file} aside: too many damaged copies in the folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Carrying on would overwrite it with the next save.
            error = $"the profile {file} is damaged and cannot be set aside: {e.Message}";
        }
        return false;
    }

    private static string FreeName(string stem)
    {
        for (var n = 1; ; n++)
        {
            var candidate = $"{stem}-{n}";
            if (!File.Exists(candidate)) return candidate;
        }
    }

    // ---- the checksum ----

    /// <summary>The document without its top-level checksum member, compact, object members in ordinal order.</summary>
    internal static byte[] CanonicalPayload(JsonElement root)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions)) WriteCanonical(w, root, isRoot: true);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteCanonical(Utf8JsonWriter w, JsonElement e, bool isRoot)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var members = new List<JsonProperty>();
                foreach (var m in e.EnumerateObject())
                    if (!(isRoot && m.NameEquals("checksum"))) members.Add(m);
                members.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
                w.WriteStartObject();
                foreach (var m in members)
                {
                    w.WritePropertyName(m.Name);
                    WriteCanonical(w, m.Value, isRoot: false);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) WriteCanonical(w, item, isRoot: false);
                w.WriteEndArray();
                break;
            case JsonValueKind.String:
                w.WriteStringValue(e.GetString());
                break;
            default:
                e.WriteTo(w); // numbers keep their text as written
                break;
        }
    }

    internal static string Checksum(ReadOnlySpan<byte> payload)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(payload, hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The file text for a payload: the payload's canonical form with its checksum added (tests, tools).</summary>
    internal static string Seal(string payloadJson)
    {
        using var doc = JsonDocument.Parse(payloadJson, ReadOptions);
        var canonical = CanonicalPayload(doc.RootElement);
        var text = Encoding.UTF8.GetString(canonical);
        return $"{text[..^1]},\"checksum\":\"{Checksum(canonical)}\"}}";
    }

    // ---- writing ----

    private enum SaveResult { Saved, Failed, TooLarge }

    private SaveResult Save()
    {
        _payload.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_payload, WriteOptions);
        w.Reset(_payload);
        // Members in ordinal order, so this is the canonical payload as it stands.
        _generation++;
        w.WriteStartObject();
        w.WriteNumber("generation", _generation);
        w.WriteStartObject("ints");
        foreach (var (k, v) in _ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in _strings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteNumber("version", CurrentVersion);
        w.WriteEndObject();
        w.Flush();

        var payload = _payload.WrittenSpan;
        var size = payload.Length - 1 + ChecksumSuffixLength;
        if (size > MaxFileBytes)
        {
            Log.Error($"profile: a change was refused: the profile would be {size} bytes, over the {MaxFileBytes}-byte cap");
            return SaveResult.TooLarge;
        }
        ChecksumPrefix.CopyTo(_suffix, 0);
        Encoding.ASCII.GetBytes(Checksum(payload), _suffix.AsSpan(ChecksumPrefix.Length));
        _suffix[^2] = (byte)'"';
        _suffix[^1] = (byte)'}';

        try
        {
            using (var fs = new FileStream(_tmpPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(payload[..^1]);
                fs.Write(_suffix);
                fs.Flush(flushToDisk: true);
            }
            if (!File.Exists(path)) File.Move(_tmpPath, path, overwrite: true);
            else if (Directory.Exists(_bakPath))
            {
                // A folder holds the backup's name: keep saving (still atomically), only without a backup.
                if (!_noBackupLogged) Log.Warn($"profile: {_bakPath} is a folder, so saves go on without a backup");
                _noBackupLogged = true;
                File.Move(_tmpPath, path, overwrite: true);
            }
            else File.Replace(_tmpPath, path, _bakPath, ignoreMetadataErrors: true);
            DirectorySync.Flush(folder);
            if (_dirty) Log.Info($"profile: saved again ({path})");
            _dirty = false;
            saveError = null;
            saves++;
            return SaveResult.Saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_dirty || saveError != e.Message)
                Log.Error($"profile: could not save {path}: {e.Message}; the change is kept in memory and saving is tried again");
            _dirty = true;
            saveError = e.Message;
            return SaveResult.Failed;
        }
    }

    private void CheckOpen()
    {
        // Without the lock another instance may own the files by now.
        ObjectDisposedException.ThrowIf(_lock == null, this);
    }

    // ---- IKeyValueStore ----

    public bool HasKey(string key)
    {
        key = Scrub(key);
        return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(Scrub(key), out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(Scrub(key), out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        CheckOpen();
        key = Scrub(key);
        if (!_dirty && _ints.TryGetValue(key, out var same) && same == value) return;
        BeginChange();
        _strings.Remove(key);
        _ints[key] = value;
        EndChange();
    }

    public void SetString(string key, string value)
    {
        CheckOpen();
        key = Scrub(key);
        value = Scrub(value ?? "");
        if (!_dirty && _strings.TryGetValue(key, out var same) && same == value) return;
        BeginChange();
        _ints.Remove(key);
        _strings[key] = value;
        EndChange();
    }

    public void DeleteKey(string key)
    {
        CheckOpen();
        key = Scrub(key);
        if (!_dirty && !_ints.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        BeginChange();
        _ints.Remove(key);
        _strings.Remove(key);
        EndChange();
    }

    public void DeleteAll()
    {
        CheckOpen();
        BeginChange();
        _ints.Clear();
        _strings.Clear();
        EndChange();
    }

    public IDisposable Batch()
    {
        CheckOpen();
        _batchDepth++;
        return new StoreBatch(() =>
        {
            _batchDepth--;
            EndChange();
        });
    }

    // The values before the pending change, so a change the size cap refuses can be taken back whole.
    private void BeginChange()
    {
        _before ??= (new SortedDictionary<string, int>(_ints, StringComparer.Ordinal),
            new SortedDictionary<string, string>(_strings, StringComparer.Ordinal));
        _pending = true;
    }

    private void EndChange()
    {
        if (_batchDepth > 0 || !_pending) return;
        _pending = false;
        var before = _before;
        _before = null;
        if (Save() != SaveResult.TooLarge || before == null) return;
        _ints.Clear();
        foreach (var (k, v) in before.Value.ints) _ints[k] = v;
        _strings.Clear();
        foreach (var (k, v) in before.Value.strings) _strings[k] = v;
    }

    /// <summary>True while memory holds changes that could not be saved.</summary>
    public bool unsaved => _dirty;

    /// <summary>Why the last save failed, while <see cref="unsaved"/>.</summary>
    public string? saveError { get; private set; }

    /// <summary>What loading had to recover from, for the player; null when the profile loaded as it should.</summary>
    public StoreNotice? loadNotice { get; private set; }

    /// <summary>Saves again what memory holds after a failed save; true when nothing is left unsaved.</summary>
    public bool RetrySave()
    {
        CheckOpen();
        if (!_dirty || _batchDepth > 0) return !_dirty;
        return Save() == SaveResult.Saved;
    }

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, string> Strings => _strings;

    /// <summary>Releases the lock; the store can no longer be written.</summary>
    public void Dispose()
    {
        // The last chance for changes a failed save left in memory.
        if (_lock != null && _dirty) Save();
        _writer?.Dispose();
        _writer = null;
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>
    /// JSON cannot carry a lone surrogate (the writer turns it into U+FFFD), so do the same here and keep
    /// what the game reads now equal to what it reads after a restart.
    /// </summary>
    internal static string Scrub(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var i = 0;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length);
        for (var j = 0; j < s.Length; j++)
        {
            var c = s[j];
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1])) { sb.Append(c).Append(s[j + 1]); j++; }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }
}
