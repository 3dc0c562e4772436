using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// Shows the stage's panorama (still image or 360° video, mono or stereo) on the panorama sphere and
/// runs the stage clock. The clock counts unpaused time once the media is ready and ends the stage
/// when it passes the stage's duration — for a video too, whose own end is ignored; a video longer
/// than the stage's duration lengthens the stage to the video's. One per playfield screen.
///
/// A stage whose media cannot be shown (no file, a file missing, a picture that does not decode, a video
/// that does not open or dies mid-way, a kind this app does not know) says so with <see cref="failureNotice"/>
/// and runs on anyway: its clock starts (or goes on from where the video stopped), so its items, its deck
/// and its end come as they would.
/// </summary>
public sealed class StageMediaController : SingleInstance<StageMediaController>
{
    public const int KIND_VIDEO = 0;
    public const int KIND_IMAGE = 1;

    /// <summary>A stage shorter than 1 s runs this long.</summary>
    public const double DEFAULT_STAGE_DURATION = 5;

    public int currentStageMediaKind = -1;
    public bool mediaReady;
    /// <summary>Why the stage shows none of its media, in words for the student (a text key); empty while it shows.</summary>
    public string failureNotice { get; private set; } = "";
    /// <summary>The stage's media could not be shown; the stage runs on without it.</summary>
    public bool mediaFailed => failureNotice.Length > 0;

    public const string PictureNotShownText = "This picture could not be shown.";
    public const string PictureMissingText = "This stage's picture is missing.";
    public const string VideoMissingText = "This stage's video is missing.";
    public const string VideoNotPlayedText = "This video could not be played.";
    public const string StageNotShownText = "This stage cannot be shown.";
    /// <summary>The stage's picture is decoding or its video opening: the playfield shows that something is coming.</summary>
    public bool mediaLoading { get; private set; }
    public bool isFinished;
    public bool isPaused = true;
    public float timeElapsed;
    public double stageDuration;
    public StageData.PanoramaFormat panoramaFormat;
    public float playbackItemPosXMultiplier = 1;
    public float playbackItemPosYMultiplier = 1;

    public PanoramaSphere? panoramaSphere;

    /// <summary>
    /// The screen's video player. Kept open after the video's end, not looping: the stage clock,
    /// not the video, ends the stage, and a video's position never runs backwards under the items.
    /// </summary>
    public IVideoPlayer? videoPlayer { get; private set; }

    /// <summary>The still panorama of an image stage once decoded (released with the screen).</summary>
    public ITexture? stageTexture { get; private set; }

    private bool ownsVideoPlayer;
    private int mediaGeneration;


    protected override void OnAwake()
    {
        // A host without a video device (a headless one) plays no video.
        if (world.Get<IVideoDevice>() is { } device) UseVideoPlayer(device.CreatePlayer(), owned: true);
    }

    /// <summary>Takes a video player for this screen (the playfield's set-up, tests); an owned one is disposed with the screen.</summary>
    public void UseVideoPlayer(IVideoPlayer? player, bool owned)
    {
        if (videoPlayer is not null)
        {
            videoPlayer.videoEvent -= OnVideoEvent;
            if (ownsVideoPlayer) videoPlayer.Dispose();
        }
        videoPlayer = player;
        ownsVideoPlayer = owned;
        if (player is not null)
        {
            player.loop = false;
            player.videoEvent += OnVideoEvent;
        }
        if (panoramaSphere is not null) panoramaSphere.video = player;
    }

    protected override void OnDestroy()
    {
        // A whole picture still going up when the stage ends was never shown: nobody else releases it.
        wholePicture?.Destroy();
        wholePicture = null;
        swapping?.Dispose();
        swapping = null;
        EndVideoOpening();
        mediaGeneration++;
        UseVideoPlayer(null, owned: false);
    }

    /// <summary>Raised once the stage's time is up; the playfield hands it to its stage controller.</summary>
    public event Action? stageFinished;

    protected override void Update()
    {
        SwapInWholePicture();
        if (!mediaReady || isPaused || isFinished) return;
        timeElapsed += clock.deltaTime;
        if (timeElapsed > stageDuration)
        {
            isFinished = true;
            stageFinished?.Invoke();
        }
    }

