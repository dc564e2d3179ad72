using System.Text.Json.Nodes;
using Sdk.Analytics;

namespace Launcher.Fuzz;

/// <summary>
/// A batch file of undelivered analytics events, as an earlier run left it in the storage folder.
/// Whatever it holds, it is read as a request body (a JSON object with its events) or set aside,
/// never an exception, and nothing is written outside the storage folder.
/// </summary>
public sealed class AnalyticsBatchTarget : IFuzzTarget
{
    private readonly Sandbox sandbox;

    /// <summary>A target that writes only below <paramref name="sandbox"/>.</summary>
    public AnalyticsBatchTarget(Sandbox sandbox) => this.sandbox = sandbox;

    /// <inheritdoc />
    public string Name => "analytics-batch";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        sandbox.Reset();
        string folderPath = Path.Combine(sandbox.Inside, "project");
        Directory.CreateDirectory(folderPath);
        File.WriteAllBytes(Path.Combine(folderPath, "0000000000000000001-0000000001.json"), input);
        var options = new AnalyticsSdkOptions { StorageFolder = sandbox.Inside };
        var project = new ProjectDelivery("project", "app", new BatchFolder(folderPath), new Uri("http://127.0.0.1/"), new Backoff(options.RetryInitialDelay, options.RetryMaxDelay));
        var storage = new BatchStorage(options, _ => { });
        storage.OpenFolders([project], 0);
        foreach (string name in project.Pending.ToList())
        {
            byte[]? body = storage.BodyOf(project, name);
            if (body != null && (JsonNode.Parse(body) as JsonObject)?["events"] is not JsonArray)
            {
                throw new FuzzFault("a stored batch became a request body without its list of events");
            }
        }

        sandbox.CheckNothingEscaped();
    }
}
