using System.Text.Json.Serialization;

namespace Vantage.Flow;

/// <summary>
/// The settings file's reader and writer, made when the game is built: reading it by reflection cost
/// a few tens of milliseconds before the window could open.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext
{
}