    public void PlayMedia(StageData stageData, bool manualPlay)
    {
        ArgumentNullException.ThrowIfNull(stageData);
        isPaused = manualPlay;
        panoramaFormat = stageData.panorama_format;
        currentStageMediaKind = stageData.kind;
        failureNotice = "";
        // Set before the media starts, so a player that reports ready at once can still lengthen it.
        stageDuration = stageData.duration >= 1 ? stageData.duration : DEFAULT_STAGE_DURATION;
        switch (stageData.kind)
        {
            case KIND_IMAGE:
                PlayImage();
                break;
            case KIND_VIDEO:
                if (panoramaSphere is not null) panoramaSphere.drawSphere = true;
                PlayVideo();
                break;
            default:
                Fail(StageNotShownText, "stage " + stageData.id + " has media kind " + stageData.kind + ", which this app does not show");
                break;
        }
    }

    public void PlayVideo()
    {
        panoramaSphere?.ClearToBlack();
        var path = GetFilePathOfCurrentStage();
        if (path == "" || !File.Exists(path))
        {
            Fail(VideoMissingText, "no video file for stage " + LocaleVisit.instance.currentStageId);
            return;
        }
        if (videoPlayer is null)
        {
            Fail(VideoNotPlayedText, "no video player here");
            return;
        }
        var layout = LayoutOf(panoramaFormat);
        if (panoramaSphere is not null)
        {
            panoramaSphere.layout = layout;
            panoramaSphere.video = videoPlayer;
        }
        videoPlayer.packing = layout;
        EndVideoOpening();
        videoOpening = WorldActivity.Of(world).Begin("opening the stage's video");
        mediaLoading = true;
        videoPlayer.Open(Path.GetFullPath(path), layout);
    }

    /// <summary>Held from opening the video until it is ready or has failed: the app is not idle meanwhile.</summary>
    private IDisposable? videoOpening;

    private void EndVideoOpening()
    {
        videoOpening?.Dispose();
        videoOpening = null;
    }

    /// <summary>
    /// Decodes the still panorama off the main thread and shows it when done. A picture that cannot be
    /// read or decoded (the decoder may even throw) still lets the clock run: the stage goes on with
    /// the look of a missing picture (the sphere's empty colour), and says its picture could not be shown.
    /// </summary>
    public void PlayImage()
    {
        var layout = LayoutOf(panoramaFormat);
        if (videoPlayer is not null) videoPlayer.packing = layout;
        if (panoramaSphere is not null) panoramaSphere.layout = layout;
        var path = GetFilePathOfCurrentStage();
        if (path == "" || !File.Exists(path))
        {
            Fail(PictureMissingText, "no picture file for stage " + LocaleVisit.instance.currentStageId);
            return;
        }
        var world = this.world;
        var generation = ++mediaGeneration;
        var decoding = WorldActivity.Of(world).Begin("decoding the stage's picture");
        mediaLoading = true;
        void Answer(ITexture? texture, Exception? failure)
        {
            decoding.Dispose();
            if (failure is IOException or UnauthorizedAccessException)
                Log.Line("Picture of the stage could not be read: " + failure.Message);
            else if (failure is not null)
                world.ReportFailure("decoding the picture of stage " + LocaleVisit.instance.currentStageId, failure);
            // Whatever broke, the stage goes on with the look of a missing picture: its clock must run.
            ShowImage(failure is null ? texture : null, generation);
        }
        void Preview(ITexture small) => ShowPreview(small, generation);
        // Prepared while the stage before played: shown now, or as soon as its decode is done.
        if (StagePicturePreparer.Of(world).TryTake(path, Answer, Preview)) return;
        // From its GPU-ready file when there is a valid one, else decoded from the picture file (a preview first).
        PanoramaCache.Of(world).Load(LocaleVisit.instance.currentLocaleId, path, texture => Answer(texture, null), failure => Answer(null, failure), Preview);
    }

    /// <summary>Whether the stage shows the smaller preview of its picture while the whole one decodes or goes up.</summary>
    public bool showingPreview { get; private set; }

