using Zenta.App.Data.Records;
using Zenta.Engine.Logging;

namespace Zenta.App.Data;

/// <summary>The prepared downloads and update detection.</summary>
public sealed partial class GameData
{
    public void AddDownloadLocaleData(LocaleData localeData)
    {
        if (GetDownloadLocaleDataByLocaleId(localeData.id) is null) downloadLocaleList.Add(localeData);
    }

    public LocaleData? GetDownloadLocaleDataByLocaleId(long localeId) => downloadLocaleList.Find(l => l.id == localeId);

    public void RemoveDownloadLocaleDataByLocaleId(long localeId)
    {
        var index = downloadLocaleList.FindLastIndex(l => l.id == localeId);
        if (index >= 0) downloadLocaleList.RemoveAt(index);
    }

    /// <summary>Installs a downloaded locale's catalogue record, or replaces the installed one in place.</summary>
    public void MoveLocaleDataFromDownloadToLocal(long localeId)
    {
        var downloaded = GetDownloadLocaleDataByLocaleId(localeId);
        if (downloaded is null) return;
        if (IsLocaleExistInLocal(localeId)) UpdateLocalLocaleData(downloaded);
        else localLocaleList.Add(downloaded);
        localLocaleListTimestamp = TimeSinceStart();
        RemoveDownloadLocaleDataByLocaleId(localeId);
        MarkStudentDataChanged();
    }

    public void UpdateLocalLocaleData(LocaleData remote)
    {
        var index = localLocaleList.FindIndex(l => l.id == remote.id);
        if (index < 0) return;
        localLocaleList[index] = remote;
        MarkStudentDataChanged();
    }

    public void SetLocaleUpdateStatus(long localeId, int value)
    {
        var installed = GetLocalLocaleDataByLocaleId(localeId);
        if (installed is null) return;
        installed.update_status = value;
        MarkStudentDataChanged();
    }

    /// <summary>
    /// True when this run's catalogue lists the installed locale with a strictly
    /// later "date_update"; an installed locale no reply contained is never stale.
    /// </summary>
    public bool IsUpdateNeeded(long localeId)
    {
        var remote = world.Require<Catalogue>().Find(localeId);
        var local = GetLocalLocaleDataByLocaleId(localeId);
        if (remote is null || local is null) return false;
        Log.Line("remoteLocaleData.date_update: " + remote.date_update);
        Log.Line("localLocaleData.date_update: " + local.date_update);
        return Helper.Converter.String2DateTime(remote.date_update) > Helper.Converter.String2DateTime(local.date_update);
    }

    /// <summary>
    /// True when every "id" of the file records is already recorded for the locale
    /// (so an update has nothing to fetch); true for an empty array.
    /// </summary>
    public bool CompareFileList(long localeId, System.Text.Json.Nodes.JsonNode? remoteFileList)
    {
        if (remoteFileList is System.Text.Json.Nodes.JsonArray { Count: 0 }) return true;
        var stored = GetFileListByLocaleId(localeId);
        if (stored is null || remoteFileList is not System.Text.Json.Nodes.JsonArray array) return false;
        foreach (var element in array)
        {
            // An element that is no object is no file record: it has no id to compare.
            var id = Helper.Converter.JsonToLong((element as System.Text.Json.Nodes.JsonObject)?["id"]);
            if (!stored.Exists(f => f.id == id)) return false;
        }
        return true;
    }
}
