using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ninefold.Services.Desktop;

/// <summary>One entry of the ad feed: a creative picture and where a click leads.</summary>
public sealed class AdFeedEntry
{
    [JsonPropertyName("image")] public string? Image { get; set; }
    [JsonPropertyName("click")] public string? Click { get; set; }
}

/// <summary>The main network's feed: one entry per ad kind, any of them may be missing.</summary>
public sealed class AdFeed
{
    [JsonPropertyName("banner")] public AdFeedEntry? Banner { get; set; }
    [JsonPropertyName("interstitial")] public AdFeedEntry? Interstitial { get; set; }
    [JsonPropertyName("rewarded")] public AdFeedEntry? Rewarded { get; set; }
}

// Source-generated, so the game still trims and compiles ahead of time.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false)]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(AdFeed))]
internal sealed partial class ServiceJson : JsonSerializerContext
{
}
