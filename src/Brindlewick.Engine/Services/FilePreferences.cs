using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Brindlewick.Engine.Services;

/// <summary>
/// The preferences store on disk: one JSON file, "prefs.json", in the data directory. Every entry except plain
/// ints is signed by HMAC-SHA256 under a per-install key kept in "prefs.key", and the whole save is signed
/// with a generation counter that every write raises, so entries of different saves cannot be mixed. The
/// previous good save is kept as "prefs.json.bak". Nothing touches the disk until a save is asked for.
/// </summary>
/// <remarks>
/// A file that cannot be read as a save (not a regular file, too large, not UTF-8, not JSON of this shape,
/// or signed under a key that is lost) is renamed to "prefs.json.broken-yyyyMMddHHmmss" (UTC) so its bytes
/// survive, and the backup is loaded instead. An entry whose signature fails under a good key is reported
/// through <see cref="TablePreferences.Altered"/>; that file is renamed to "prefs.json.altered-…", and the
/// backup is loaded, or else the entries that did verify. Files of the older per-entry-signed format are read
/// and rewritten in the current one at the next save.
/// </remarks>
public sealed class FilePreferences : TablePreferences
{
    /// <summary>The store's file name inside its directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>The signing key's file name inside the store's directory.</summary>
    public const string KeyFileName = "prefs.key";

    /// <summary>The previous good save, loaded when the store's file cannot be.</summary>
    public const string BackupFileName = "prefs.json.bak";

    /// <summary>A copy of the signing key, so a lost key file does not make the save unverifiable.</summary>
    public const string KeyBackupFileName = "prefs.key.bak";

    /// <summary>Largest save file that is read, in bytes; a real save is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int FormatVersion = 2;
    private const int LegacyFormatVersion = 1;
    private const int KeyLength = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private byte[] _key = [];
    private bool _keyTrusted;
    private volatile bool _keyNeedsWrite;
    private volatile bool _keyCopyToSetAside;
    private volatile bool _mainTrusted;
    private volatile bool _retry;
    private volatile bool _failing;
    private volatile Exception? _lastSaveError;
    private long _generation;
    private Job? _pending;
    private bool _writing;

    /// <summary>Opens (or prepares to create) the store in the given directory.</summary>
    public FilePreferences(string directory)
        : this(directory, TimeProvider.System)
    {
    }

    /// <summary>Opens the store; the clock only names a file that is moved aside.</summary>
    internal FilePreferences(string directory, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        KeyPath = Path.Combine(Directory, KeyFileName);
        BackupPath = Path.Combine(Directory, BackupFileName);
        KeyBackupPath = Path.Combine(Directory, KeyBackupFileName);
        _clock = clock;
        var copy = LoadKey();
        if (copy is not null)
        {
            ChooseKey(copy);
        }

        LoadEntries();
    }

    /// <summary>Full path of "prefs.json".</summary>
    public string FilePath { get; }

    /// <summary>Full path of "prefs.key".</summary>
    public string KeyPath { get; }

    /// <summary>Full path of "prefs.json.bak".</summary>
    public string BackupPath { get; }

    /// <summary>Full path of "prefs.key.bak".</summary>
    public string KeyBackupPath { get; }

    /// <summary>Full path of the directory holding the store.</summary>
    public string Directory { get; }

    /// <summary>The generation of the save last loaded or written; every write raises it by one.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    /// <summary>The failure of the last write, or null when it succeeded.</summary>
    public Exception? LastSaveError => _lastSaveError;

    /// <summary>True while the latest write failed (disk full, read-only directory); the next save tries again.</summary>
    public override bool SaveFailing => _failing;

    /// <summary>Test hook run after the temporary file is durable and before it replaces the store.</summary>
    internal Action? AfterTempWritten { get; set; }

    /// <summary>
    /// Writes the store atomically and durably before returning, after any write still running in the
    /// background; does nothing when nothing changed. An I/O failure is logged and kept in
    /// <see cref="LastSaveError"/> rather than thrown, since saves come from focus and quit handlers.
    /// </summary>
    public override void Save()
    {
        Job? job;
        lock (_gate)
        {
            while (_writing)
            {
                Monitor.Wait(_gate);
            }

            job = Prepare() ?? _pending;
            _pending = null;
        }

        if (job is not null)
        {
            Write(job);
        }
    }

    /// <summary>
    /// Serialises the entries now, on the caller's thread, and writes them on a background thread; a newer
    /// save replaces one that has not started yet. <see cref="Save"/> waits for it.
    /// </summary>
    public override void SaveInBackground()
    {
        var job = Prepare();
        if (job is null)
        {
            return;
        }

        lock (_gate)
        {
            _pending = job;
            if (_writing)
            {
                return;
            }

            _writing = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteQueued(), null);
    }

