using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Zenta.Server.Api;

/// <summary>
/// Reads a request's form under per-endpoint limits. Every way a form can be wrong becomes an
/// <see cref="ApiException"/> that says what was wrong: an oversized request gets a clear 413 instead of a
/// dropped connection, a broken one a 400, a charset we cannot read a 415.
/// </summary>
public static class BodyLimits
{
    public const int MaxFields = 1024;
    public const int MaxKeyLength = 2048;
    public const int MaxBoundaryLength = 128;
    public const int MaxPartHeaders = 16;
    public const int MaxPartHeadersBytes = 16 * 1024;

    public static async Task<IFormCollection> ReadFormAsync(HttpContext http, long maxBody, long maxValue)
    {
        if (http.Request.ContentLength > maxBody)
            throw ApiException.TooLarge(maxBody);
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = maxBody;
        if (!http.Request.HasFormContentType)
            throw ApiException.BadRequest("Send the fields as a form (application/x-www-form-urlencoded or multipart/form-data).");
        RequireReadableCharset(http.Request.ContentType);
        int maxValueLength = (int)Math.Min(int.MaxValue, maxValue);
        try
        {
            return await http.Request.ReadFormAsync(new FormOptions
            {
                ValueLengthLimit = maxValueLength,
                ValueCountLimit = MaxFields,
                KeyLengthLimit = MaxKeyLength,
                MultipartBoundaryLengthLimit = MaxBoundaryLength,
                MultipartHeadersCountLimit = MaxPartHeaders,
                MultipartHeadersLengthLimit = MaxPartHeadersBytes,
                MultipartBodyLengthLimit = maxBody,
                BufferBodyLengthLimit = maxBody,
            }, http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw ApiException.TooLarge(maxBody);
        }
        catch (InvalidDataException e) when (e.Message.Contains("header length", StringComparison.OrdinalIgnoreCase))
        {
            // The reader holds what comes before the first boundary to the same limit as a part's headers,
            // so this is also what a body without its declared boundary meets.
            throw ApiException.BadRequest($"The form's declared boundary is not within the first {MaxPartHeadersBytes} bytes of its body, or a part's headers are longer than that.");
        }
        catch (InvalidDataException e) when (BrokenLimit(e.Message, maxBody, maxValueLength) is string limit)
        {
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, limit);
        }
        catch (InvalidDataException e)
        {
            throw ApiException.BadRequest("The form could not be read: " + e.Message);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            // A part's own Content-Type names a charset the reader looks up and cannot use (UTF-7).
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "A part of the form is in a charset this server cannot read; send the form in UTF-8.");
        }
        catch (IOException) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The multipart reader meets the end of the body before the closing boundary: the body was
            // cut short, or its boundary is not the one the Content-Type declares.
            throw ApiException.BadRequest("The form ended before its closing boundary (the body is cut short, or the boundary in Content-Type is not the one in the body).");
        }
    }

    /// <summary>Only forms in a charset this server can decode are read; UTF-8 is what the app sends.</summary>
    static void RequireReadableCharset(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType) || mediaType.Charset.Length == 0)
            return;
        string charset = mediaType.Charset.ToString().Trim('"');
        try
        {
            // UTF-7 is known to .NET but refused by it, so it fails here like an unknown name does.
            _ = Encoding.GetEncoding(charset);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, $"The charset \"{charset}\" cannot be read; send the form in UTF-8.");
        }
    }

    /// <summary>The form reader names the limit it met only in its message; this says it in our words.</summary>
    static string? BrokenLimit(string message, long maxBody, int maxValueLength)
    {
        bool Says(string words) => message.Contains(words, StringComparison.OrdinalIgnoreCase);
        if (Says("value count"))
            return $"The form has more than {MaxFields} fields.";
        if (Says("key length"))
            return $"A form field's name is longer than {MaxKeyLength} characters.";
        if (Says("boundary length"))
            return $"The multipart boundary is longer than {MaxBoundaryLength} characters.";
        if (Says("headers count"))
            return $"A part of the form has more than {MaxPartHeaders} headers.";
        if (Says("value length"))
            return $"A form value is longer than {maxValueLength} bytes.";
        if (Says("limit"))
            return ApiException.TooLarge(maxBody).Message;
        return null;
    }
}
