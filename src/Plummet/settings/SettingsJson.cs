using System.Text.Json.Serialization;

namespace Plummet.Settings;

/// <summary>The serializer code for what the settings write, made at build time rather than by reflection.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class SettingsJson : JsonSerializerContext;
