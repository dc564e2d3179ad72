/*
 * Checks the preferences adapter against a real prefs.json in the test's scratch folder. StartOn
 * plays one start of the program: it may place a file, restarts the host on that folder and
 * initialises the adapter. Calling it again with null keeps the file from the previous start,
 * which is how the tests prove that values persist. Each StartOn renews the adapter, so
 * PrefsAdapter.Current must be fetched again afterwards.
 */
using Bridge.Adapter.Prefs;
using Engine.Logging;
using Engine.Prefs;

namespace SupportBridge.Tests.Adapter;

public sealed class PrefsAdapterTests : HostTest
{
    private string DataFolder => Path.Combine(Scratch, "data");

    private string PrefsFile => Path.Combine(DataFolder, "prefs.json");

    /// <summary>
    /// Null means "leave the folder as it is", not "empty it": the first call gives a fresh
    /// installation, a later one a restart on the saved data.
    /// </summary>
    private void StartOn(string? prefsFileContent)
    {
        Directory.CreateDirectory(DataFolder);
        if (prefsFileContent != null)
        {
            File.WriteAllText(PrefsFile, prefsFileContent);
        }

        // The file has to be in place before the restart, and the restart has to come before Init,
        // because Init already reads and writes the store.
        RestartHost(dataFolder: DataFolder);
        PrefsAdapter.Init();
    }

