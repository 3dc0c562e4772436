using Zenta.Server.Files;

namespace Zenta.Server.Authoring;

/// <summary>
/// The editor's scripts and styles, bundled from npm packages by editor-web/build.mjs (scripts/setup.sh
/// runs it) and copied beside the server's program as editor/. They are not part of the repository.
/// </summary>
public static class EditorAssets
{
    public const string Path = "/editor";

    public static string Folder => System.IO.Path.Combine(AppContext.BaseDirectory, "editor");

    /// <summary>Whether the bundle was built (else the pages say how to build it).</summary>
    public static bool Built => File.Exists(System.IO.Path.Combine(Folder, "editor.js"));

    public static IResult Serve(string name)
    {
        if (name.Contains('/') || SafePath.Resolve(Folder, name) is not { } path || !File.Exists(path))
            return Results.NotFound();
        string type = System.IO.Path.GetExtension(name) switch
        {
            ".js" => "text/javascript; charset=utf-8",
            ".css" => "text/css; charset=utf-8",
            ".svg" => "image/svg+xml",
            ".woff2" => "font/woff2",
            _ => "application/octet-stream",
        };
        return Results.File(path, type);
    }
}
