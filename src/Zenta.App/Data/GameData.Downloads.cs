using Zenta.App.Data.Records;

namespace Zenta.App.Data;

/// <summary>The prepared downloads: catalogue records waiting for their files and stages.</summary>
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
        library.Install(downloaded);
        RemoveDownloadLocaleDataByLocaleId(localeId);
    }
}
