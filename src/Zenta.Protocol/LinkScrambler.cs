using System.Text;

namespace Zenta.Protocol;

/// <summary>
/// The scrambling of deep-link query texts: a text's bytes XOR-ed with a short key,
/// the two aligned at their last bytes, written as hexadecimal (two digits a byte).
/// The same routine scrambles and unscrambles.
/// </summary>
public static class LinkScrambler
{
    /// <summary>Bytewise XOR of two arrays aligned at their ends; the shorter one counts as zero-padded in front.</summary>
    public static byte[] Cipher(byte[] ba1, byte[] ba2)
    {
        ArgumentNullException.ThrowIfNull(ba1);
        ArgumentNullException.ThrowIfNull(ba2);
        int n = Math.Max(ba1.Length, ba2.Length);
        var result = new byte[n];
        for (int k = 0; k < n; k++)
        {
            byte a = k < ba1.Length ? ba1[ba1.Length - 1 - k] : (byte)0;
            byte b = k < ba2.Length ? ba2[ba2.Length - 1 - k] : (byte)0;
            result[n - 1 - k] = (byte)(a ^ b);
        }
        return result;
    }

    /// <summary>
    /// Bytes of a hexadecimal text (either letter case). Conversion stops at the first pair that is
    /// not a hex byte, or at a lone last character; the bytes from there on stay 0.
    /// </summary>
    public static byte[] HexStringToByteArray(string hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        var result = new byte[hexString.Length / 2];
        for (int i = 0; i + 1 < hexString.Length; i += 2)
        {
            int hi = HexDigit(hexString[i]);
            int lo = HexDigit(hexString[i + 1]);
            if (hi < 0 || lo < 0)
                break;
            result[i / 2] = (byte)(hi * 16 + lo);
        }
        return result;
    }

    public static string ToHex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>Scrambles a text with the key and writes it as hex.</summary>
    public static string Scramble(string text, string key) =>
        ToHex(Cipher(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(key)));

    /// <summary>
    /// Unscrambles a hex text with the key and reads it as ASCII; bytes above 127 read as '?'. A text
    /// shorter than the key was padded with zero bytes in front when scrambled: they are not part of it.
    /// </summary>
    public static string Unscramble(string hexText, string key)
    {
        byte[] plain = Cipher(HexStringToByteArray(hexText), Encoding.UTF8.GetBytes(key));
        int start = 0;
        while (start < plain.Length && plain[start] == 0)
            start++;
        var chars = new char[plain.Length - start];
        for (int i = start; i < plain.Length; i++)
            chars[i - start] = plain[i] > 127 ? '?' : (char)plain[i];
        return new string(chars);
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
