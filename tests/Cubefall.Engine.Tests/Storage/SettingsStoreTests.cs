using Cubefall.Engine.Hosting;
using Cubefall.Engine.Storage;
using Cubefall.Engine.Tests.Hosting;

namespace Cubefall.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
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
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(second.GetFloat("f")));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max", 7));
        Assert.Equal(-1, second.GetInt("f", -1));
        Assert.Equal(-1f, second.GetFloat("max", -1f));
        Assert.False(second.HasKey("missing"));
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Setting_the_other_type_replaces_the_key_and_persists_as_that_type()
    {
        var store = SettingsStore.Open(_dir.Path);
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
        store.SetInt("level", 3);
        store.SetFloat("money", 1.5f);
        store.DeleteKey("other");
        Assert.False(store.IsDirty);
        store.FlushIfDirty();
        Assert.False(File.Exists(SettingsFile));
    }

    [Theory]
    [InlineData("\u0001\u0002garbage\u00ff")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":{}}")]
    [InlineData("{\"ints\":{\"a\":1}}")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":\"seven\"}}")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":99999999999}}")]
    [InlineData("{\"version\":1,\"floats\":{\"a\":true}}")]
    [InlineData("{\"version\":1,\"floats\":{\"a\":\"lots\"}}")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1},\"floats\":{\"a\":1}}")]
    public void A_corrupted_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(SettingsFile, content);

        var store = SettingsStore.Open(_dir.Path);

        Assert.Equal(0, store.Count);
        Assert.Single(_log.Of(LogLevel.Warning));
        Assert.False(File.Exists(SettingsFile));
        Assert.Equal(content, File.ReadAllText(SettingsFile + ".corrupt"));

        store.SetInt("level", 2);
        store.FlushIfDirty();
        Assert.Equal(2, SettingsStore.Open(_dir.Path).GetInt("level"));
    }

    [Fact]
    public void Older_corrupt_copies_are_never_overwritten()
    {
        File.WriteAllText(SettingsFile + ".corrupt", "oldest");
        File.WriteAllText(SettingsFile, "second");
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
        File.WriteAllText(SettingsFile, "not json");

        var store = SettingsStore.Open(_dir.Path);
        store.SetInt("level", 5);
        store.FlushIfDirty();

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
        File.WriteAllText(temp, "{\"version\":1,\"ints\":{\"lev");

        var reopened = SettingsStore.Open(_dir.Path);

        Assert.Equal(4, reopened.GetInt("level"));
        Assert.False(File.Exists(temp));
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_write_warns_once_keeps_the_values_and_retries_after_the_next_change()
    {
        var store = SettingsStore.Open(_dir.Path);
        Directory.Delete(_dir.Path, recursive: true);

        store.SetInt("level", 6);
        for (int frame = 0; frame < 5; frame++) store.FlushIfDirty();

        Assert.Single(_log.Of(LogLevel.Warning));
        Assert.True(store.IsDirty);
        Assert.Equal(6, store.GetInt("level"));

        Directory.CreateDirectory(_dir.Path);
        store.SetInt("level", 7);
        store.FlushIfDirty();
        Assert.Equal(7, SettingsStore.Open(_dir.Path).GetInt("level"));
    }

    [Fact]
    public void Open_creates_a_missing_folder()
    {
        var nested = Path.Combine(_dir.Path, "a", "b");
        var store = SettingsStore.Open(nested);
        store.SetFloat("x", 1f);
        store.FlushIfDirty();
        Assert.Equal(Path.Combine(nested, SettingsStore.FileName), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
    }
}