    /// <summary>How many times a preview gave way to the whole picture (once a stage at most).</summary>
    public int pictureSwaps { get; private set; }

    /// <summary>The whole picture, decoded while the preview showed, waiting to be on the GPU before it takes the preview's place.</summary>
    private ITexture? wholePicture;
    private IDisposable? swapping;

    /// <summary>
    /// A cold stage's first look: the preview shows at once, and the stage runs on it (the loading sign
    /// goes), until the whole picture takes its place — same picture, same layout, only sharper.
    /// </summary>
    private void ShowPreview(ITexture preview, int generation)
    {
        if (isDestroyed || generation != mediaGeneration || stageTexture is not null)
        {
            preview.Destroy();
            return;
        }
        showingPreview = true;
        ShowTexture(preview);
        mediaLoading = false;
        mediaReady = true;
    }

    private void ShowTexture(ITexture texture)
    {
        stageTexture = texture;
        if (panoramaSphere is not null) panoramaSphere.defaultTexture = texture;
        ResourceController.instance.loadedTexture.Add(texture);
    }

    /// <summary>Once the whole picture is on the GPU (not before: a frame would wait for it), it takes the preview's place.</summary>
    private void SwapInWholePicture()
    {
        // Only a window with a graphics device uploads textures ahead.
        if (wholePicture is not { } whole || world.Get<ITextureUploadAhead>() is { } uploader && uploader.IsGoingUp(whole)) return;
        wholePicture = null;
        swapping?.Dispose();
        swapping = null;
        var preview = stageTexture;
        ShowTexture(whole);
        ResourceController.instance.loadedTexture.Remove(preview!);
        preview?.Destroy();
        showingPreview = false;
        pictureSwaps++;
        PrepareStage(LocaleVisit.instance.GetNextStageId(LocaleVisit.instance.currentStageId));
    }

    /// <summary>Starts preparing the picture of stage <paramref name="stageId"/> of this locale in the background (an image stage only).</summary>
    public void PrepareStage(long stageId) => PrepareStage(world, stageId);

    /// <summary>
    /// Starts preparing the picture of stage <paramref name="stageId"/> of the current locale (an image
    /// stage only): also while the screen fades out towards that stage, so its picture is ready by the time
    /// the playfield loads.
    /// </summary>
    public static void PrepareStage(World world, long stageId)
    {
        if (LocalLibrary.InstanceOf(world).GetStageDataByLocaleIdAndStageId(LocaleVisit.InstanceOf(world).currentLocaleId, stageId) is not { kind: KIND_IMAGE } stage) return;
        if (FilePathOf(world, stage) is { Length: > 0 } path) StagePicturePreparer.Of(world).Prepare(path);
    }

    private void ShowImage(ITexture? texture, int generation)
    {
        // The screen went away (or another picture was asked for) while decoding: drop this one.
        if (isDestroyed || generation != mediaGeneration)
        {
            texture?.Destroy();
            return;
        }
        mediaLoading = false;
        if (showingPreview)
        {
            // The preview shows: the whole picture goes up meanwhile and takes its place once there.
            if (texture is null) Log.Line("Picture of stage " + LocaleVisit.instance.currentStageId + " did not decode whole: its preview stays.");
            else
            {
                wholePicture = texture;
                // Not idle until the whole picture shows (scripts and tests look at it after that).
                swapping = WorldActivity.Of(world).Begin("bringing the stage's whole picture up");
                // Only a window with a graphics device uploads textures ahead.
                world.Get<ITextureUploadAhead>()?.UploadAhead(texture);
                SwapInWholePicture();
            }
            return;
        }
        if (texture is null)
        {
            Log.Line("Picture of stage " + LocaleVisit.instance.currentStageId + " is not a readable image.");
            ShowMissingPicture();
            failureNotice = PictureNotShownText;
        }
        else ShowTexture(texture);
        mediaReady = true;
        // The decoder is free again: the stage that comes next gets its picture ready meanwhile.
        if (!isDestroyed) PrepareStage(LocaleVisit.instance.GetNextStageId(LocaleVisit.instance.currentStageId));
    }

