using System.Security.Cryptography;
using Zenta.Protocol.Live;

namespace Zenta.Server.Live;

/// <summary>New class codes: six letters drawn at random (22^6, about 113 million), so that a code cannot be guessed from another.</summary>
public static class ClassCodes
{
    public static string New() =>
        string.Create(ClassCode.Length, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = ClassCode.Letters[RandomNumberGenerator.GetInt32(ClassCode.Letters.Length)];
        });

    /// <summary>Opens the class under a code no open class has (drawing again on the rare clash).</summary>
    public static async Task<string> OpenAsync(ILiveStore store, Func<string, LiveSession> session)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var opened = session(New());
            if (await store.CreateAsync(opened, opened.FirstGuide()))
                return opened.Code;
        }
        throw new InvalidOperationException("No free class code was found in 20 draws.");
    }
}
