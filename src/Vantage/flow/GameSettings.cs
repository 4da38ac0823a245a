using System.Text.Json.Serialization;

namespace Vantage.Flow;

/// <summary>
/// What the player chose in the settings panel, for the whole run. The host loads and saves it; a game
/// without one (tests, headless runs) gets the defaults, kept in memory only.
/// </summary>
public sealed class GameSettings
{
    public enum TextSizeChoice { Normal = 0, Large = 1 }

    /// <summary>How much larger the hint and notices are drawn with large text.</summary>
    public const float LargeTextScale = 1.3f;

    [JsonPropertyName("musicVolume")] public float MusicVolume { get; set; } = 0.8f;
    [JsonPropertyName("effectsVolume")] public float EffectsVolume { get; set; } = 1f;
    [JsonPropertyName("fullScreen")] public bool FullScreen { get; set; }

    /// <summary>Shorter camera moves, no shakes, no spin of the view at the finish.</summary>
    [JsonPropertyName("reducedMotion")] public bool ReducedMotion { get; set; }

    /// <summary>Fragile blocks, gears and the goal in colours that stay apart for every kind of colour vision.</summary>
    [JsonPropertyName("colourBlindPalette")] public bool ColourBlindPalette { get; set; }

    /// <summary>A quick second tap switches the camera between its poses (the game's own behaviour).</summary>
    [JsonPropertyName("quickSecondTap")] public bool QuickSecondTap { get; set; } = true;

    /// <summary>The hint and notices at their usual size or larger.</summary>
    [JsonPropertyName("textSize"), JsonConverter(typeof(JsonStringEnumConverter<TextSizeChoice>))]
    public TextSizeChoice TextSize { get; set; }

    [JsonPropertyName("window")] public WindowGeometry? Window { get; set; }

    /// <summary>True while the last save of these settings failed: they are in force, but only until the game ends.</summary>
    [JsonIgnore] public bool Unsaved { get; set; }

    /// <summary>How much larger than set the texts that follow the text size are drawn.</summary>
    [JsonIgnore] public float TextScale => TextSize == TextSizeChoice.Large ? LargeTextScale : 1f;

    /// <summary>Called after the player changes something; the host saves then.</summary>
    [JsonIgnore] public Action<GameSettings>? Changed { get; set; }

    /// <summary>The run's settings: the ones the host gave the game, or defaults made on first use.</summary>
    public static GameSettings Of(Game game)
    {
        var s = game.Globals.Get<GameSettings>();
        if (s is not null) return s;
        s = new GameSettings();
        game.Globals.Set(s);
        s.Apply(game);
        return s;
    }

    /// <summary>Puts these settings in force for a game, as the current settings of its run.</summary>
    public void Attach(Game game)
    {
        game.Globals.Set(this);
        Apply(game);
    }

    /// <summary>Pushes the settings to the services that read them every frame.</summary>
    public void Apply(Game game)
    {
        game.Sound.MusicVolume = Math.Clamp(MusicVolume, 0f, 1f);
        game.Sound.EffectsVolume = Math.Clamp(EffectsVolume, 0f, 1f);
        game.Tweens.ShakesEnabled = !ReducedMotion;
        game.Screen.TextScale = TextScale;
    }

    /// <summary>Applies and tells the host, after the player changed something.</summary>
    public void Commit(Game game)
    {
        Apply(game);
        Changed?.Invoke(this);
    }

    /// <summary>Values out of range (a file edited by hand) brought back in.</summary>
    public void Clamp()
    {
        MusicVolume = float.IsFinite(MusicVolume) ? Math.Clamp(MusicVolume, 0f, 1f) : 0.8f;
        EffectsVolume = float.IsFinite(EffectsVolume) ? Math.Clamp(EffectsVolume, 0f, 1f) : 1f;
        if (Window is { Usable: false }) Window = null;
        if (!Enum.IsDefined(TextSize)) TextSize = TextSizeChoice.Normal;
    }
}
