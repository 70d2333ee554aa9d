using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorn.Protocol;

/// <summary>
/// The JSON of both ends, generated at build time: camelCase names, names read without regard to case, numbers only as
/// JSON numbers (a score sent as the string "59" is not a score), no more nesting than a reply has.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict, MaxDepth = 8)]
[JsonSerializable(typeof(RegisterReply))]
[JsonSerializable(typeof(PlayerReply))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(StartRequest))]
[JsonSerializable(typeof(StartReply))]
[JsonSerializable(typeof(SubmitRequest))]
[JsonSerializable(typeof(SubmitReply))]
[JsonSerializable(typeof(EntryReply))]
[JsonSerializable(typeof(BoardReply))]
[JsonSerializable(typeof(HealthReply))]
[JsonSerializable(typeof(ProblemReply))]
[JsonSerializable(typeof(WorkerAnswer))]
[JsonSerializable(typeof(WorkerCell))]
[JsonSerializable(typeof(ParReply))]
public sealed partial class ProtocolJson : JsonSerializerContext;
