using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brindlewick.Engine.Services;

/// <summary>
/// The preferences store on disk: one JSON file, "prefs.json", in the data directory, with every
/// entry except plain ints signed by HMAC-SHA256 under a per-install key kept in "prefs.key"
/// beside it. Nothing touches the disk until <see cref="Save"/>.
/// </summary>
/// <remarks>
/// Entries whose signature fails are dropped while loading and read as absent. Their keys are
/// kept and handed to the first <see cref="Altered"/> handler when it subscribes, then reported
/// as they happen. A file that does not parse at all is renamed to
/// "prefs.json.broken-yyyyMMddHHmmss" (UTC) so its bytes survive, and the store starts empty.
/// </remarks>
public sealed class FilePreferences : TablePreferences
{
    /// <summary>The store's file name inside its directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>The signing key's file name inside the store's directory.</summary>
    public const string KeyFileName = "prefs.key";

    private const int FormatVersion = 1;
    private const int KeyLength = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TimeProvider _clock;
    private byte[] _key = [];
    private bool _keyNeedsWrite;

    /// <summary>Opens (or prepares to create) the store in the given directory.</summary>
    public FilePreferences(string directory)
        : this(directory, TimeProvider.System)
    {
    }

    /// <summary>Opens the store; the clock only names a broken file that is moved aside.</summary>
    internal FilePreferences(string directory, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        KeyPath = Path.Combine(Directory, KeyFileName);
        _clock = clock;
        LoadKey();
        LoadEntries();
    }

    /// <summary>Full path of "prefs.json".</summary>
    public string FilePath { get; }

    /// <summary>Full path of "prefs.key".</summary>
    public string KeyPath { get; }

    /// <summary>Full path of the directory holding the store.</summary>
    public string Directory { get; }

    /// <summary>The failure of the last <see cref="Save"/>, or null when it succeeded.</summary>
    public Exception? LastSaveError { get; private set; }

    /// <summary>Test hook run after the temporary file is durable and before it replaces the store.</summary>
    internal Action? AfterTempWritten { get; set; }

    /// <summary>
    /// Writes the store atomically and durably; does nothing when nothing changed. An I/O failure
    /// (disk full, read-only directory) is logged and kept in <see cref="LastSaveError"/> rather
    /// than thrown, since it comes from focus and quit handlers; the next Save tries again.
    /// </summary>
    public override void Save()
    {
        if (!_table.Dirty && !_keyNeedsWrite)
        {
            return;
        }

        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            if (_keyNeedsWrite)
            {
                AtomicFile.WriteAllBytes(KeyPath, _key, OwnerOnly);
                _keyNeedsWrite = false;
            }

            AtomicFile.WriteAllBytes(FilePath, Serialize(), afterTempWritten: AfterTempWritten);
            _table.MarkClean();
            LastSaveError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastSaveError = ex;
            Log.Error($"Could not save preferences to '{FilePath}': {ex.Message}");
            TryDelete(FilePath + ".tmp");
        }
    }

    private void LoadKey()
    {
        try
        {
            if (File.Exists(KeyPath))
            {
                var bytes = File.ReadAllBytes(KeyPath);
                if (bytes.Length == KeyLength)
                {
                    _key = bytes;
                    return;
                }

                Log.Warn($"Preferences key '{KeyPath}' has the wrong length; a new key will be written.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read preferences key '{KeyPath}': {ex.Message}; a new key will be written.");
        }

        _key = RandomNumberGenerator.GetBytes(KeyLength);
        _keyNeedsWrite = true;
    }

    private void LoadEntries()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MoveAside($"cannot be read ({ex.Message})");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            MoveAside($"is not valid JSON ({ex.Message})");
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var version)
                || version != FormatVersion
                || !root.TryGetProperty("entries", out var entries)
                || entries.ValueKind != JsonValueKind.Object)
            {
                MoveAside("is not a preferences file of this version");
                return;
            }

            var failed = new List<string>();
            foreach (var property in entries.EnumerateObject())
            {
                if (TryReadEntry(property.Name, property.Value, out var kind, out var text))
                {
                    _table.Load(property.Name, kind, text);
                }
                else if (kind == PreferenceKind.Plain)
                {
                    // Plain entries are unprotected by design: a bad one is no sign of cheating.
                    Log.Warn($"Preferences entry '{property.Name}' is not a plain int; ignored.");
                    _table.Delete(property.Name);
                    _table.MarkDirty();
                }
                else
                {
                    failed.Add(property.Name);
                }
            }

            if (failed.Count > 0)
            {
                // The next Save drops the bad entries from disk too.
                _table.MarkDirty();
                if (_keyNeedsWrite)
                {
                    Log.Warn($"Preferences key '{KeyPath}' was missing or unreadable; {failed.Count} saved entries could not be verified.");
                }

                foreach (var key in failed)
                {
                    _table.Delete(key);
                    _altered.Report(key);
                }
            }
        }
    }

    private bool TryReadEntry(string key, JsonElement element, out PreferenceKind kind, out string text)
    {
        kind = PreferenceKind.Int;
        text = "";
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var valueElement) || valueElement.ValueKind != JsonValueKind.String
            || !TryParseKind(typeElement.GetString()!, out kind))
        {
            kind = PreferenceKind.Int;
            return false;
        }

        text = valueElement.GetString()!;
        if (kind == PreferenceKind.Plain)
        {
            // Only signed entries carry a signature: one on a plain entry means a signed entry
            // was relabelled to get past the check.
            if (element.TryGetProperty("sig", out _))
            {
                kind = PreferenceKind.Int;
                return false;
            }
        }
        else
        {
            if (!element.TryGetProperty("sig", out var sigElement)
                || sigElement.ValueKind != JsonValueKind.String
                || !sigElement.TryGetBytesFromBase64(out var signature)
                || !CryptographicOperations.FixedTimeEquals(signature, Sign(key, kind, text)))
            {
                return false;
            }
        }

        return PreferenceTable.TryParse(kind, text);
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var (key, (kind, text)) in _table.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                writer.WriteString("type", KindName(kind));
                writer.WriteString("value", text);
                if (kind != PreferenceKind.Plain)
                {
                    writer.WriteBase64String("sig", Sign(key, kind, text));
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    // Length-prefixed fields, so no key/value split can be shifted to forge another entry.
    private byte[] Sign(string key, PreferenceKind kind, string text)
    {
        var typeName = KindName(kind);
        var size = 12 + Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(typeName) + Encoding.UTF8.GetByteCount(text);
        var message = new byte[size];
        var offset = 0;
        foreach (var part in (ReadOnlySpan<string>)[key, typeName, text])
        {
            var count = Encoding.UTF8.GetBytes(part, message.AsSpan(offset + 4));
            BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(offset), count);
            offset += 4 + count;
        }

        return HMACSHA256.HashData(_key, message);
    }

    private void MoveAside(string reason)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + ".broken-" + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = FilePath + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(FilePath, target);
            Log.Warn($"Preferences file '{FilePath}' {reason}; moved it to '{target}' and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Preferences file '{FilePath}' {reason} and could not be moved aside ({ex.Message}); started from defaults.");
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
            // Left for the next Save, which overwrites it.
        }
    }
}
