using System.Text.Json.Nodes;

namespace Sdk.Analytics;

/// <summary>One event or user-property change handed to the worker, for the project of that key.</summary>
internal readonly record struct QueuedRecord(string ProjectKey, JsonObject Record);
