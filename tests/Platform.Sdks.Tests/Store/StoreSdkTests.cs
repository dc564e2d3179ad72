/*
 * Checks that the static StoreSdk records each Init call with a private copy of its options, and
 * that credentials stay out of its output. StoreSdk's state is process-wide, so each test case
 * gets its own TestHost to start from an uninitialised SDK. The tests call Init and then read back
 * Calls, CurrentOptions and IsInitialized.
 */
using Engine.Testing;
using Sdk.Store;

namespace Platform.Sdks.Tests.Store;

public sealed class StoreSdkTests : IDisposable
{
    private const string ClientId = "abcdefghij01234567";
    /// <summary>
    /// Its length matters: the printed form is expected to report 40 characters.
    /// </summary>
    private const string ClientToken = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789abcd";

    // A new host is a fresh SDK, as a new process is.
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_initialisation_is_recorded_with_the_options_as_they_were_then()
    {
        // Confirms the fresh start; state left from another test would show here first.
        Assert.False(StoreSdk.IsInitialized);
        var options = new StoreOptions
        {
            ClientId = ClientId,
            ClientToken = ClientToken,
            Region = StoreRegion.MainlandChina,
            PreferredLanguage = StoreLanguage.SimplifiedChinese,
            EnableLog = false,
        };

        StoreSdk.Init(options);
        // Alters the same object after Init. The first record must keep the old region and token,
        // and only the second Init may pick up the new ones.
        options.Region = StoreRegion.Overseas;
        options.ClientToken = "changed afterwards";
        StoreSdk.Init(options);

        Assert.True(StoreSdk.IsInitialized);
        IReadOnlyList<StoreInitCall> calls = StoreSdk.Calls;
        Assert.Equal(2, calls.Count);
        Assert.Equal((ClientId, ClientToken, StoreRegion.MainlandChina, StoreLanguage.SimplifiedChinese, false),
            (calls[0].Options.ClientId, calls[0].Options.ClientToken, calls[0].Options.Region, calls[0].Options.PreferredLanguage, calls[0].Options.EnableLog));
        Assert.Equal(StoreRegion.Overseas, calls[1].Options.Region);
        // With several calls recorded, the current options are those of the latest one.
        Assert.Equal(StoreRegion.Overseas, StoreSdk.CurrentOptions!.Region);

        // What the record hands out cannot rewrite it.
        calls[0].Options.ClientId = "tampered";
        Assert.Equal(ClientId, StoreSdk.Calls[0].Options.ClientId);
    }

    [Fact]
    public void Options_left_unset_keep_their_values_on_construction()
    {
        StoreSdk.Init(new StoreOptions());

        StoreOptions taken = StoreSdk.Calls.Single().Options;
        // These are the defaults of StoreOptions; changing one there means changing it here.
        Assert.Equal((null, null, StoreRegion.MainlandChina, StoreLanguage.Auto, false),
            (taken.ClientId, taken.ClientToken, taken.Region, taken.PreferredLanguage, taken.EnableLog));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_credentials_reach_no_log_line_and_no_printed_form(bool enableLog)
    {
        var lines = new List<string>();
        StoreSdk.LogWriter = lines.Add;

        StoreSdk.Init(new StoreOptions { ClientId = ClientId, ClientToken = ClientToken, EnableLog = enableLog });

        // Logging follows EnableLog: one line for the Init call when on, none when off.
        Assert.Equal(enableLog ? 1 : 0, lines.Count);
        // Joins the log with the printed call and options, so a credential in any of the three
        // fails the checks below.
        string printed = string.Join('\n', lines) + StoreSdk.Calls.Single() + StoreSdk.CurrentOptions;
        Assert.DoesNotContain(ClientId, printed);
        Assert.DoesNotContain(ClientToken, printed);
        // The token is represented by its length, which shows that one was set without showing it.
        Assert.Contains("(40 characters)", StoreSdk.CurrentOptions!.ToString());
    }

    [Fact]
    public void A_missing_options_record_is_refused_and_not_recorded()
    {
        Assert.Throws<ArgumentNullException>(() => StoreSdk.Init(null!));
        // The refusal must come before anything is stored, leaving the SDK as if Init had not been
        // called.
        Assert.Empty(StoreSdk.Calls);
        Assert.False(StoreSdk.IsInitialized);
    }
}
