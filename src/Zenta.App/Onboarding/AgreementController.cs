using Zenta.Engine.Storage;
using System.Globalization;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// The "Agreement" screen: fetches the agreement page, shows its text, and records
/// the day the user agreed. Only a user who has been shown the text can agree to it:
/// while the page loads or after it failed, agreeing does nothing.
/// </summary>
public sealed class AgreementController : Component
{
    public const string LOADING_TEXT = "Loading user agreement";
    public const string FAILED_TEXT = "The user agreement could not be loaded. Check your connection and try again.";
    public const string TOO_LARGE_TEXT = "The user agreement is too large to show.";

    /// <summary>
    /// Real agreements are 10–50 KB of text; a page larger than this is not an agreement, and is not read
    /// (the window would stall laying it out).
    /// </summary>
    public const long MAX_PAGE_BYTES = 2L * 1024 * 1024;

    public enum LoadState { Loading, Loaded, Failed }

    public LoadState state { get; private set; } = LoadState.Loading;

    /// <summary>What the failure says (a key of the string tables), once the state is Failed.</summary>
    public string failureText { get; private set; } = FAILED_TEXT;

    /// <summary>The page's text once loaded.</summary>
    public IReadOnlyList<AgreementBlock> blocks { get; private set; } = [];

    /// <summary>Raised when the page loaded or failed (the view shows it).</summary>
    public event Action<LoadState>? stateChanged;

    /// <summary>Today's date; tests set a fixed day.</summary>
    public Func<DateTime> today = () => DateTime.Now;

    private int attempts;
    private bool agreed;

    protected override void Start() => LoadAgreement();

    /// <summary>Loads (or reloads, after a failure) the agreement page.</summary>
    public void LoadAgreement()
    {
        SetState(LoadState.Loading);
        // A host without network (a headless one left offline) gives no HTTP device: the page says it failed.
        if (world.Get<IHttpTransactions>() is not { } http)
        {
            Log.Line("No HTTP device: the agreement page cannot be loaded.");
            SetState(LoadState.Failed);
            return;
        }
        // Only the answer to the latest request counts (a retry may overtake a slow first try).
        var attempt = ++attempts;
        http.Get(Config.AGREEMENT_URL,
            (body, _) => { if (IsCurrent(attempt)) OnPageArrived(body); },
            (error, _) => { if (IsCurrent(attempt)) OnPageFailed(error); },
            _ => { if (IsCurrent(attempt)) OnPageTimedOut(); },
            Config.HTTP_TIMEOUT, MAX_PAGE_BYTES);
    }

    /// <summary>Stores "AGREEMENT_ACCEPTED" = today as yyyyMMdd and goes on to the next first-start screen or the menu.</summary>
    public void AgreeButtonOnClicked()
    {
        if (agreed || state != LoadState.Loaded) return;
        agreed = true;
        var day = int.Parse(today().ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        world.Require<ISettingsStore>().SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, day);
        SceneController.instance.GoToMainMenu(false);
    }

    private bool IsCurrent(int attempt) => !isDestroyed && attempt == attempts;

    private void OnPageArrived(byte[] body)
    {
        try
        {
            blocks = AgreementText.FromHtml(body);
        }
        catch (Exception e)
        {
            Log.Line("The agreement page could not be read: " + e.Message);
            blocks = [];
        }
        if (blocks.Count == 0)
        {
            Log.Line("The agreement page has no text.");
            SetState(LoadState.Failed);
            return;
        }
        SetState(LoadState.Loaded);
    }

    private void OnPageFailed(string error)
    {
        Log.Line("The agreement page could not be loaded: " + error);
        SetState(LoadState.Failed, ReplyLimit.IsExceeded(error) ? TOO_LARGE_TEXT : FAILED_TEXT);
    }

    private void OnPageTimedOut()
    {
        Log.Line("The agreement page timed out.");
        SetState(LoadState.Failed);
    }

    private void SetState(LoadState next, string failure = FAILED_TEXT)
    {
        state = next;
        failureText = failure;
        stateChanged?.Invoke(next);
    }
}
