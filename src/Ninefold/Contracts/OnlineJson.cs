using System.Text.Json.Serialization;

namespace Ninefold.Contracts;

// Source-generated, so the game still trims and compiles ahead of time; the server uses it too.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(GameRecord))]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(SubmitResponse))]
[JsonSerializable(typeof(ProblemResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(DailyResponse))]
[JsonSerializable(typeof(TicketRequest))]
[JsonSerializable(typeof(TicketResponse))]
public sealed partial class OnlineJson : JsonSerializerContext
{
}
