using System.Diagnostics;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Fonts;

/// <summary>A font file on this system and the face inside it (collections hold several).</summary>
public readonly record struct FontFace(string path, int index);

/// <summary>Finds the UI's fonts through fontconfig, with the Debian paths as a fallback when fc-match is missing.</summary>
public static class SystemFonts
{
    public static readonly string[] LatinFamilies = ["DejaVu Sans", "Noto Sans"];
    public const string CjkFamily = "Noto Sans CJK SC";

    /// <summary>The face fontconfig picks for a pattern ("Noto Sans CJK SC:bold"), or null when it finds none that matches the family.</summary>
    public static FontFace? Match(string pattern)
    {
        string output;
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}\n%{family}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start)!;
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Line($"Fonts: fc-match could not run ({e.Message}); looking in the usual folders.");
            return null;
        }
        return ParseMatch(output, pattern);
    }

    /// <summary>fc-match falls back to any font at all; only a face of the asked family counts.</summary>
    internal static FontFace? ParseMatch(string output, string pattern)
    {
        var lines = output.Split('\n');
        if (lines.Length < 3 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
        var family = pattern.Split(':')[0];
        if (!lines[2].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase))) return null;
        return new FontFace(lines[0], int.TryParse(lines[1], out var index) ? index : 0);
    }

    public static FontFace? Latin(bool bold)
    {
        foreach (var family in LatinFamilies)
            if (Match(bold ? family + ":bold" : family) is { } face) return face;
        var known = bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(known) ? new FontFace(known, 0) : null;
    }

    public static FontFace? Cjk(bool bold)
    {
        if (Match(bold ? CjkFamily + ":bold" : CjkFamily) is { } face) return face;
        // Debian's fonts-noto-cjk: face 2 of the collection is the simplified Chinese one.
        var known = bold ? "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc" : "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        return File.Exists(known) ? new FontFace(known, 2) : null;
    }

    /// <summary>The bytes of one face, ready for the rasteriser.</summary>
    public static byte[] Load(FontFace face) => TtcFaceExtractor.Extract(File.ReadAllBytes(face.path), face.index);
}
