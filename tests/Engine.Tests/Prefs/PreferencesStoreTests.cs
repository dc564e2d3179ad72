/*
 * Checks that a preferences store keeps its values on disk and copes with a damaged or unwritable
 * file. Each test gets its own folder under the temporary directory, made in the constructor and
 * deleted in Dispose. Opening another store on the same path shows what really reached the disk,
 * as opposed to what the first one holds in memory.
 */
using Engine.Prefs;

namespace Engine.Tests.Prefs;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesStoreTests()
    {
        Directory.CreateDirectory(dir);
        Engine.Logging.LogConsole.WriteToStandardOutput = false;
    }

    private string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file_and_leave_no_temporary_file()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("coins", 42);
        store.SetString("name", "厨师");
        store.SetFloat("volume", 0.25f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        // Nothing asks the first store to save, so each set and the delete must already be in the
        // file by now.
        var again = new PreferencesStore(FilePath);
        Assert.Equal(42, again.GetInt("coins"));
        Assert.Equal("厨师", again.GetString("name"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("dflt", again.GetString("gone", "dflt"));
        Assert.Equal(7, again.GetInt("name", 7)); // another type reads as absent
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"coins\":{\"type\":\"int\",\"val")]
    [InlineData("{\"coins\":{\"type\":\"int\",\"type\":\"float\",\"value\":1}}")] // a key twice, found by the fuzzer
    [InlineData("{\"coins\":{\"type\":\"int\",\"value\":1},\"coins\":{\"type\":\"int\",\"value\":2}}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string text)
    {
        File.WriteAllText(FilePath, text);
        var store = new PreferencesStore(FilePath);
        Assert.NotNull(store.LoadProblem);
        Assert.Equal(0, store.GetInt("coins"));
        var kept = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(kept);
        // All three inputs begin with this text, so the prefix shows that the copy set aside holds
        // the damaged content.
        Assert.StartsWith("{\"coins\"", File.ReadAllText(kept[0]));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_values_in_memory_and_the_old_file_whole()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("coins", 1);
        // A directory occupies the name, so no file can be created there and the second SetInt has
        // nowhere to write. Memory then says 2 while the file still says 1.
        Directory.CreateDirectory(FilePath + ".new"); // the replacement file cannot be created
        store.SetInt("coins", 2);
        Assert.NotNull(store.SaveProblem);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(1, new PreferencesStore(FilePath).GetInt("coins"));
    }
}
