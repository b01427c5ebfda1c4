using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindlewick.Game;

/// <summary>The content tables' readers, generated at build time so start-up does not reflect over the types.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelCatData))]
[JsonSerializable(typeof(DailyQuestData))]
internal sealed partial class ContentJson : JsonSerializerContext;
