using System.Text.Json.Serialization;

namespace Utils;

/// <summary>
/// Compile-time JSON metadata of the types read during start-up (bundle settings, manifests, the language list and
/// term tables, the store's settings and the save tree with every record type it reaches, the identity settings, the
/// first round's manifest and the preset first round's files), so the first decode does not have to discover them by
/// reflection (nor emit their member setters). <see cref="JsonHelper"/> puts this in front of the reflection resolver: every other type, and any
/// type added later without an entry here, still goes through reflection with the same result. Metadata only: the
/// shared options (null handling, the date-time converter, the null-skipping reads) apply exactly as before.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Bundle.BundleSettings))]
[JsonSerializable(typeof(Bundle.Manifest))]
[JsonSerializable(typeof(List<Locale.LanguageInfo>))]
[JsonSerializable(typeof(Locale.TermTable))]
[JsonSerializable(typeof(Store.StoreSettings))]
[JsonSerializable(typeof(Store.StoreRoot))]
// The identity settings (read by the first kit that needs the product id) and the first round's manifest.
[JsonSerializable(typeof(Launcher.GameDef.Identity))]
[JsonSerializable(typeof(Game.Basic.FirstRound.FirstRoundManifest))]
// Two record types share the name BlockInfo; each gets a name of its own here.
[JsonSerializable(typeof(Game.BlockMemory.BlockInfo), TypeInfoPropertyName = "MemoryBlockInfo")]
[JsonSerializable(typeof(List<Game.BlockMemory.BlockInfo>), TypeInfoPropertyName = "MemoryBlockInfoList")]
[JsonSerializable(typeof(Game.MorvikCore.Config.BlockInfo), TypeInfoPropertyName = "BoardBlockInfoRecord")]
[JsonSerializable(typeof(List<Game.MorvikCore.Config.BlockInfo>), TypeInfoPropertyName = "BoardBlockInfoRecordList")]
// The null-skipping reads decode a value member through its nullable twin: one for each value type above.
[JsonSerializable(typeof(bool?))]
[JsonSerializable(typeof(byte?))]
[JsonSerializable(typeof(int?))]
[JsonSerializable(typeof(long?))]
[JsonSerializable(typeof(float?))]
[JsonSerializable(typeof(DateTime?))]
[JsonSerializable(typeof(Engine.Vector2Int?))]
[JsonSerializable(typeof(Bundle.Platform?))]
[JsonSerializable(typeof(Store.JigsawGameStatus?))]
[JsonSerializable(typeof(Game.BlockMemory.EBlockMemoryGameState?))]
[JsonSerializable(typeof(Game.BlockMemory.BlockInfo?), TypeInfoPropertyName = "NullableMemoryBlockInfo")]
[JsonSerializable(typeof(Game.MorvikCore.Config.RGBA32?))]
// The preset first round's files, read in the frame a first game opens.
[JsonSerializable(typeof(Game.Basic.FirstRound.FirstRoundItem))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
