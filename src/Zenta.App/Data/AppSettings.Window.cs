using System.Text.Json.Nodes;

namespace Zenta.App.Data;

/// <summary>How the window draws the app.</summary>
public sealed partial record AppSettings
{
    /// <summary>The smallest and largest UI scale a setting or flag may ask for.</summary>
    public const float MinimumUiScale = 1, MaximumUiScale = 4;

    /// <summary>
    /// The UI's scale ("ui_scale": 2 draws everything twice as large, as on a 192 dpi display); null: the
    /// display's own scale. The window's --scale flag wins over it.
    /// </summary>
    public float? uiScale { get; init; }

    private AppSettings WithWindowFrom(JsonObject json, string path)
    {
        var node = json["ui_scale"];
        if (node is null) return this;
        if (node is JsonValue value && value.TryGetValue<double>(out var scale) && scale >= MinimumUiScale && scale <= MaximumUiScale)
            return this with { uiScale = (float)scale };
        throw new InvalidDataException(
            $"Settings file {path}: \"ui_scale\" must be a number from {MinimumUiScale} to {MaximumUiScale}, not {node.ToJsonString()}.");
    }
}
