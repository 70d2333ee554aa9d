using System.Text.Json.Serialization;

namespace Vorn.Server.Par;

/// <summary>The par file's JSON, generated at build time.</summary>
[JsonSerializable(typeof(DailyPar.Stored))]
internal sealed partial class StoredJson : JsonSerializerContext;
