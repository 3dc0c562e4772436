/*
 * Answers with the user agreement: the operator's file if there is one, otherwise a page built
 * from the configured version number. The choice is made anew on each request, so adding or
 * removing the file takes effect without a restart.
 */
using System.Globalization;

namespace Zenta.Server.Pages;

/// <summary>
/// GET /agreement/lmvr_current_version.html. An operator's own page (agreement.html in the data folder)
/// replaces the built-in one.
/// </summary>
public static class AgreementPage
{
    /// <summary>An operator's page may carry its own styles; scripts stay off as on every page of the site.</summary>
    const string OperatorPagePolicy =
        "default-src 'self'; script-src 'self'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; " +
        "object-src 'none'; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";

    public static IResult Handle(HttpContext http, ServerSettings settings)
    {
        if (File.Exists(settings.AgreementFile))
        {
            // Set only on this branch, because the operator's file may hold inline styles; the
            // built-in page does not get this looser policy.
            http.Response.Headers.ContentSecurityPolicy = OperatorPagePolicy;
            return Results.File(settings.AgreementFile, "text/html; charset=utf-8");
        }
        return Results.Content(BuiltIn(settings.AgreementVersion), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Needs a version that reads as a calendar day, since the page prints it both as a number and
    /// as a date.
    /// </summary>
    static string BuiltIn(int version)
    {
        // Reads the number's digits as year, month and day: 20010203 becomes "3 February 2001". A
        // number that is no such day, for example 7, makes ParseExact throw and the request fail.
        string day = DateTime.ParseExact(version.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture)
            .ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
        string body = $"""
            <div class="card">
              <h2>Using Zenta at school</h2>
              <p>Zenta takes your class on field trips in virtual reality. Your school publishes the trips
              (we call them ZENTAs) on this server, and you can download them to play offline.</p>
              <h2>What we keep</h2>
              <p>When you submit your answers, the server keeps the display name you chose, an identifier of your
              device, your answers and the voice recordings you made for the questions. Your teachers can see and
              listen to them. Nothing else leaves your device.</p>
              <h2>Be kind and stay safe</h2>
              <p>Use the headset mode only while sitting or standing still in a safe place. Take a break whenever
              you feel dizzy. Record only your own voice, and only answers to the questions.</p>
              <h2>Questions</h2>
              <p>Ask your teacher or your school's administrator, who runs this server.</p>
            </div>
            <p class="facts">Version {version} · in force from {PageTheme.Html(day)}</p>
            """;
        return PageTheme.Page("Zenta user agreement", "Please read this before you start.", body);
    }
}