    /// <summary>
    /// The stage shows none of its media and says why; its clock runs from here (a video's from where it
    /// stopped), so the stage is never stuck.
    /// </summary>
    private void Fail(string notice, string why)
    {
        Log.Line("Stage " + LocaleVisit.instance.currentStageId + " shows no media (" + why + "); it runs on without it.");
        if (currentStageMediaKind == KIND_VIDEO && videoPlayer is not null)
        {
            timeElapsed = Math.Max(timeElapsed, videoPlayer.currentTimeMs / 1000f);
            if (panoramaSphere is not null) panoramaSphere.video = null;
        }
        panoramaSphere?.ClearToBlack();
        ShowMissingPicture();
        EndVideoOpening();
        failureNotice = notice;
        mediaLoading = false;
        mediaReady = true;
    }

    /// <summary>The look of a stage whose picture is missing: no picture, the sphere in its empty colour.</summary>
    private void ShowMissingPicture()
    {
        stageTexture = null;
        if (panoramaSphere is not null) panoramaSphere.defaultTexture = null;
    }

    /// <summary>Full path of the stage's media file (its first movie), or the empty text.</summary>
    public string GetFilePathOfCurrentStage() => LocaleVisit.instance.GetStageDataOfCurrentStage() is { } stage ? FilePathOf(world, stage) : "";

    /// <summary>Full path of a stage's media file (its first movie) in the current locale's folder, or the empty text.</summary>
    private static string FilePathOf(World world, StageData stage)
    {
        var movies = stage.movie_list;
        if (movies is not { Count: > 0 } || string.IsNullOrEmpty(movies[0].filename)) return "";
        var folder = AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_LOCALE + "/" + LocaleVisit.InstanceOf(world).currentLocaleId.ToString(CultureInfo.InvariantCulture));
        // The name comes from the server: it must not lead out of the locale's folder.
        var path = ContainedPath.Resolve(folder, movies[0].filename);
        if (path is null)
        {
            Log.Line("Stage file \"" + movies[0].filename + "\" lies outside the locale's folder: not shown.");
            return "";
        }
        return path;
    }

    /// <summary>The stage clock in seconds: 0 until ready; the video's position for a video stage that plays.</summary>
    public float GetTimeElapsed()
    {
        if (!mediaReady) return 0;
        return currentStageMediaKind == KIND_VIDEO && !mediaFailed ? (videoPlayer?.currentTimeMs ?? 0) / 1000f : timeElapsed;
    }

    public void PauseMedia()
    {
        isPaused = true;
        if (currentStageMediaKind == KIND_VIDEO) videoPlayer?.Pause();
    }

    public void ResumeMedia()
    {
        isPaused = false;
        // A video not yet ready starts by itself when it becomes ready (isPaused is now false).
        if (currentStageMediaKind == KIND_VIDEO && videoPlayer is { isReady: true } player) player.Play();
    }

    /// <summary>Ready to play starts the clock; an error, before or while it plays, lets the stage run on without the video.</summary>
    public void OnVideoEvent(IVideoPlayer player, VideoEvent eventType, int errorCode)
    {
        if (eventType is VideoEvent.Error or VideoEvent.ReadyToPlay) EndVideoOpening();
        if (isDestroyed || currentStageMediaKind != KIND_VIDEO) return;
        if (eventType == VideoEvent.Error)
        {
            if (!mediaFailed) Fail(VideoNotPlayedText, "video error " + errorCode);
            return;
        }
        if (eventType != VideoEvent.ReadyToPlay || mediaFailed) return;
        mediaReady = true;
        mediaLoading = false;
        stageDuration = Math.Max(stageDuration, player.durationMs / 1000.0);
        if (!isPaused) player.Play();
    }

    public static PanoramaLayout LayoutOf(StageData.PanoramaFormat format) => format switch
    {
        StageData.PanoramaFormat.STEREO_OU => PanoramaLayout.OverUnder,
        StageData.PanoramaFormat.STEREO_SBS => PanoramaLayout.SideBySide,
        _ => PanoramaLayout.Mono,
    };
}
