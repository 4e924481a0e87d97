namespace Zorvane.Engine.Assets;

/// <summary>
/// How one kind of stored asset ("text", "texture", ...) becomes an engine object.
/// <paramref name="AssetType"/> is the type callers ask for in <c>LoadAsset(name, type)</c>.
/// </summary>
public sealed record AssetKind(string Name, Type AssetType, Func<AssetPayload, EngineObject?> Load);

/// <summary>What a kind's loader gets: the asset's record and its bytes, plus the bundle it came from
/// (templates look up the textures and fonts they refer to through it).</summary>
public sealed record AssetPayload(AssetBundle Bundle, string Name, string Kind, byte[] Bytes, IReadOnlyDictionary<string, string> Meta);
