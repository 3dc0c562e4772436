/*
 * Holds the request names that Commands.Run matches in its switch, which is why they are
 * constants: a case pattern needs a compile-time value. The match is exact and case-sensitive, so
 * after a text here is changed, a caller that still sends the old one is refused with 400 as an
 * unknown command.
 */
namespace Zenta.Protocol;

/// <summary>The commands of the API, as the "cmd" field of a request and of its reply.</summary>
public static class WireCommands
{
    public const string GetLocaleList = "get_locale_list";
    public const string SearchLocale = "search_locale";
    public const string GetGoodLocaleList = "get_good_locale_list";
    public const string GetLocaleById = "get_locale_by_id";
    public const string GetFileList = "get_file_list_by_locale_id";
    public const string GetStageList = "get_stage_list_by_locale_id";
    public const string GetStagePreview = "get_stage_preview_by_locale_id";
    public const string GetSchool = "get_school_by_key";
    public const string GetPushDownloadItems = "get_push_download_items";
    public const string GetAgreementVersion = "get_latest_agreement_version";
    public const string VersionCheck = "version_check";
    public const string CreateSubmission = "create_submission";
    public const string SubmitAnswerList = "submit_answer_list";
    public const string FinishSubmission = "finish_submission";
    public const string AddDownloadCount = "add_download_count";
}
