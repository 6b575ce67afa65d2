/*
 * Checks the store that keeps int and float settings in one JSON file: exact round trips, when it
 * writes, and how it copes with damaged files, blocked paths and failing disks. Most tests change
 * a store, call FlushIfDirty and open a second store on the same folder, which sees only what
 * reached the disk. Flushes write before they return unless WriteInBackground is set; then
 * WaitForWrites, Save or Dispose must come before reading the file. Files that cannot be used are
 * kept under ".corrupt" names, and the captured log shows how often the user is warned.
 */
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Storage;

namespace Cubefall.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, so files and locks of one test do not reach another.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string SettingsFile => _dir.File(SettingsStore.FileName);

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(-123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Values_and_their_types_survive_a_reopen_exactly(float f)
    {
        var first = SettingsStore.Open(_dir.Path);
        first.SetFloat("f", f);
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.FlushIfDirty();

        // A second instance reads only what reached the disk, as another process would.
        var second = SettingsStore.Open(_dir.Path);
        // Compares bits, because NaN is not equal to itself and -0 is equal to 0, so a plain
        // comparison would fail for one and miss a lost sign on the other.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(second.GetFloat("f")));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max", 7));
        // A key read as the other type gives the caller's default; the value is not converted.
        Assert.Equal(-1, second.GetInt("f", -1));
        Assert.Equal(-1f, second.GetFloat("max", -1f));
        Assert.False(second.HasKey("missing"));
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Saves_during_play_allocate_nothing_after_the_first_and_each_one_reaches_the_disk()
    {
        var store = SettingsStore.Open(_dir.Path);
        store.SetInt("level", 1);
        void Save(int i)
        {
            store.SetFloat("totalMoney", i * 1.5f);
            // Alternates between NaN on even saves and an ordinary number on odd ones, so both
            // forms are written while allocations are measured.
            store.SetFloat("stat.playSeconds", i % 2 == 0 ? float.NaN : i);
            store.FlushIfDirty();
        }
        // One save of each kind of value first: their first writes build the writer's caches.
        Save(1);
        Save(2);

        AllocationAssert.None(() =>
        {
            for (int i = 3; i <= 8; i++) Save(i);
        }, "six saves of changed values");

        var reread = SettingsStore.Open(_dir.Path);
        // The last save was number 8: 8 * 1.5 is 12, and an even number stores NaN.
        Assert.Equal(12f, reread.GetFloat("totalMoney"));
        Assert.True(float.IsNaN(reread.GetFloat("stat.playSeconds")));
        Assert.Equal(1, reread.GetInt("level"));
        // The temporary file used for writing must not stay behind after a save.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    [Fact]
    public void Setting_the_other_type_replaces_the_key_and_persists_as_that_type()
    {
        var store = SettingsStore.Open(_dir.Path);
        // "a" goes from float to int and "b" the other way. The old value must be gone, so reading
        // the old type gives the default 9.
        store.SetFloat("a", 2.5f);
        store.SetInt("a", 4);
        store.SetInt("b", 3);
        store.SetFloat("b", 0.75f);
        store.FlushIfDirty();

        var reopened = SettingsStore.Open(_dir.Path);
        Assert.Equal(4, reopened.GetInt("a"));
        Assert.Equal(9f, reopened.GetFloat("a", 9f));
        Assert.Equal(0.75f, reopened.GetFloat("b"));
        Assert.Equal(9, reopened.GetInt("b", 9));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_persisted()
    {
        var store = SettingsStore.Open(_dir.Path);
        store.SetInt("keep", 1);
        store.SetInt("drop", 2);
        store.FlushIfDirty();
        // The key is already on disk, so this removal must itself mark the store as changed for
        // the next flush to write it.
        store.DeleteKey("drop");
        store.FlushIfDirty();

        var reopened = SettingsStore.Open(_dir.Path);
        Assert.True(reopened.HasKey("keep"));
        Assert.False(reopened.HasKey("drop"));

        reopened.DeleteAll();
        reopened.FlushIfDirty();
        var empty = SettingsStore.Open(_dir.Path);
        Assert.Equal(0, empty.Count);
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        var store = SettingsStore.Open(_dir.Path);
        // Deleting from an empty store changes nothing, so no file is created.
        store.DeleteKey("missing");
        store.DeleteAll();
        store.FlushIfDirty();
        Assert.False(File.Exists(SettingsFile));

        store.SetInt("level", 3);
        store.SetFloat("money", 1.5f);
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        Assert.False(store.IsDirty);

        // With the file gone, any write would bring it back.
        File.Delete(SettingsFile);
        // Setting a key to the value it already holds does not make the store dirty.
        store.SetInt("level", 3);
        store.SetFloat("money", 1.5f);
        store.DeleteKey("other");
        Assert.False(store.IsDirty);
        store.FlushIfDirty();
        Assert.False(File.Exists(SettingsFile));
    }

    /// <summary>
    /// These files are refused whole: text that is not JSON, JSON cut short, a root that is not an
    /// object, a missing or different version, and a section of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u0002garbage\u00ff")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":1}}")]
    [InlineData("{\"version\":2,\"ints\":{\"a\":1}}")]
    [InlineData("{\"version\":1,\"ints\":[1]}")]
    public void A_corrupted_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(SettingsFile, content);

        var store = SettingsStore.Open(_dir.Path);

        Assert.Equal(0, store.Count);
        Assert.Single(_log.Of(LogLevel.Warning));
        Assert.False(File.Exists(SettingsFile));
        // The moved file keeps its text unchanged, so its content can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(SettingsFile + ".corrupt"));

        // With the bad file out of the way, the store can write to the normal place again.
        store.SetInt("level", 2);
        store.FlushIfDirty();
        Assert.Equal(2, SettingsStore.Open(_dir.Path).GetInt("level"));
    }

    /// <summary>
    /// Each case damages one member of an otherwise good file: 1e39 is beyond the float range,
    /// 99999999999 beyond int, 1.5 is no int, and others have the wrong JSON type, repeat a key or
    /// name an unknown section.
    /// </summary>
    [Theory]
    [InlineData("\"floats\":{\"totalMoney\":1e39}", "floats.totalMoney")]
    [InlineData("\"floats\":{\"totalMoney\":true}", "floats.totalMoney")]
    [InlineData("\"floats\":{\"totalMoney\":\"lots\"}", "floats.totalMoney")]
    [InlineData("\"ints\":{\"level\":99999999999}", "ints.level")]
    [InlineData("\"ints\":{\"level\":1.5}", "ints.level")]
    [InlineData("\"ints\":{\"level\":\"seven\"}", "ints.level")]
    [InlineData("\"ints\":{\"kept\":5}", "ints.kept")]
    [InlineData("\"values\":{}", "values")]
    public void One_bad_value_is_dropped_the_rest_kept_and_the_original_copied_aside(string bad, string named)
    {
        // "kept" and "speed" are valid; the case's own member is the bad one (or a second copy of "kept").
        string content = "{\"version\":1,\"ints\":{\"kept\":7},\"floats\":{\"speed\":2.5}," + bad + "}";
        File.WriteAllText(SettingsFile, content);

        var store = SettingsStore.Open(_dir.Path);

        // In the case with a second "kept" of 5, the first value wins.
        Assert.Equal(7, store.GetInt("kept"));
        Assert.Equal(2.5f, store.GetFloat("speed"));
        Assert.False(store.HasKey("totalMoney"));
        Assert.False(store.HasKey("level"));
        var warning = Assert.Single(_log.Of(LogLevel.Warning));
        // The warning names the section and key, so the user can find the dropped value.
        Assert.Contains(named, warning);
        Assert.Equal(content, File.ReadAllText(SettingsFile + ".corrupt"));

        // The cleaned file is written without waiting for a change, and then loads without a warning.
        store.FlushIfDirty();
        var reopened = SettingsStore.Open(_dir.Path);
        Assert.Equal(7, reopened.GetInt("kept"));
        Assert.Equal(2.5f, reopened.GetFloat("speed"));
        // Still the one warning from the first open: the rewritten file raised none.
        Assert.Single(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Many_bad_values_still_make_one_short_warning()
    {
        // 100 bad entries, k0 to k99, beside one good one.
        var bad = string.Join(",", Enumerable.Range(0, 100).Select(i => $"\"k{i}\":\"x\""));
        File.WriteAllText(SettingsFile, "{\"version\":1,\"ints\":{\"level\":4," + bad + "}}");

        var store = SettingsStore.Open(_dir.Path);

        Assert.Equal(4, store.GetInt("level"));
        var warning = Assert.Single(_log.Of(LogLevel.Warning));
        // The message counts 95 of the 100 without naming them, which keeps its length bounded
        // however many are bad.
        Assert.Contains("and 95 more", warning);
        Assert.True(warning.Length < 400, warning);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_loads()
    {
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        // The mark is put in front of the bytes by hand, so the file starts with exactly these
        // three and then the JSON.
        File.WriteAllBytes(SettingsFile, bom.Concat("{\"version\":1,\"ints\":{\"level\":9}}"u8.ToArray()).ToArray());

        var store = SettingsStore.Open(_dir.Path);

        Assert.Equal(9, store.GetInt("level"));
        Assert.Empty(_log.Of(LogLevel.Warning));
        Assert.False(File.Exists(SettingsFile + ".corrupt"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_moved_aside_unread()
    {
        // Spaces after the JSON are valid, so only the size can make the store refuse this file.
        var padding = new string(' ', (int)SettingsStore.MaxFileBytes);
        File.WriteAllText(SettingsFile, "{\"version\":1,\"ints\":{\"level\":3}}" + padding);

        var store = SettingsStore.Open(_dir.Path);

        Assert.Equal(0, store.Count);
        Assert.Contains("limit", Assert.Single(_log.Of(LogLevel.Warning)));
        Assert.True(File.Exists(SettingsFile + ".corrupt"));
    }

    /// <summary>
    /// The folder blocks either the temporary file or the settings file itself, empty or with
    /// something in it.
    /// </summary>
    [Theory]
    [InlineData(".tmp", false)]
    [InlineData(".tmp", true)]
    [InlineData("", false)]
    [InlineData("", true)]
    public void A_folder_in_the_place_of_the_file_or_its_temporary_does_not_stop_saving(string suffix, bool withContent)
    {
        var store = SettingsStore.Open(_dir.Path);
        var folder = SettingsFile + suffix;
        // Created after Open, so it is the save that has to clear the way.
        Directory.CreateDirectory(folder);
        if (withContent) File.WriteAllText(Path.Combine(folder, "note.txt"), "mine");

        store.SetInt("level", 3);
        store.FlushIfDirty();

        Assert.Equal(3, SettingsStore.Open(_dir.Path).GetInt("level"));
        // Nothing that was in the folder is lost: it is moved aside whole.
        if (withContent) Assert.Equal("mine", File.ReadAllText(Path.Combine(folder + ".corrupt", "note.txt")));
        // An empty folder may be cleared without a word, but no case may warn more than once.
        Assert.True(_log.Of(LogLevel.Warning).Count <= 1);
    }

    [Fact]
    public void A_folder_in_the_file_place_at_start_is_moved_aside_before_loading()
    {
        // Here the folder is in place before Open, so loading has to deal with it.
        Directory.CreateDirectory(SettingsFile);
        File.WriteAllText(Path.Combine(SettingsFile, "x"), "x");

        var store = SettingsStore.Open(_dir.Path);
        store.SetInt("level", 2);
        store.FlushIfDirty();

        // FilePath is null for a store that lives in memory only, so a path shows that this one
        // still saves.
        Assert.NotNull(store.FilePath);
        Assert.Equal(2, SettingsStore.Open(_dir.Path).GetInt("level"));
        Assert.True(Directory.Exists(SettingsFile + ".corrupt"));
    }

    [Fact]
    public void A_save_that_keeps_failing_says_so_once_and_when_it_works_again()
    {
        var store = SettingsStore.Open(_dir.Path);
        // A folder that cannot be moved aside: every fresh name is taken.
        Directory.CreateDirectory(SettingsFile + ".tmp");
        File.WriteAllText(Path.Combine(SettingsFile + ".tmp", "x"), "x");
        Directory.CreateDirectory(SettingsFile + ".tmp.corrupt");
        // The plain name and the numbers 1 to MaxCorruptCopies - 1 are all taken, which uses up
        // every name the store may try.
        for (int n = 1; n < SettingsStore.MaxCorruptCopies; n++) Directory.CreateDirectory(SettingsFile + ".tmp.corrupt" + n);

        // Each round has a new change, so every flush has something to write and fails again.
        for (int change = 0; change < 50; change++)
        {
            store.SetFloat("totalMoney", change);
            store.FlushIfDirty();
        }
        Assert.Single(_log.Of(LogLevel.Warning));

        // Removes the obstacle; the next change must reach the disk, and the log says once that
        // saving works again.
        Directory.Delete(SettingsFile + ".tmp", recursive: true);
        store.SetFloat("totalMoney", 99f);
        store.FlushIfDirty();
        Assert.Equal(99f, SettingsStore.Open(_dir.Path).GetFloat("totalMoney"));
        Assert.Contains(_log.Of(LogLevel.Info), l => l.Contains("written again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_exclusive_store_on_one_folder_reads_the_values_but_writes_nothing()
    {
        // The first exclusive store takes the folder's lock and holds it until it is disposed.
        using var owner = SettingsStore.Open(_dir.Path, exclusive: true);
        owner.SetInt("level", 5);
        owner.FlushIfDirty();
        Assert.True(owner.HoldsLock);

        using (var second = SettingsStore.Open(_dir.Path, exclusive: true))
        {
            Assert.False(second.HoldsLock);
            // Without the lock the store has no file to write to, but it has still loaded the
            // values.
            Assert.Null(second.FilePath);
            Assert.Equal(5, second.GetInt("level"));
            Assert.Contains("in use by another", Assert.Single(_log.Of(LogLevel.Warning)));
            second.SetInt("level", 1);
            // This change stays in memory; the check below would read 1 if it had reached the
            // file.
            second.FlushIfDirty();
        }
        Assert.Equal(5, SettingsStore.Open(_dir.Path).GetInt("level"));

        // Gives up the lock early so that the next store can take it. The using declaration
        // disposes the owner again at the end, so a second Dispose must do no harm.
        owner.Dispose();
        using var next = SettingsStore.Open(_dir.Path, exclusive: true);
        Assert.True(next.HoldsLock);
        Assert.NotNull(next.FilePath);
    }

    [Fact]
    public void A_folder_can_be_flushed_where_the_platform_allows()
    {
        // On Windows the test ends here and counts as passed without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Assert.True(FolderSync.TryFlush(_dir.Path));
        // A missing folder is reported by the return value, not by an exception.
        Assert.False(FolderSync.TryFlush(Path.Combine(_dir.Path, "missing")));
    }

    [Fact]
    public void Older_corrupt_copies_are_never_overwritten()
    {
        // The plain name is already taken, so the next two bad files go to "corrupt1" and
        // "corrupt2" in turn.
        File.WriteAllText(SettingsFile + ".corrupt", "oldest");
        File.WriteAllText(SettingsFile, "second");
        // Opening alone moves the bad file aside; nothing has to be saved first.
        SettingsStore.Open(_dir.Path);
        File.WriteAllText(SettingsFile, "third");
        SettingsStore.Open(_dir.Path);

        Assert.Equal("oldest", File.ReadAllText(SettingsFile + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(SettingsFile + ".corrupt1"));
        Assert.Equal("third", File.ReadAllText(SettingsFile + ".corrupt2"));
    }

    [Fact]
    public void A_corrupted_file_that_cannot_be_moved_aside_is_left_alone_and_the_store_stays_in_memory()
    {
        // Every name for a copy is taken, so the bad file is the only copy of whatever it holds.
        Directory.CreateDirectory(SettingsFile + ".corrupt");
        for (int n = 1; n < SettingsStore.MaxCorruptCopies; n++)
            Directory.CreateDirectory(SettingsFile + ".corrupt" + n);
        // Not valid JSON, so Open wants to move it aside but finds no free name.
        File.WriteAllText(SettingsFile, "not json");

        var store = SettingsStore.Open(_dir.Path);
        store.SetInt("level", 5);
        store.FlushIfDirty();

        // A null path keeps later saves from overwriting the bad file; the values last only as
        // long as this store.
        Assert.Null(store.FilePath);
        Assert.Equal(5, store.GetInt("level"));
        Assert.Equal("not json", File.ReadAllText(SettingsFile));
        Assert.Single(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_write_is_ignored_and_removed()
    {
        var store = SettingsStore.Open(_dir.Path);
        store.SetInt("level", 4);
        store.FlushIfDirty();
        var temp = SettingsFile + ".tmp";
        // Looks like a write that stopped halfway: the temporary file is cut short while the
        // settings file is whole.
        File.WriteAllText(temp, "{\"version\":1,\"ints\":{\"lev");

        var reopened = SettingsStore.Open(_dir.Path);

        Assert.Equal(4, reopened.GetInt("level"));
        // Open removed it, and without a warning, since no saved value was lost.
        Assert.False(File.Exists(temp));
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_write_warns_once_keeps_the_values_and_retries_after_the_next_change(bool background)
    {
        using var store = SettingsStore.Open(_dir.Path);
        store.WriteInBackground = background;
        // With its folder gone, the store has nowhere to write and the flush fails.
        Directory.Delete(_dir.Path, recursive: true);

        store.SetInt("level", 6);
        // Five flushes for one change, as a game calling it every frame would do; only one warning
        // may come of them.
        for (int frame = 0; frame < 5; frame++)
        {
            store.FlushIfDirty();
            // A background failure is seen by the flush after the write ran.
            store.WaitForWrites();
        }

        Assert.Single(_log.Of(LogLevel.Warning));
        // The value has not reached the disk, so the store must not claim to be saved.
        Assert.True(store.IsDirty);
        Assert.Equal(6, store.GetInt("level"));

        Directory.CreateDirectory(_dir.Path);
        // The folder is back, and this new change is what prompts another attempt.
        store.SetInt("level", 7);
        store.FlushIfDirty();
        // With background writing, the result is known only after the write has run; otherwise
        // there is nothing to wait for.
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        Assert.Equal(7, SettingsStore.Open(_dir.Path).GetInt("level"));
        Assert.Contains(_log.Of(LogLevel.Info), l => l.Contains("written again", StringComparison.Ordinal));
    }

    [Fact]
    public void Background_saves_allocate_nothing_on_the_flushing_thread_and_the_newest_values_reach_the_disk()
    {
        var store = SettingsStore.Open(_dir.Path, exclusive: true);
        store.WriteInBackground = true;
        void Frame(int i)
        {
            store.SetFloat("totalMoney", i * 1.5f);
            store.SetInt("stat.shots", i);
            store.FlushIfDirty();
        }
        // The first saves start the writer and size its buffers.
        Frame(1);
        store.WaitForWrites();
        // A second save after the first has finished, so every buffer in turn has been used before
        // measuring.
        Frame(2);

        // Flushes far faster than the disk: the writer skips texts it had no time for, never the newest.
        AllocationAssert.None(() =>
        {
            for (int i = 3; i <= 200; i++) Frame(i);
        }, "198 background saves");
        // Nothing was waited for, so a store is no longer dirty once a flush has handed its values
        // over, even if the writer is still busy.
        Assert.False(store.IsDirty);

        // A synchronous save supersedes whatever the writer still holds.
        store.SetInt("level", 9);
        store.Save();
        // Opened without WaitForWrites: Save returns only when the newest values are in the file.
        var now = SettingsStore.Open(_dir.Path);
        Assert.Equal(9, now.GetInt("level"));
        // Comes from the last background frame, so Save wrote all current values and not just the
        // one changed before it.
        Assert.Equal(200, now.GetInt("stat.shots"));

        // Disposing waits for the write in flight before the folder is let go.
        Frame(201);
        // Frame 201 was only handed to the writer, so its values are in the file only if Dispose
        // waits.
        store.Dispose();
        var reread = SettingsStore.Open(_dir.Path);
        Assert.Equal(201 * 1.5f, reread.GetFloat("totalMoney"));
        Assert.Equal(201, reread.GetInt("stat.shots"));
        Assert.Equal(9, reread.GetInt("level"));
        // Neither a skipped nor a finished background write may leave its temporary file behind.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Open_creates_a_missing_folder()
    {
        // Two levels are missing, so creating only the last one would not be enough.
        var nested = Path.Combine(_dir.Path, "a", "b");
        var store = SettingsStore.Open(nested);
        store.SetFloat("x", 1f);
        store.FlushIfDirty();
        Assert.Equal(Path.Combine(nested, SettingsStore.FileName), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
    }
}