    /// <summary>Blocks until no write is queued or running.</summary>
    public void WaitForWrites()
    {
        lock (_gate)
        {
            while (_writing)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    private Job? Prepare()
    {
        if (!_table.Dirty && !_keyNeedsWrite && !_retry)
        {
            return null;
        }

        var generation = Interlocked.Increment(ref _generation);
        var bytes = Serialize(generation);
        _table.MarkClean();
        return new Job(bytes, _keyNeedsWrite);
    }

    private void WriteQueued()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                job = _pending;
                _pending = null;
            }

            try
            {
                Write(job);
            }
            catch (Exception ex)
            {
                // A background thread must never take the game down; the next save tries again.
                Failed(ex);
            }
        }
    }

    private void Write(Job job)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            if (job.WithKey)
            {
                if (_keyCopyToSetAside)
                {
                    MoveAside(KeyBackupPath, ".replaced-", "is a key that verifies no save now", KeyBackupPath);
                    _keyCopyToSetAside = false;
                }

                AtomicFile.WriteAllBytes(KeyPath, _key, OwnerOnly);
                AtomicFile.WriteAllBytes(KeyBackupPath, _key, OwnerOnly);
                _keyNeedsWrite = false;
            }

            AtomicFile.WriteAllBytes(FilePath, job.Bytes, afterTempWritten: () =>
            {
                AfterTempWritten?.Invoke();
                // A crash between the two renames leaves no main file and a good backup, which loads.
                if (_mainTrusted && File.Exists(FilePath))
                {
                    File.Move(FilePath, BackupPath, overwrite: true);
                }
            });
            _mainTrusted = true;
            _retry = false;
            _lastSaveError = null;
            if (_failing)
            {
                _failing = false;
                Log.Info($"Preferences saved to '{FilePath}' again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed(ex);
            TryDelete(FilePath + ".tmp");
        }
    }

    private void Failed(Exception ex)
    {
        _lastSaveError = ex;
        _retry = true;
        if (!_failing)
        {
            _failing = true;
            Log.Error($"Could not save preferences to '{FilePath}': {ex.Message}");
        }
    }

    /// <summary>Reads the key; returns the copy when it is a key of its own that differs from the key file.</summary>
    private byte[]? LoadKey()
    {
        var hasCopy = TryReadKey(KeyBackupPath, out var copy);
        if (TryReadKey(KeyPath, out var key))
        {
            _key = key;
            _keyTrusted = true;
            _keyNeedsWrite = !hasCopy || !copy.AsSpan().SequenceEqual(key);
            return hasCopy && _keyNeedsWrite ? copy : null;
        }

        if (hasCopy)
        {
            Log.Warn($"Preferences key '{KeyPath}' was missing or damaged; using its copy '{KeyBackupPath}'.");
            _key = copy;
            _keyTrusted = true;
            _keyNeedsWrite = true;
            return null;
        }

        _key = RandomNumberGenerator.GetBytes(KeyLength);
        _keyTrusted = false;
        _keyNeedsWrite = true;
        return null;
    }

    /// <summary>
    /// A key file of the right length can still be damaged (a flipped bit): the key that verifies the save,
    /// or else its backup, wins. A copy that is not the key chosen is set aside at the next key write rather
    /// than overwritten, since it may be the key of a save already moved aside.
    /// </summary>
    private void ChooseKey(byte[] copy)
    {
        var primary = _key;
        foreach (var path in new[] { FilePath, BackupPath })
        {
            if (ReadSave(path).State == SaveState.Good)
            {
                _keyCopyToSetAside = true;
                return;
            }

            _key = copy;
            if (ReadSave(path).State == SaveState.Good)
            {
                Log.Warn($"Preferences key '{KeyPath}' does not verify the save; using its copy '{KeyBackupPath}'.");
                return;
            }

            _key = primary;
        }

        _keyCopyToSetAside = true;
    }

    private static bool TryReadKey(string path, out byte[] key)
    {
        var outcome = RegularFile.TryRead(path, 4096, out key, out _);
        return outcome == RegularFile.Outcome.Read && key.Length == KeyLength;
    }

    private void LoadEntries()
    {
        var main = ReadSave(FilePath);
        if (main.State == SaveState.Good)
        {
            Apply(main);
            _mainTrusted = true;
            return;
        }

        if (main.State == SaveState.Altered)
        {
            foreach (var key in main.Failed)
            {
                _altered.Report(key);
            }

            MoveAside(FilePath, ".altered-", $"has entries whose signature fails ({string.Join(", ", main.Failed)})");
        }
        else if (main.State != SaveState.Missing)
        {
            MoveAside(FilePath, ".broken-", main.Reason);
        }

        var backup = ReadSave(BackupPath);
        if (backup.State == SaveState.Good)
        {
            Apply(backup);
            _table.MarkDirty();
            if (main.State != SaveState.Missing)
            {
                Log.Warn($"Loaded the previous save '{BackupPath}' instead.");
            }

            return;
        }

        if (backup.State != SaveState.Missing)
        {
            MoveAside(BackupPath, ".broken-", backup.Reason.Length > 0 ? backup.Reason : "cannot be verified");
        }

        // No good save at all: keep what of the main file can be trusted.
        if (main.State is SaveState.Altered or SaveState.Unverifiable)
        {
            Apply(main);
            _table.MarkDirty();
        }
    }

    private void Apply(SaveRead read)
    {
        foreach (var (key, kind, text) in read.Entries)
        {
            _table.Load(key, kind, text);
        }

        Interlocked.Exchange(ref _generation, read.Generation);
        if (read.Format != FormatVersion || read.Dirty)
        {
            _table.MarkDirty();
        }
    }

    private SaveRead ReadSave(string path)
    {
        var outcome = RegularFile.TryRead(path, MaxFileBytes, out var bytes, out var reason);
        if (outcome == RegularFile.Outcome.Missing)
        {
            return SaveRead.Missing;
        }

        if (outcome == RegularFile.Outcome.Refused)
        {
            return SaveRead.Broken(reason);
        }

        if (!Utf8.IsValid(bytes))
        {
            return SaveRead.Broken("is not valid UTF-8");
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            return ReadDocument(document.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // An escaped lone surrogate parses but cannot become a string.
            return SaveRead.Broken($"is not valid JSON text ({ex.Message})");
        }
    }

    private SaveRead ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var formatElement)
            || formatElement.ValueKind != JsonValueKind.Number
            || !formatElement.TryGetInt32(out var format)
            || format is not (FormatVersion or LegacyFormatVersion)
            || !root.TryGetProperty("entries", out var entriesElement)
            || entriesElement.ValueKind != JsonValueKind.Object)
        {
            return SaveRead.Broken("is not a preferences file of a known version");
        }

        long generation = 0;
        byte[]? fileSignature = null;
        if (format == FormatVersion)
        {
            if (!root.TryGetProperty("generation", out var g) || g.ValueKind != JsonValueKind.Number || !g.TryGetInt64(out generation) || generation < 0)
            {
                return SaveRead.Broken("has no valid generation");
            }

            if (root.TryGetProperty("sig", out var s) && s.ValueKind == JsonValueKind.String && s.TryGetBytesFromBase64(out var sig))
            {
                fileSignature = sig;
            }
        }

        var read = new SaveRead { Format = format, Generation = generation };
        var signedCount = 0;
        foreach (var property in entriesElement.EnumerateObject())
        {
            var key = property.Name;
            var entry = ReadEntry(key, property.Value, format, generation);
            if (entry.Kind != PreferenceKind.Plain || !entry.Shaped)
            {
                signedCount++;
            }

            if (entry.Ok)
            {
                read.Entries.Add((key, entry.Kind, entry.Text));
            }
            else if (entry.Kind == PreferenceKind.Plain && entry.Shaped)
            {
                // Plain entries are unprotected by design: a bad one is no sign of cheating.
                Log.Warn($"Preferences entry '{key}' is not a plain int; ignored.");
                read.Dirty = true;
            }
            else
            {
                read.Failed.Add(key);
            }
        }

        if (!_keyTrusted && signedCount > 0)
        {
            // Nothing can be verified without the key: a broken save, not a sign of tampering.
            read.Entries.RemoveAll(e => e.Kind != PreferenceKind.Plain);
            read.Failed.Clear();
            read.State = SaveState.Unverifiable;
            read.Reason = $"cannot be verified: its key '{KeyPath}' is missing or damaged";
            return read;
        }

        if (read.Failed.Count == 0 && format == FormatVersion && signedCount > 0
            && (fileSignature is null || !CryptographicOperations.FixedTimeEquals(fileSignature, SignSave(generation, read.Entries))))
        {
            // Every entry verifies but the set does not: one was removed or the save was pieced together.
            read.Failed.Add(FileName);
        }

        read.State = read.Failed.Count > 0 ? SaveState.Altered : SaveState.Good;
        return read;
    }

    private (bool Ok, bool Shaped, PreferenceKind Kind, string Text) ReadEntry(string key, JsonElement element, int format, long generation)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var valueElement) || valueElement.ValueKind != JsonValueKind.String
            || !TryParseKind(typeElement.GetString()!, out var kind))
        {
            return (false, false, PreferenceKind.Int, "");
        }

        var text = valueElement.GetString()!;
        var hasSig = element.TryGetProperty("sig", out var sigElement);
        if (kind == PreferenceKind.Plain)
        {
            // Only signed entries carry a signature: one on a plain entry means a signed entry was relabelled.
            return hasSig ? (false, false, PreferenceKind.Int, "") : (PreferenceTable.TryParse(kind, text), true, kind, text);
        }

        if (!_keyTrusted)
        {
            return (false, true, kind, text);
        }

        var expected = format == FormatVersion ? SignEntry(generation, key, kind, text) : SignLegacyEntry(key, kind, text);
        var ok = hasSig
            && sigElement.ValueKind == JsonValueKind.String
            && sigElement.TryGetBytesFromBase64(out var signature)
            && CryptographicOperations.FixedTimeEquals(signature, expected)
            && PreferenceTable.TryParse(kind, text);
        return (ok, true, kind, text);
    }

    private byte[] Serialize(long generation)
    {
        var entries = _table.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value.Kind, e.Value.Text)).ToList();
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteNumber("generation", generation);
            writer.WriteStartObject("entries");
            foreach (var (key, kind, text) in entries)
            {
                writer.WriteStartObject(key);
                writer.WriteString("type", KindName(kind));
                writer.WriteString("value", text);
                if (kind != PreferenceKind.Plain)
                {
                    writer.WriteBase64String("sig", SignEntry(generation, key, kind, text));
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteBase64String("sig", SignSave(generation, entries));
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private byte[] SignEntry(long generation, string key, PreferenceKind kind, string text) =>
        Sign(["entry", generation.ToString(CultureInfo.InvariantCulture), key, KindName(kind), text]);

    // The older format signed each entry alone; kept so existing saves still load.
    private byte[] SignLegacyEntry(string key, PreferenceKind kind, string text) => Sign([key, KindName(kind), text]);

    // Plain entries stay out of it: editing the language by hand is allowed.
    private byte[] SignSave(long generation, IEnumerable<(string Key, PreferenceKind Kind, string Text)> entries)
    {
        var parts = new List<string> { "save", generation.ToString(CultureInfo.InvariantCulture) };
        foreach (var (key, kind, text) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (kind != PreferenceKind.Plain)
            {
                parts.Add(key);
                parts.Add(KindName(kind));
                parts.Add(text);
            }
        }

        return Sign(parts);
    }

    // Length-prefixed fields, so no split between fields can be shifted to forge another message.
    private byte[] Sign(IReadOnlyList<string> parts)
    {
        var size = 0;
        foreach (var part in parts)
        {
            size += 4 + Encoding.UTF8.GetByteCount(part);
        }

        Span<byte> message = size <= 1024 ? stackalloc byte[size] : new byte[size];
        var offset = 0;
        foreach (var part in parts)
        {
            var count = Encoding.UTF8.GetBytes(part, message[(offset + 4)..]);
            BinaryPrimitives.WriteInt32BigEndian(message[offset..], count);
            offset += 4 + count;
        }

        return HMACSHA256.HashData(_key, message);
    }

    private void MoveAside(string path, string marker, string reason, string? name = null)
    {
        name ??= FilePath;
        var stamp = _clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = name + marker + stamp;
        for (var n = 1; File.Exists(target) || System.IO.Directory.Exists(target); n++)
        {
            target = name + marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (System.IO.Directory.Exists(path) && !File.Exists(path))
            {
                System.IO.Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            Log.Warn($"Preferences file '{path}' {reason}; moved it to '{target}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Preferences file '{path}' {reason} and could not be moved aside ({ex.Message}).");
        }
    }

    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        PreferenceKind.String => "string",
        _ => "plain",
    };

    private static bool TryParseKind(string name, out PreferenceKind kind)
    {
        switch (name)
        {
            case "int": kind = PreferenceKind.Int; return true;
            case "float": kind = PreferenceKind.Float; return true;
            case "string": kind = PreferenceKind.String; return true;
            case "plain": kind = PreferenceKind.Plain; return true;
            default: kind = default; return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next save, which overwrites it.
        }
    }

    private enum SaveState
    {
        Good,
        Missing,
        Broken,
        Unverifiable,
        Altered,
    }

    private sealed record Job(byte[] Bytes, bool WithKey);

    private sealed class SaveRead
    {
        public static SaveRead Missing => new() { State = SaveState.Missing };

        public SaveState State { get; set; }

        public string Reason { get; set; } = "";

        public int Format { get; init; }

        public long Generation { get; init; }

        /// <summary>Whether a dropped plain entry means the file should be rewritten.</summary>
        public bool Dirty { get; set; }

        public List<(string Key, PreferenceKind Kind, string Text)> Entries { get; } = [];

        public List<string> Failed { get; } = [];

        public static SaveRead Broken(string reason) => new() { State = SaveState.Broken, Reason = reason };
    }
}
