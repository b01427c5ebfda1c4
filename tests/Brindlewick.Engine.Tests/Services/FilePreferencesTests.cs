/*
 * Covers FilePreferences from the outside: each test writes a store, changes or damages its files,
 * and opens a new instance on the same directory to see what loads. Values reach the disk only
 * through Save or SaveInBackground, next to a key file, a copy of that key and a backup of the
 * previous save. Handlers are attached after construction, since alterations found at load are
 * held for the first handler of Altered. Files that cannot be used are renamed with a time stamp,
 * so the tests look for those names as well as for the values.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brindlewick.Engine.Services;
using Microsoft.Extensions.Time.Testing;

namespace Brindlewick.Engine.Tests.Services;

[Collection(LogCaptureCollection.Name)]
public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string StorePath => _dir.File(FilePreferences.FileName);

    [Fact]
    public void EveryKindRoundTripsExactlyThroughANewInstance()
    {
        // The list holds values that a careless text format would lose: negative zero, the
        // smallest subnormal, NaN, an infinity and fractions such as 1/3 that need nine
        // significant digits.
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.NegativeInfinity, 16777217f, 123456.79f, 1f / 3f];
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture must not leak into the stored text.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var prefs = new FilePreferences(_dir.Path);
            prefs.SetInt("min", int.MinValue);
            prefs.SetInt("max", int.MaxValue);
            for (var i = 0; i < floats.Length; i++)
            {
                prefs.SetFloat("f" + i, floats[i]);
            }

            prefs.SetString("email", "ngọc.ánh@example.com \"quoted\"\n\ttab");
            prefs.SetString("empty", "");
            prefs.SetPlainInt("currentlanguage", 1);
            prefs.Save();

            var reopened = new FilePreferences(_dir.Path);
            var altered = new List<string>();
            reopened.Altered += altered.Add;

            Assert.Empty(altered);
            Assert.Equal(int.MinValue, reopened.GetInt("min"));
            Assert.Equal(int.MaxValue, reopened.GetInt("max"));
            for (var i = 0; i < floats.Length; i++)
            {
                // Bits are compared because -0f equals 0f as a number, so a lost sign would go
                // unnoticed. The default of 99f makes a missing key show up as well.
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 99f)));
            }

            Assert.Equal("ngọc.ánh@example.com \"quoted\"\n\ttab", reopened.GetString("email"));
            // A stored empty string is a present value: the key exists, and the default passed to
            // GetString is not used.
            Assert.True(reopened.HasKey("empty"));
            Assert.Equal("", reopened.GetString("empty", "default"));
            Assert.Equal(1, reopened.GetPlainInt("currentlanguage"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void EntriesOfAnotherTypeOrDeletedReadAsDefaults()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetFloat("gold", 5f);
        prefs.SetInt("sound", 1);
        prefs.SetPlainInt("locale", 39);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.Save();

        var reopened = new FilePreferences(_dir.Path);
        // The kind is stored with the entry and must match the getter. A float is not converted
        // for GetInt, and signed and plain ints do not stand in for each other in either
        // direction.
        Assert.Equal(7, reopened.GetInt("gold", 7));
        Assert.Equal(-1, reopened.GetPlainInt("sound", -1));
        Assert.Equal(-1, reopened.GetInt("locale", -1));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("d", reopened.GetString("gone", "d"));
        Assert.True(reopened.HasKey("locale"));
    }

    [Fact]
    public void NothingIsWrittenUntilSaveAndTheKeyIsPrivateToTheUser()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetInt("gold", 1);
        // The directory is still empty after a Set, so neither constructing the store nor changing
        // a value creates the key file.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.Path));

        prefs.Save();

        Assert.True(File.Exists(StorePath));
        Assert.Equal(32, File.ReadAllBytes(_dir.File(FilePreferences.KeyFileName)).Length);
        // The new state goes through a .tmp file that is moved into place, so none may remain
        // after a successful Save.
        Assert.False(File.Exists(StorePath + ".tmp"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_dir.File(FilePreferences.KeyFileName)));
        }
    }

    [Fact]
    public void TheKeyFileIsReusedSoEntriesVerifyInLaterInstances()
    {
        var first = new FilePreferences(_dir.Path);
        first.SetInt("gold", 10);
        first.Save();
        // The key bytes are kept to show that the second instance saved with the same key; a new
        // one would leave "gold" unverifiable.
        var key = File.ReadAllBytes(_dir.File(FilePreferences.KeyFileName));

        var second = new FilePreferences(_dir.Path);
        second.SetInt("cash", 20);
        second.Save();

        var third = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        third.Altered += altered.Add;
        Assert.Empty(altered);
        Assert.Equal(10, third.GetInt("gold"));
        Assert.Equal(20, third.GetInt("cash"));
        Assert.Equal(key, File.ReadAllBytes(_dir.File(FilePreferences.KeyFileName)));
    }

    [Fact]
    public void ALostKeyFileIsRestoredFromItsCopy()
    {
        var first = new FilePreferences(_dir.Path);
        first.SetInt("gold", 10);
        first.Save();
        // Only the main key file is deleted. The copy made by the earlier save is what still
        // verifies "gold".
        File.Delete(_dir.File(FilePreferences.KeyFileName));

        var second = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        second.Altered += altered.Add;

        Assert.Empty(altered);
        Assert.Equal(10, second.GetInt("gold"));
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("truncated")]
    public void ASaveWhoseKeyIsLostIsABrokenSaveMovedAsideNotTampering(string damage)
    {
        var first = new FilePreferences(_dir.Path);
        first.SetInt("gold", 10);
        first.SetPlainInt("locale", 39);
        first.Save();
        // The second save creates a backup, so the test covers two saves that can no longer be
        // verified, and both must leave their places.
        first.SetInt("gold", 11);
        first.Save();
        foreach (var name in new[] { FilePreferences.KeyFileName, FilePreferences.KeyBackupFileName })
        {
            if (damage == "deleted")
            {
                File.Delete(_dir.File(name));
            }
            else
            {
                // Seven bytes cannot be a key, since key files are 32 bytes long; the outcome must
                // be the same as for a deleted file.
                File.WriteAllBytes(_dir.File(name), new byte[7]);
            }
        }

        var bytes = File.ReadAllBytes(StorePath);
        var second = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        second.Altered += altered.Add;

        Assert.Empty(altered);
        Assert.False(second.HasKey("gold"));
        // Plain entries carry no signature of their own, so this one is still read although the
        // key is gone.
        Assert.Equal(39, second.GetPlainInt("locale"));
        Assert.False(File.Exists(StorePath));
        Assert.False(File.Exists(_dir.File(FilePreferences.BackupFileName)));
        // More than one .broken file may exist here, so the predicate asks for exactly one whose
        // bytes equal the save that was in place.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Path, FilePreferences.FileName + ".broken-*"), f => File.ReadAllBytes(f).SequenceEqual(bytes))));

        // A new key is made and the next save verifies.
        second.SetInt("gold", 1);
        second.Save();
        Assert.Equal(1, new FilePreferences(_dir.Path).GetInt("gold"));
    }

    [Theory]
    [InlineData("one bit flipped")]
    [InlineData("random bytes")]
    public void ADamagedKeyWithAGoodCopyLoadsTheSaveThroughTheCopy(string damage)
    {
        var first = new FilePreferences(_dir.Path);
        first.SetInt("gold", 10);
        first.Save();
        first.SetInt("gold", 11);
        first.Save();
        var good = File.ReadAllBytes(_dir.File(FilePreferences.KeyBackupFileName));
        // The good key is cloned, because flipping a bit in the same array would change the
        // expected value too.
        var bad = damage == "random bytes" ? RandomNumberGenerator.GetBytes(32) : (byte[])good.Clone();
        if (damage == "one bit flipped")
        {
            bad[5] ^= 0x10;
        }

        File.WriteAllBytes(_dir.File(FilePreferences.KeyFileName), bad);

        var second = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        second.Altered += altered.Add;

        Assert.Empty(altered);
        Assert.Equal(11, second.GetInt("gold"));
        // The pattern matches names such as .broken-<stamp> and .altered-<stamp>. None may exist,
        // because the save itself was sound and only the key was damaged.
        Assert.Empty(Directory.GetFiles(_dir.Path, FilePreferences.FileName + ".*-*"));
        second.SetInt("gold", 12);
        second.Save();
        // Saving writes the good key back over the damaged file, so both key files agree again.
        Assert.Equal(good, File.ReadAllBytes(_dir.File(FilePreferences.KeyFileName)));
        Assert.Equal(good, File.ReadAllBytes(_dir.File(FilePreferences.KeyBackupFileName)));
        Assert.Equal(12, new FilePreferences(_dir.Path).GetInt("gold"));
    }

    [Fact]
    public void AKeyCopyThatVerifiesNothingNowIsSetAsideNotOverwritten()
    {
        var first = new FilePreferences(_dir.Path);
        first.SetInt("gold", 10);
        first.Save();
        var copy = File.ReadAllBytes(_dir.File(FilePreferences.KeyBackupFileName));

        // Both key files damaged differently: the save is unverifiable, yet the copy may verify it one day.
        File.WriteAllBytes(_dir.File(FilePreferences.KeyFileName), RandomNumberGenerator.GetBytes(32));
        // The copy gets different random bytes from the main key, so neither file can verify the
        // save and the store has to make a new key.
        var otherCopy = RandomNumberGenerator.GetBytes(32);
        File.WriteAllBytes(_dir.File(FilePreferences.KeyBackupFileName), otherCopy);

        var second = new FilePreferences(_dir.Path);
        second.SetInt("gold", 1);
        second.Save();

        // The old copy must survive byte for byte under a .replaced- name before a new key takes
        // its place, since it cannot be recreated.
        Assert.Contains(Directory.GetFiles(_dir.Path, FilePreferences.KeyBackupFileName + ".replaced-*"), f => File.ReadAllBytes(f).SequenceEqual(otherCopy));
        Assert.NotEqual(copy, File.ReadAllBytes(_dir.File(FilePreferences.KeyBackupFileName)));
        Assert.Equal(1, new FilePreferences(_dir.Path).GetInt("gold"));
    }

    /// <summary>
    /// Each case edits the parsed entries and leaves the other signatures as they were. Copying
    /// "cash" over "gold" moves a genuine signature to another name, so it is caught only because
    /// the key name is part of what is signed. Changing the type to "plain" must not lift the need
    /// for a signature either.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Tampering => new()
    {
        { "value edited", e => e["gold"]!["value"] = "99999999" },
        { "signature edited", e => e["gold"]!["sig"] = Convert.ToBase64String(new byte[32]) },
        { "signature removed", e => e["gold"]!.AsObject().Remove("sig") },
        { "signature not base64", e => e["gold"]!["sig"] = "%%%" },
        { "type changed to another signed type", e => e["gold"]!["type"] = "int" },
        { "type changed to plain", e => e["gold"]!["type"] = "plain" },
        { "signed entry copied under another key", e => e["gold"] = e["cash"]!.DeepClone() },
        { "entry is not an object", e => e["gold"] = 5 },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void ATamperedEntryIsReportedAndReadsAsAbsent(string why, Action<JsonObject> tamper)
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetFloat("gold", 150f);
        prefs.SetFloat("cash", 2.5f);
        prefs.SetInt("tut", 3);
        // A single save leaves no backup, so "cash" and "tut" below can come only from the edited
        // file: one bad entry must not cost the others.
        prefs.Save();
        EditEntries(tamper);

        var reopened = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        reopened.Altered += altered.Add;

        Assert.True(altered.SequenceEqual(["gold"]), why);
        Assert.False(reopened.HasKey("gold"), why);
        Assert.Equal(0f, reopened.GetFloat("gold"));
        Assert.Equal(2.5f, reopened.GetFloat("cash"));
        Assert.Equal(3, reopened.GetInt("tut"));

        // Reported once: the bad entry is gone from disk after the next flush.
        reopened.Save();
        var again = new FilePreferences(_dir.Path);
        var later = new List<string>();
        again.Altered += later.Add;
        Assert.Empty(later);
        Assert.Equal(2.5f, again.GetFloat("cash"));
    }

    [Fact]
    public void AlterationsFoundAtLoadReachEveryLaterFirstHandlerOnceAndNewOnesGoLive()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.Save();
        EditEntries(e =>
        {
            e["a"]!["value"] = "5";
            e["b"]!["value"] = "6";
        });

        var reopened = new FilePreferences(_dir.Path);
        var first = new List<string>();
        var second = new List<string>();
        reopened.Altered += first.Add;
        reopened.Altered += second.Add;

        // The first handler receives both held reports and empties the list, so the second one
        // gets nothing. Code that must see load-time alterations has to subscribe first.
        Assert.Equal(["a", "b"], first);
        Assert.Empty(second);
    }

    [Fact]
    public void EditingAPlainEntryIsAllowedAndNotReported()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetPlainInt("currentlanguage", 0);
        prefs.Save();
        EditEntries(e => e["currentlanguage"]!["value"] = "1");

        var reopened = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        reopened.Altered += altered.Add;

        // Plain values must stay outside everything that is signed, including the signature over
        // the whole save, or this edit would be reported.
        Assert.Empty(altered);
        Assert.Equal(1, reopened.GetPlainInt("currentlanguage"));
    }

    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{\"gold\":{\"ty") },
        { "empty file", [] },
        { "binary garbage", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80] },
        { "JSON of another shape", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "unknown format version", Encoding.UTF8.GetBytes("{\"format\":99,\"entries\":{}}") },
        { "entries not an object", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":[]}") },
        { "invalid UTF-8 inside a value", [.. "{\"format\":1,\"entries\":{\"email\":{\"type\":\"string\",\"value\":\""u8, 0xC3, 0x28, .. "\"}}}"u8] },
        { "escaped lone surrogate in a value", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{\"email\":{\"type\":\"string\",\"value\":\"\\ud800\"}}}") },
        { "escaped lone surrogate in a key", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{\"\\udfff\":{\"type\":\"plain\",\"value\":\"1\"}}}") },
        { "generation out of range", Encoding.UTF8.GetBytes("{\"format\":2,\"generation\":1e400,\"entries\":{}}") },
        { "negative generation", Encoding.UTF8.GetBytes("{\"format\":2,\"generation\":-1,\"entries\":{}}") },
        { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 5000)) },
        { "larger than the cap", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{}}" + new string(' ', FilePreferences.MaxFileBytes)) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AnUnreadableFileIsMovedAsideWithItsBytesAndTheStoreStartsEmpty(string why, byte[] bytes)
    {
        File.WriteAllBytes(StorePath, bytes);
        // The fixed clock makes the new name predictable: 2025-03-04 05:06:07 becomes the suffix
        // 20250304050607.
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));

        var prefs = new FilePreferences(_dir.Path, clock);

        var moved = StorePath + ".broken-20250304050607";
        Assert.True(File.Exists(moved), why);
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        Assert.False(File.Exists(StorePath));
        Assert.False(prefs.HasKey("gold"));
        // Exactly one line may be logged for the whole load, and it must name the new path so that
        // the file can be found.
        var warning = Assert.Single(_log.Lines);
        Assert.StartsWith("[WARN]", warning, StringComparison.Ordinal);
        Assert.Contains(moved, warning, StringComparison.Ordinal);

        prefs.SetInt("gold", 4);
        prefs.Save();
        Assert.Equal(4, new FilePreferences(_dir.Path).GetInt("gold"));
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AnUnreadableFileGivesWayToThePreviousGoodSave(string why, byte[] bytes)
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetInt("gold", 1);
        prefs.Save();
        // The second save moves the one with gold = 1 into the backup. Once the main file is
        // broken, 1 is therefore the expected value, not 2.
        prefs.SetInt("gold", 2);
        prefs.Save();
        File.WriteAllBytes(StorePath, bytes);

        var reopened = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        reopened.Altered += altered.Add;

        Assert.True(reopened.GetInt("gold") == 1, why);
        Assert.Empty(altered);
        // Only the unreadable file is set aside; the backup that was loaded must not be.
        Assert.Single(Directory.GetFiles(_dir.Path, FilePreferences.FileName + ".broken-*"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("directory")]
    public async Task SomethingOtherThanARegularFileIsMovedAsideWithoutBlocking(string what)
    {
        // mkfifo and /dev/zero are needed here, so on other systems the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var prefs = new FilePreferences(_dir.Path);
        prefs.SetInt("gold", 5);
        prefs.Save();
        prefs.SetInt("gold", 6);
        prefs.Save();
        File.Delete(StorePath);
        // Each case upsets a plain read differently: opening a fifo waits for a writer, /dev/zero
        // never ends, and a directory cannot be read as a file. The store has to look at the kind
        // of entry before reading it.
        switch (what)
        {
            case "fifo": await System.Diagnostics.Process.Start("mkfifo", StorePath)!.WaitForExitAsync(); break;
            case "directory": Directory.CreateDirectory(StorePath); break;
            default: File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
        }

        // The constructor runs on another thread with a limit of 30 seconds, so a blocked read
        // fails the test with a timeout instead of hanging the run.
        var opened = await Task.Run(() => new FilePreferences(_dir.Path)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(5, opened.GetInt("gold"));
        // File.Exists is false for a directory, so both checks are needed to show that the path is
        // free.
        Assert.False(File.Exists(StorePath) || Directory.Exists(StorePath));
    }

    [Fact]
    public void EachSaveKeepsThePreviousOneAsTheBackupAndAMissingFileLoadsIt()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetInt("gold", 1);
        prefs.Save();
        // The first save has no earlier file to keep, so no backup appears until the second one.
        Assert.False(File.Exists(_dir.File(FilePreferences.BackupFileName)));
        prefs.SetInt("gold", 2);
        prefs.Save();
        prefs.SetInt("gold", 3);
        prefs.Save();

        Assert.Equal(3, new FilePreferences(_dir.Path).GetInt("gold"));
        // A crash between moving the old file to the backup and moving the new one in leaves only the backup.
        File.Delete(StorePath);
        var reopened = new FilePreferences(_dir.Path);
        // Three saves wrote 1, 2 and 3, so the main file held 3 and the backup holds 2.
        Assert.Equal(2, reopened.GetInt("gold"));

        // The backup is not rotated away while it is the only save.
        reopened.SetInt("gold", 4);
        // The main file is missing, so this save writes 4 and leaves the backup at 2. Deleting the
        // main file again therefore gives 2.
        reopened.Save();
        Assert.Equal(4, new FilePreferences(_dir.Path).GetInt("gold"));
        File.Delete(StorePath);
        Assert.Equal(2, new FilePreferences(_dir.Path).GetInt("gold"));
    }

    /// <summary>
    /// The second item is the name that Altered must report: the entry's key when its own signature
    /// no longer fits, or the store's file name when the save as a whole does not. Changing only
    /// the generation makes "cash" fail, so the generation is part of what an entry's signature
    /// covers.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject, JsonObject>> MixedSaves => new()
    {
        { "an old signed entry pasted back", "cash", (now, old) => now["entries"]!["cash"] = old["entries"]!["cash"]!.DeepClone() },
        { "the generation changed", "cash", (now, _) => now["generation"] = 1 },
        { "an entry removed", FilePreferences.FileName, (now, _) => now["entries"]!.AsObject().Remove("cash") },
        { "the save signature removed", FilePreferences.FileName, (now, _) => now.Remove("sig") },
    };

    [Theory]
    [MemberData(nameof(MixedSaves))]
    public void EntriesOfDifferentSavesCannotBeMixed(string why, string reported, Action<JsonObject, JsonObject> mix)
    {
        // The three saves hold (600000000, 1), (5, 1) and (5, 2) for cash and tut. The first is
        // kept as the source of old entries, the second becomes the backup and the third is the
        // file that gets edited. The expected (5, 1) matches only the backup, so the result shows
        // which file was loaded.
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetFloat("cash", 600000000f);
        prefs.SetInt("tut", 1);
        prefs.Save();
        var old = JsonNode.Parse(File.ReadAllText(StorePath))!.AsObject();
        prefs.SetFloat("cash", 5f);
        prefs.Save();
        prefs.SetInt("tut", 2);
        prefs.Save();
        var now = JsonNode.Parse(File.ReadAllText(StorePath))!.AsObject();
        mix(now, old);
        File.WriteAllText(StorePath, now.ToJsonString());

        var reopened = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        reopened.Altered += altered.Add;

        // Contains is used because one edit may be reported under further names too; a changed
        // generation, for example, also affects "tut".
        Assert.True(altered.Contains(reported), why + ": " + string.Join(",", altered));
        // The previous good save is loaded, and the pieced-together file is kept aside.
        Assert.Equal((5f, 1), (reopened.GetFloat("cash"), reopened.GetInt("tut")));
        Assert.Single(Directory.GetFiles(_dir.Path, FilePreferences.FileName + ".altered-*"));
    }

    [Fact]
    public void ASaveOfTheOlderPerEntryFormatLoadsAndIsRewrittenInTheNewOne()
    {
        // The old save is built by hand with a key of the test's own, and no key copy is written,
        // so loading must manage with the main key file alone.
        var key = RandomNumberGenerator.GetBytes(32);
        File.WriteAllBytes(_dir.File(FilePreferences.KeyFileName), key);
        // In format 1 the signature covers key, type and value but no generation, and the file has
        // no signature for the save as a whole.
        string Sig(string k, string type, string value) => Convert.ToBase64String(HMACSHA256.HashData(key, LengthPrefixed(k, type, value)));
        // With two dollar signs, single braces are JSON text and double braces insert a value. The
        // space between the last two braces keeps them from being read as the end of an insertion.
        File.WriteAllText(StorePath, $$"""
            {"format":1,"entries":{
              "gold":{"type":"float","value":"12.5","sig":"{{Sig("gold", "float", "12.5")}}"},
              "email":{"type":"string","value":"a@b.c","sig":"{{Sig("email", "string", "a@b.c")}}"},
              "currentlanguage":{"type":"plain","value":"1"}
            } }
            """);

        var prefs = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        prefs.Altered += altered.Add;
        Assert.Empty(altered);
        Assert.Equal((12.5f, "a@b.c", 1), (prefs.GetFloat("gold"), prefs.GetString("email"), prefs.GetPlainInt("currentlanguage")));

        // Nothing was changed after loading, so this also shows that loading format 1 is by itself
        // enough for Save to write format 2.
        prefs.Save();
        Assert.Equal(2, JsonNode.Parse(File.ReadAllText(StorePath))!["format"]!.GetValue<int>());
        Assert.Equal(12.5f, new FilePreferences(_dir.Path).GetFloat("gold"));
    }

    [Fact]
    public void ABackgroundSaveLandsAndASaveAfterItWaitsAndWritesTheLatest()
    {
        var prefs = new FilePreferences(_dir.Path);
        for (var i = 1; i <= 50; i++)
        {
            prefs.SetInt("gold", i);
            prefs.SaveInBackground();
        }

        // Background writes may still be running when the loop ends, so reading the file before
        // this call could show an older value than 50.
        prefs.WaitForWrites();
        Assert.Equal(50, new FilePreferences(_dir.Path).GetInt("gold"));

        prefs.SetInt("gold", 51);
        prefs.SaveInBackground();
        // The value changes while the write of 51 may still be under way. Save has to finish after
        // that write, or 51 could land on top of 52.
        prefs.SetInt("gold", 52);
        prefs.Save();
        var reopened = new FilePreferences(_dir.Path);
        Assert.Equal(52, reopened.GetInt("gold"));
        // This is only a lower bound, so the test does not demand one generation for each of the
        // background saves.
        Assert.True(reopened.Generation > 2);
    }

    [Fact]
    public void TwoBrokenFilesInTheSameSecondAreBothKept()
    {
        // Both stores share a clock that stands still, so both files get the same stamp. The
        // second takes the suffix "-1" rather than replacing the first.
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        File.WriteAllText(StorePath, "first");
        _ = new FilePreferences(_dir.Path, clock);
        File.WriteAllText(StorePath, "second");
        _ = new FilePreferences(_dir.Path, clock);

        Assert.Equal("first", File.ReadAllText(StorePath + ".broken-20250304050607"));
        Assert.Equal("second", File.ReadAllText(StorePath + ".broken-20250304050607-1"));
    }

    [Fact]
    public void ACrashAfterTheTempFileIsWrittenLeavesTheOldStateReadable()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetFloat("gold", 100f);
        prefs.Save();

        prefs.SetFloat("gold", 200f);
        // The hook runs once the .tmp file is written but before it replaces the store, so
        // throwing here stops the save at that point. The exception leaves Save, unlike a failed
        // write, which is caught and logged.
        prefs.AfterTempWritten = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(prefs.Save);
        Assert.True(File.Exists(StorePath + ".tmp"));

        var afterCrash = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        afterCrash.Altered += altered.Add;
        Assert.Empty(altered);
        // A leftover temp file is a normal state after a crash, so loading must neither warn about
        // it nor take 200 from it.
        Assert.Empty(_log.Lines);
        Assert.Equal(100f, afterCrash.GetFloat("gold"));

        // The next run's flush goes through the stale temp file and lands the new state.
        afterCrash.SetFloat("gold", 300f);
        afterCrash.Save();
        Assert.Equal(300f, new FilePreferences(_dir.Path).GetFloat("gold"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void APartialTempFileFromACrashIsIgnored()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetInt("numberunlockslot", 8);
        prefs.Save();
        // The fragment is cut off inside a property name. Loading must ignore the .tmp file
        // altogether, since trying to parse it would show up in the log.
        File.WriteAllText(StorePath + ".tmp", "{\"format\":1,\"entr");

        var reopened = new FilePreferences(_dir.Path);

        Assert.Equal(8, reopened.GetInt("numberunlockslot"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ACrashOnTheVeryFirstFlushLeavesAnEmptyButWorkingStore()
    {
        var prefs = new FilePreferences(_dir.Path);
        prefs.SetInt("gold", 1);
        prefs.AfterTempWritten = () => throw new SimulatedCrash();
        // No earlier save exists, so only the temp file can hold "gold". The next instance must
        // start empty without treating the missing store as damage.
        Assert.Throws<SimulatedCrash>(prefs.Save);

        var reopened = new FilePreferences(_dir.Path);
        var altered = new List<string>();
        reopened.Altered += altered.Add;

        Assert.False(reopened.HasKey("gold"));
        Assert.Empty(altered);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AFailingFlushIsLoggedAndKeptForTheNextSave()
    {
        // A file where the directory should be makes every write fail, even for root.
        var blocked = _dir.File("blocked");
        File.WriteAllText(blocked, "");
        // Constructing the store on a path that is a file must not throw; the trouble shows only
        // when saving.
        var prefs = new FilePreferences(blocked);
        prefs.SetInt("gold", 1);

        prefs.Save();
        prefs.SaveInBackground();
        prefs.WaitForWrites();

        // Both kinds of save have failed by now. Neither throws, so callers learn of it through
        // LastSaveError and SaveFailing.
        Assert.NotNull(prefs.LastSaveError);
        Assert.True(prefs.SaveFailing);
        // Said once, however many saves fail.
        Assert.Single(_log.Errors, l => l.Contains("Could not save preferences", StringComparison.Ordinal));
        File.Delete(blocked);
        // No value is set again, so the 1 read below shows that the failed change was still
        // pending. The store must also create its directory, because the deleted path was only a
        // file.
        prefs.SaveInBackground();
        prefs.WaitForWrites();
        // One successful write clears both the error and the failing state.
        Assert.Null(prefs.LastSaveError);
        Assert.False(prefs.SaveFailing);
        Assert.Equal(1, new FilePreferences(blocked).GetInt("gold"));
    }

    /// <summary>
    /// Changes the stored entries in place and writes the file back without signing anything again,
    /// so the signatures on disk still belong to the old content. The edit receives the live node
    /// inside the parsed root, which is why it needs no return value. The store must have been
    /// saved before, or there is no file to read.
    /// </summary>
    private void EditEntries(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(StorePath))!.AsObject();
        edit(root["entries"]!.AsObject());
        File.WriteAllText(StorePath, root.ToJsonString());
    }

    /// <summary>
    /// Builds the message that format 1 signs: each part as a four-byte big-endian length followed
    /// by its UTF-8 bytes. "ab" becomes 00 00 00 02 61 62. The lengths keep ("ab", "c") apart from
    /// ("a", "bc"), which would be the same bytes if simply joined. They count bytes, not
    /// characters, and must match what the store computes, or the hand-made save would be reported
    /// as altered.
    /// </summary>
    private static byte[] LengthPrefixed(params string[] parts)
    {
        var message = new List<byte>();
        foreach (var part in parts)
        {
            var bytes = Encoding.UTF8.GetBytes(part);
            message.AddRange([(byte)(bytes.Length >> 24), (byte)(bytes.Length >> 16), (byte)(bytes.Length >> 8), (byte)bytes.Length]);
            message.AddRange(bytes);
        }

        return [.. message];
    }

    /// <summary>
    /// Assert.Throws accepts only this exact type, so another failure inside Save cannot pass for
    /// the simulated crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}