    [Fact]
    public void A_fresh_installation_starts_with_CanSave_and_nothing_else()
    {
        StartOn(null);

        Assert.IsType<Prefs_App>(PrefsAdapter.Current);
        Assert.Equal(1, PrefsAdapter.Current.GetInt("CanSave", 0));
        // Compares the whole key list, so any further key written at start-up fails the test.
        Assert.Equal(["CanSave"], Preferences.Store.Keys);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void Values_go_to_the_store_under_their_own_keys_and_survive_a_restart()
    {
        StartOn(null);
        var prefs = PrefsAdapter.Current;
        prefs.SetString("LoginDeviceGUID", "9f1c-设备");
        prefs.SetInt("AnnouncementID", -7);
        prefs.SetFloat("Volume", 0.25f);

        // Reads past the adapter to show that it passes the key on without a prefix or other
        // change.
        Assert.Equal("9f1c-设备", Preferences.Store.GetString("LoginDeviceGUID", ""));

        StartOn(null);
        prefs = PrefsAdapter.Current;
        Assert.Equal("9f1c-设备", prefs.GetString("LoginDeviceGUID", ""));
        Assert.Equal(-7, prefs.GetInt("AnnouncementID", 0));
        Assert.Equal(0.25f, prefs.GetFloat("Volume", 1f));
    }

    [Fact]
    public void Absent_keys_give_the_default()
    {
        StartOn(null);
        var prefs = PrefsAdapter.Current;
        prefs.SetInt("Number", 3);

        Assert.Equal("", prefs.GetString("Never", ""));
        Assert.Equal("fallback", prefs.GetString("Never", "fallback"));
        Assert.Equal(42, prefs.GetInt("Never", 42));
        Assert.Equal(1.5f, prefs.GetFloat("Never", 1.5f));
        Assert.Equal("other", prefs.GetString("Number", "other")); // stored as an int, not a string
    }

    [Fact]
    public void Deleting_keys_and_the_next_start_writes_CanSave_again()
    {
        StartOn(null);
        var prefs = PrefsAdapter.Current;
        prefs.SetString("LoginDeviceGUID", "abc");
        prefs.SetInt("Level", 4);

        prefs.DeleteKey("Level");
        Assert.Equal(0, prefs.GetInt("Level", 0));
        Assert.Equal("abc", prefs.GetString("LoginDeviceGUID", ""));

        prefs.DeleteAllKeys();
        Assert.Equal("", prefs.GetString("LoginDeviceGUID", ""));
        // DeleteAllKeys removes CanSave as well, and nothing puts it back until the next Init.
        Assert.Equal(0, prefs.GetInt("CanSave", 0));

        StartOn(null);
        Assert.Equal(1, PrefsAdapter.Current.GetInt("CanSave", 0));
        Assert.Equal("", PrefsAdapter.Current.GetString("LoginDeviceGUID", ""));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"CanSave\":{\"type\":\"int\",\"val")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_kept_aside_and_the_start_goes_on(string content)
    {
        StartOn(content);

        Assert.Equal(1, PrefsAdapter.Current.GetInt("CanSave", 0));
        Assert.Equal("", PrefsAdapter.Current.GetString("LoginDeviceGUID", ""));
        // Exactly one warning is expected, and it must name both the damaged file and the copy
        // kept aside.
        string warning = Assert.Single(LinesAt(LogLevel.Warning));
        Assert.Contains(PrefsFile, warning, StringComparison.Ordinal);
        Assert.DoesNotContain(Host.Logs, l => l.Level == LogLevel.Error);

        string kept = Assert.Single(Directory.GetFiles(DataFolder, "prefs.json.corrupt-*"));
        Assert.Contains(kept, warning, StringComparison.Ordinal);
        // The copy must hold the damaged content unchanged, so that it can still be examined or
        // rescued.
        Assert.Equal(content, File.ReadAllText(kept));

        // The store's file is whole again and holds what this start wrote.
        StartOn(null);
        Assert.Equal(1, PrefsAdapter.Current.GetInt("CanSave", 0));
        Assert.Empty(LinesAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData("int", "\"abc\"")]
    [InlineData("int", "1.5")]
    [InlineData("int", "99999999999")]
    [InlineData("float", "{}")]
    [InlineData("string", "[1]")]
    public void An_entry_of_the_wrong_shape_reads_as_absent(string type, string value)
    {
        // For "int" and "1.5" this gives
        // {"Bad":{"type":"int","value":1.5},"Name":{"type":"string","value":"kept"}}. The file is
        // valid JSON, so only the one entry is dropped and Name must survive. 99999999999 fails
        // because it is beyond the int maximum of 2147483647.
        StartOn($"{{\"Bad\":{{\"type\":\"{type}\",\"value\":{value}}},\"Name\":{{\"type\":\"string\",\"value\":\"kept\"}}}}");
        var prefs = PrefsAdapter.Current;

        // All three getters are tried, so a bad entry must not show up under another type either.
        Assert.Equal(9, prefs.GetInt("Bad", 9));
        Assert.Equal(2.5f, prefs.GetFloat("Bad", 2.5f));
        Assert.Equal("dflt", prefs.GetString("Bad", "dflt"));
        Assert.Equal("kept", prefs.GetString("Name", ""));
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_and_keeps_what_it_had()
    {
        StartOn(null);
        PrefsAdapter.Current.SetString("LoginDeviceGUID", "before");
        string saved = File.ReadAllText(PrefsFile);
        // A folder under this name blocks the creation of a file with the same name, which makes
        // saving fail without touching file permissions.
        Directory.CreateDirectory(PrefsFile + ".new"); // the replacement file cannot be made

        PrefsAdapter.Current.SetString("LoginDeviceGUID", "after");
        PrefsAdapter.Current.SetInt("Level", 2);

        Assert.Equal("after", PrefsAdapter.Current.GetString("LoginDeviceGUID", ""));
        // Two writes have failed by now, yet only one error may be logged. The values stay
        // readable in memory while the file on disk keeps its earlier content.
        Assert.Contains(PrefsFile, Assert.Single(LinesAt(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllText(PrefsFile));

        Directory.Delete(PrefsFile + ".new");
        // With the obstacle gone, one further write saves everything held in memory: the restart
        // finds "after" as well as Level 3, though only Level was set here.
        PrefsAdapter.Current.SetInt("Level", 3);
        StartOn(null);
        Assert.Equal("after", PrefsAdapter.Current.GetString("LoginDeviceGUID", ""));
        Assert.Equal(3, PrefsAdapter.Current.GetInt("Level", 0));
    }
}
