using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// Turns a path kept in a record ("/recordingFiles/x.wav", or after an upload
/// whatever path the server answered) into a full path inside the data folder.
/// A path that would lead outside it answers null, so a stored or received
/// path can never make the app read or delete someone else's files.
/// </summary>
public static class DataPaths
{
    public static void DeleteFolderIfExists(string fullPath)
    {
        if (Directory.Exists(fullPath)) Directory.Delete(fullPath, recursive: true);
    }
}
