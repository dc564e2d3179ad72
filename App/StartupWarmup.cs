using Engine.Web;

namespace Launcher.App;

/// <summary>
/// First uses that cost tens of milliseconds each (the HTTP client's first connection, the JSON
/// reader of configurations) made on a worker while the splash shows, so that no frame of the
/// loading screen pays for them.
/// </summary>
public static class StartupWarmup
{
    /// <summary>Starts the warm-up; it never fails the launch.</summary>
    public static void Begin(string cdnHost)
    {
        _ = Task.Run(() =>
        {
            try
            {
                var sample = new HotUpdateConfig();
                sample.AddNewAssetHotUpdateData("warmup").MD5Codes.Add(new File2MD5Code("a", "b"));
                HotUpdateConfigJson.TryReadChecked(HotUpdateConfigJson.Write(sample), out _, out _);
                if (Uri.TryCreate(cdnHost, UriKind.Absolute, out var cdn))
                {
                    WebRequest.Head(new Uri(cdn, "/").AbsoluteUri).Send();
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.Text.Json.JsonException or UriFormatException)
            {
                _ = e;
            }
        });
    }
}
