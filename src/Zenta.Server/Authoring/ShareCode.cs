using Zenta.Server.Wording;
using QRCoder;

namespace Zenta.Server.Authoring;

/// <summary>The QR code of a published trip's deep link, to show on the classroom screen.</summary>
public static class ShareCode
{
    public static IResult Png(HttpContext http, ServerContext context, TripDraft draft)
    {
        if (draft.LocaleId <= 0)
            return TripRoutes.Problem(StatusCodes.Status404NotFound, Say.F("The trip has no link until it is published."));
        return Results.Bytes(Make(TripRoutes.Link(context, draft.LocaleId)), "image/png");
    }

    /// <summary>A PNG of the text's QR code, 12 pixels a module, with its quiet zone.</summary>
    public static byte[] Make(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(12);
    }
}
