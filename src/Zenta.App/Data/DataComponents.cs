using Zenta.Engine.Scene;

namespace Zenta.App.Data;

/// <summary>The store's components, put on the app-wide node by every host in the same order.</summary>
public static class DataComponents
{
    public static Node AddTo(Node appNode)
    {
        appNode.AddComponent<StudentSettings>();
        appNode.AddComponent<Catalogue>();
        appNode.AddComponent<LocalLibrary>();
        appNode.AddComponent<PendingLocales>();
        appNode.AddComponent<LocaleVisit>();
        return appNode;
    }
}
