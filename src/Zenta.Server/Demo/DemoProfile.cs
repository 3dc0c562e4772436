namespace Zenta.Server.Demo;

/// <summary>Picture and video sizes of a seed: "full" for people, "small" for quick tests.</summary>
public sealed record DemoProfile(int PanoramaWidth, int CoverWidth, int PictureWidth, int VideoWidth, int VideoFps, double VideoSeconds)
{
    public static readonly DemoProfile Full = new(4096, 1000, 1024, 2048, 24, 8);
    public static readonly DemoProfile Small = new(512, 250, 256, 256, 12, 2);

    public static DemoProfile Named(string name) => name.Trim().ToLowerInvariant() switch
    {
        "full" or "" => Full,
        "small" => Small,
        _ => throw new InvalidOperationException($"SeedProfile \"{name}\" is neither \"full\" nor \"small\"."),
    };
}
