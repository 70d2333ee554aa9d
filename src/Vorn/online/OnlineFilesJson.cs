using System.Text.Json.Serialization;

namespace Vorn.Online;

/// <summary>The JSON of the online account and the outbox's games in the data folder, generated at build time (the
/// names as the records spell them).</summary>
[JsonSerializable(typeof(OnlineAccount))]
[JsonSerializable(typeof(Submission))]
internal sealed partial class OnlineFilesJson : JsonSerializerContext;
