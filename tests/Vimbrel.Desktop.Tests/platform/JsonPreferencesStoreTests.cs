/*
 * Tests JsonPreferencesStore on real files in a temporary directory. A value is usually written
 * through one store and checked through a newly built one, because a store answers from what it
 * holds in memory and only a new one proves what reached the disk. Other tests plant a damaged,
 * partial or leftover file before building the store, or run readers and writers side by side. The
 * stores of a test share one recording log, so assertions on its lines cover them all.
 */
using System.Text.Json;
using System.Text;
using Vimbrel.Desktop.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Platform;

public sealed class JsonPreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's files
    /// or log lines.
    /// </summary>
    private readonly TempDirectory dir = new();
    private readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    private string StorePath => dir.File("config", "vimbrel", "preferences.json");

    [Fact]
    public void A_second_store_on_the_same_file_reads_what_the_first_wrote()
    {
        var first = new JsonPreferencesStore(StorePath, log);
        first.SetString("myName", "Zoë <&> \"quoted\"\n");
        first.SetInt("LastRoomVisited", 3);
        first.SetInt("DontAskRate", -1);
        first.SetString("LastRoomVisitedName", "");
        // Setting a key again replaces its value: the second store must see this one, not the
        // first.
        first.SetString("myName", "Guest4821");

        var second = new JsonPreferencesStore(StorePath, log);

        Assert.Equal("Guest4821", second.GetString("myName"));
        Assert.Equal(3, second.GetInt("LastRoomVisited"));
        Assert.Equal(-1, second.GetInt("DontAskRate"));
        Assert.Equal("", second.GetString("LastRoomVisitedName"));
        Assert.Equal("", second.GetString("absent"));
        Assert.Equal(0, second.GetInt("absent"));
        // The key was set only as an int. Strings and ints are kept apart, so asking for it as a
        // string gives the same empty result as an absent key.
        Assert.Equal("", second.GetString("LastRoomVisited"));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_and_is_logged_and_the_first_set_creates_it_private()
    {
        var store = new JsonPreferencesStore(StorePath, log);

        Assert.Equal("", store.GetString("myName"));
        Assert.Contains(log.Lines, line => line.Contains("no file", StringComparison.Ordinal));
        // Opening and reading a store must not create the file; only a set does.
        Assert.False(File.Exists(StorePath));

        store.SetInt("LastRoomVisited", 1);

        Assert.True(File.Exists(StorePath));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
            // The directory the store creates is closed to other users too (mode 0700), not just
            // the file.
            Assert.Equal(
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(StorePath)!));
        }

        // A finished write has renamed its temporary file, so none may remain.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "*.tmp"));
    }

    /// <summary>
    /// Blank content holds nothing worth keeping, so it is only logged. The rest is kept aside,
    /// whether it is not JSON at all, JSON of the wrong shape, or a number that does not fit:
    /// 99999999999 is above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(" \n\t", false)]
    [InlineData("{\"strings\":{\"myName\":\"Gue", true)]
    [InlineData("\0\0\0\0\0\0\0\0", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"strings\": 5}", true)]
    [InlineData("{\"ints\": {\"LastRoomVisited\": \"two\"}}", true)]
    [InlineData("{\"ints\": {\"LastRoomVisited\": 99999999999}}", true)]
    public void An_empty_or_unreadable_file_reads_as_empty_is_logged_and_kept_aside(string content, bool keptAside)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);

        var store = new JsonPreferencesStore(StorePath, log);

        Assert.Equal("", store.GetString("myName"));
        Assert.Equal(0, store.GetInt("LastRoomVisited"));
        // Checked before another store is built below, since that one would write to the same log.
        Assert.Single(log.Lines);
        Assert.Equal(keptAside, File.Exists(StorePath + ".corrupt"));
        if (keptAside)
        {
            Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        }

        // A bad file must not block later saves: the set writes a good one in its place.
        store.SetString("myName", "after");
        Assert.Equal("after", new JsonPreferencesStore(StorePath, log).GetString("myName"));
    }

    [Fact]
    public void Nulls_and_unknown_members_in_the_file_read_as_absent()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // A null entry, a null section and an unknown member are all tolerated. The null "ints"
        // must still accept the set further down.
        File.WriteAllText(StorePath, "{\"strings\":{\"a\":null,\"b\":\"x\"},\"ints\":null,\"version\":7}");

        var store = new JsonPreferencesStore(StorePath, log);

        Assert.Equal("", store.GetString("a"));
        Assert.Equal("x", store.GetString("b"));
        Assert.Equal(0, store.GetInt("c"));
        store.SetInt("c", 2);
        Assert.Equal(2, new JsonPreferencesStore(StorePath, log).GetInt("c"));
    }

    // What a crash leaves at each point of a write: before the temporary is complete, after it
    // was written but before the rename. The file itself is never touched until the rename.
    [Theory]
    [InlineData("")]
    [InlineData("{\"strings\":{\"myName\":\"ne")]
    [InlineData("{\"strings\":{\"myName\":\"new\"},\"ints\":{}}")]
    public void A_write_cut_off_before_its_rename_leaves_the_old_file_whole(string temporaryContent)
    {
        var before = new JsonPreferencesStore(StorePath, log);
        before.SetString("myName", "old");
        var leftover = StorePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftover, temporaryContent);

        var after = new JsonPreferencesStore(StorePath, log);

        // Even the third case, a complete temporary holding "new", is not picked up: without the
        // rename the old value stands.
        Assert.Equal("old", after.GetString("myName"));
        after.SetString("myName", "newer");
        Assert.Equal("newer", new JsonPreferencesStore(StorePath, log).GetString("myName"));
    }

    [Fact]
    public void Stale_leftover_temporaries_are_removed_and_recent_ones_left_to_their_writer()
    {
        new JsonPreferencesStore(StorePath, log).SetString("myName", "x");
        var stale = StorePath + ".stale.tmp";
        var recent = StorePath + ".recent.tmp";
        File.WriteAllText(stale, "{");
        File.WriteAllText(recent, "{");
        // An hour is old enough to count as abandoned, while the file written just now may belong
        // to a store still saving.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        // Building the store is what clears the leftovers; no get or set is needed.
        _ = new JsonPreferencesStore(StorePath, log);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(recent));
    }

    // A reader that opens the file while writes go on must only ever find a whole document.
    [Fact]
    public async Task A_reader_during_a_burst_of_writes_always_finds_a_whole_file()
    {
        var store = new JsonPreferencesStore(StorePath, log);
        // This creates the file before the reader opens it, and the 64 KiB of padding makes each
        // write long enough for a partial one to be noticed.
        store.SetString("pad", new string('p', 64 * 1024));
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        stop.CancelAfter(TimeSpan.FromSeconds(30));
        var reads = 0;
        using var readerRunning = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            var last = -1;
            while (!stop.IsCancellationRequested)
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(StorePath));
                // Until the first SetInt there is no "count", which reads as 0. The "ints" object
                // itself must be there even when empty, or GetProperty throws.
                var count = document.RootElement.GetProperty("ints").TryGetProperty("count", out var value) ? value.GetInt32() : 0;
                // The reader may skip values, such as 5 and then 9, but a lower one after a higher
                // one would mean an older file came back.
                Assert.True(count >= last, "the file went back to an older write");
                last = count;
                reads++;
                readerRunning.Set();
            }
        }, TestContext.Current.CancellationToken);

        // At least one read must be done before the writes start, or they could be over before the
        // reader gets going.
        Assert.True(readerRunning.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        for (var i = 1; i <= 300; i++)
        {
            store.SetInt("count", i);
        }

        stop.Cancel();
        // Cancelling only ends the loop, so the task finishes normally; awaiting it brings out any
        // failed assertion or parse error from the reader.
        await reader.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.True(reads > 0);
        Assert.Equal(300, new JsonPreferencesStore(StorePath, log).GetInt("count"));
    }

    [Fact]
    public void A_set_that_cannot_be_written_is_logged_and_still_holds_for_the_run()
    {
        // With a file in place of the directory, neither the preferences file nor a temporary
        // beside it can be created.
        File.WriteAllText(dir.File("not-a-directory"), "");
        var path = dir.File("not-a-directory", "preferences.json");
        var store = new JsonPreferencesStore(path, log);

        store.SetString("myName", "kept");

        // The set does not throw, and the value is served from memory.
        Assert.Equal("kept", store.GetString("myName"));
        Assert.Contains(log.Lines, line => line.StartsWith("Preferences: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_is_plain_indented_json_of_strings_and_ints()
    {
        var store = new JsonPreferencesStore(StorePath, log);
        store.SetString("myName", "Guest1000");
        store.SetInt("LastRoomVisited", 2);

        var text = File.ReadAllText(StorePath, Encoding.UTF8);
        using var document = JsonDocument.Parse(text);

        Assert.Equal("Guest1000", document.RootElement.GetProperty("strings").GetProperty("myName").GetString());
        Assert.Equal(2, document.RootElement.GetProperty("ints").GetProperty("LastRoomVisited").GetInt32());
        Assert.Contains('\n', text);
    }

    // Two windows, each with its own store read at start: a save merges its one change into the
    // file as it is now, so neither loses what the other saved.
    [Fact]
    public void Two_windows_keep_each_others_saves()
    {
        new JsonPreferencesStore(StorePath, log).SetString("myName", "ada");
        var first = new JsonPreferencesStore(StorePath, log);
        var second = new JsonPreferencesStore(StorePath, log);

        first.SetInt("DontAskRate", 1);
        second.SetString("myName", "grace");
        second.SetInt("LastRoomVisited", 2);

        var fresh = new JsonPreferencesStore(StorePath, log);
        Assert.Equal(1, fresh.GetInt("DontAskRate"));
        Assert.Equal("grace", fresh.GetString("myName"));
        Assert.Equal(2, fresh.GetInt("LastRoomVisited"));
        // The second store never set this key: it picked it up when its own save merged with the
        // file.
        Assert.Equal(1, second.GetInt("DontAskRate"));
        // The first store has not saved since "grace" was written, and a get does not read the
        // file again, so it still holds its earlier value.
        Assert.Equal("ada", first.GetString("myName"));
    }

    // Saves from two stores at once: the file lock keeps each read-merge-write whole, so no key
    // is lost between one store's read and its rename.
    [Fact]
    public async Task Saves_from_two_stores_at_once_all_reach_the_file()
    {
        const int perStore = 100;
        var stores = new[] { new JsonPreferencesStore(StorePath, log), new JsonPreferencesStore(StorePath, log) };
        // The barrier releases both writers together, so their saves overlap instead of running
        // one after the other.
        using var start = new Barrier(stores.Length);
        var writers = stores.Select((store, s) => Task.Run(
            () =>
            {
                start.SignalAndWait(TestContext.Current.CancellationToken);
                for (int i = 0; i < perStore; i++)
                {
                    // The store's index is part of the key, as in s1k42 = 42, so the two never
                    // write the same key and a missing one means a lost save.
                    store.SetInt($"s{s}k{i}", i);
                }
            },
            TestContext.Current.CancellationToken)).ToArray();
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);

        var fresh = new JsonPreferencesStore(StorePath, log);
        Assert.All(
            Enumerable.Range(0, stores.Length).SelectMany(s => Enumerable.Range(0, perStore).Select(i => (Key: $"s{s}k{i}", Value: i))),
            pair => Assert.Equal(pair.Value, fresh.GetInt(pair.Key)));
        // A failed save does not throw, so the log is checked for one as well.
        Assert.DoesNotContain(log.Lines, line => line.Contains("cannot", StringComparison.Ordinal));
    }
}
