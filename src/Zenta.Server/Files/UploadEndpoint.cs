using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.Protocol;
using Zenta.Server.Api;
using Zenta.Server.Storage;

namespace Zenta.Server.Files;

/// <summary>
/// POST /api_v2/upload.php: a recording as multipart form ("locale_id", "user_id", "selectedFile", and the
/// "submission_id" and "submission_token" of the submission it belongs to); answers {"file_id", "relative_path"}.
/// </summary>
public static class UploadEndpoint
{
    public static async Task Handle(HttpContext http, ServerContext context, ILogger logger)
    {
        try
        {
            long limit = context.Settings.MaxUploadBytes;
            var form = await BodyLimits.ReadFormAsync(http, limit, 1024 * 1024);
            // The proof comes first: a refused request learns nothing about the submission or its locale.
            long.TryParse(form[SubmissionProof.SubmissionIdField].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long submissionId);
            var submission = SubmissionTokens.Require(context.Store, submissionId, form[SubmissionProof.TokenField].ToString());
            if (!long.TryParse(form["locale_id"].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long localeId))
                throw ApiException.BadRequest("The form field \"locale_id\" must be a locale id.");
            // The app writes the locale id's 32-bit value, so that is what is compared.
            if (unchecked((int)localeId) != unchecked((int)submission.locale_id))
                throw ApiException.BadRequest($"The form field \"locale_id\" ({localeId}) is not the locale of submission {submissionId}.");
            localeId = submission.locale_id;
            long.TryParse(form["user_id"].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long userId);
            var file = form.Files["selectedFile"];
            if (file is null || file.Length == 0)
                throw ApiException.BadRequest("The form field \"selectedFile\" with the recording is missing or empty.");

            // Recordings are the only uploads: anything else (a page, a picture with script) is refused
            // before a byte is stored, and what is stored is always named and served as a WAV.
            await using var input = file.OpenReadStream();
            if (!await WavHeader.IsWavAsync(input, http.RequestAborted))
                throw new ApiException(StatusCodes.Status415UnsupportedMediaType,
                    "Only WAV recordings can be uploaded; this file does not begin with a RIFF/WAVE header.");

            // The client's file name only lends its cleaned last segment; the folder and the ending are ours.
            string name = SafePath.CleanFileName(Path.GetFileNameWithoutExtension(file.FileName.Replace('\\', '/')), "recording") + ".wav";
            string unique = DateTime.Now.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "_" +
                            Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
            string serverPath = $"recordings/{localeId.ToString(CultureInfo.InvariantCulture)}/{unique}_{name}";

            long size = await context.Media.SaveAsync(serverPath, input, http.RequestAborted);
            long fileId;
            try
            {
                fileId = context.Store.AddRecordingFile(new FileRecord
                {
                    user_id = userId,
                    locale_id = localeId,
                    path = serverPath,
                    filename = serverPath[(serverPath.LastIndexOf('/') + 1)..],
                    extension = "wav",
                    display_name = name,
                    create_time = ServerContext.Now(),
                    file_size = size,
                    role = FileRole.Recording,
                    submission_id = submissionId,
                });
            }
            catch
            {
                context.Media.Delete(serverPath);
                throw;
            }
            logger.LogInformation("upload: submission {Submission}, locale {Locale}, {Size} bytes as file {FileId}", submissionId, localeId, size, fileId);
            await ApiEndpoint.WriteAsync(http, StatusCodes.Status200OK, new JsonObject
            {
                ["file_id"] = fileId,
                ["relative_path"] = serverPath,
            });
        }
        catch (ApiException e)
        {
            logger.LogWarning("upload refused ({Status}): {Message}", e.Status, LogText.Escape(e.Message));
            await ApiEndpoint.WriteAsync(http, e.Status, new JsonObject { ["error"] = e.Message });
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await ApiEndpoint.WriteAsync(http, e.StatusCode, new JsonObject { ["error"] = ApiException.TooLarge(context.Settings.MaxUploadBytes).Message });
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            logger.LogError(e, "upload failed");
            await ApiEndpoint.WriteAsync(http, StatusCodes.Status500InternalServerError, new JsonObject { ["error"] = "The server could not store the upload." });
        }
    }
}
