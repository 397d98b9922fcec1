using System.Text.Json.Nodes;

namespace Corvane.Analytics;

/// <summary>The in-app purchase service's receipt for the Android store: {"Payload": "{\"json\": ..., \"signature\": ...}"}.</summary>
internal static class StoreReceipt
{
    /// <summary>The inner document holding "json" and "signature"; null when the receipt carries none.</summary>
    internal static JsonNode? Payload(string receipt) =>
        JsonNode.Parse(receipt)?["Payload"]?.GetValue<string>() is { } payload ? JsonNode.Parse(payload) : null;
}
