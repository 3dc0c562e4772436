using SkiaSharp;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// An installed locale written straight into an app's data folder, as a download leaves it: the
/// stages' pictures in the locale's folder and the locale list in the settings store, with the first
/// start already behind the user (agreement, intro and set-up done) and the view mode chosen.
/// </summary>
public static class FixtureLocale
{
    public const long LocaleId = 31;

    /// <summary>A stage of the fixture: its file (a picture, or a video with <paramref name="kind"/> 0), its length and layout.</summary>
    public sealed record Stage(string file, byte[] picture, double duration, StageData.PanoramaFormat format = StageData.PanoramaFormat.MONO, int kind = 1);

    public static void Install(string dataDir, ViewMode viewMode, params Stage[] stages)
    {
        var folder = Path.Combine(dataDir, Config.FOLDER_NAME_LOCALE, LocaleId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var locale = new LocaleData(LocaleId, "Compass yard") { stage_list = new() };
        for (var i = 0; i < stages.Length; i++)
        {
            var s = stages[i];
            File.WriteAllBytes(Path.Combine(folder, s.file), s.picture);
            locale.stage_list.Add(new StageData(301 + i, LocaleId)
            {
                kind = s.kind, duration = s.duration, panorama_format = s.format,
                movie_list = [new MovieData(700 + i, LocaleId) { filename = s.file }],
            });
        }
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName));
        store.WriteAll([
            SettingsWrite.OfText(StoreKeys.InstalledLocales, RecordJson.ToText(RecordJson.ToJsonArray([locale]))),
            SettingsWrite.OfInt(StoreKeys.ViewMode, (int)viewMode),
            SettingsWrite.OfInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 1),
            SettingsWrite.OfInt(SceneController.STORE_KEY_INTRO_WATCHED, 1),
            SettingsWrite.OfInt(SceneController.STORE_KEY_FIRST_TIME_SETUP, 1),
        ]);
    }

    // The fixture's colours: each compass point a colour of its own, on grey.
    public const string North = "#D03030";
    public const string East = "#30B050";
    public const string West = "#3050D0";
    public const string South = "#E0C020";
    public const string Ground = "#808080";
    public const string LeftEye = "#C040C0";
    public const string RightEye = "#20B0B0";

    /// <summary>
    /// An equirectangular picture whose compass points are coloured bands (north at the centre column,
    /// east at three quarters, west at a quarter, south at the edges) on grey; a stereo layout puts the
    /// left eye's tint over the upper (over-under) or left (side by side) part and the right eye's over the other.
    /// </summary>
    public static byte[] Panorama(int width, int height, StageData.PanoramaFormat format = StageData.PanoramaFormat.MONO, string? colour = null)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColor.Parse(colour ?? Ground));
            if (format == StageData.PanoramaFormat.MONO && colour is null)
            {
                void Band(float u, string hex)
                {
                    using var paint = new SKPaint { Color = SKColor.Parse(hex) };
                    canvas.DrawRect(u * width - width * 0.04f, height * 0.3f, width * 0.08f, height * 0.4f, paint);
                }
                Band(0.5f, North);
                Band(0.75f, East);
                Band(0.25f, West);
                Band(0, South);
                Band(1, South);
            }
            else if (format != StageData.PanoramaFormat.MONO)
            {
                using var left = new SKPaint { Color = SKColor.Parse(LeftEye) };
                using var right = new SKPaint { Color = SKColor.Parse(RightEye) };
                if (format == StageData.PanoramaFormat.STEREO_OU)
                {
                    canvas.DrawRect(0, 0, width, height / 2f, left);
                    canvas.DrawRect(0, height / 2f, width, height / 2f, right);
                }
                else
                {
                    canvas.DrawRect(0, 0, width / 2f, height, left);
                    canvas.DrawRect(width / 2f, 0, width / 2f, height, right);
                }
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 92);
        return data.ToArray();
    }
}
