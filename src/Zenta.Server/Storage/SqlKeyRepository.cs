using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using static Zenta.Server.Storage.SqlCatalogueStore;

namespace Zenta.Server.Storage;

/// <summary>
/// The keys that protect sign-in and form cookies, kept in the catalogue's database: every instance of one
/// database reads the same keys, so a cookie one instance made is good at the others, and a restart signs
/// nobody out. They are as secret as the students' data beside them.
/// </summary>
public sealed class SqlKeyRepository(SqlCatalogueStore catalogue) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var connection = catalogue.Open();
        using var command = Command(connection, null, "SELECT xml FROM protection_keys ORDER BY id");
        using var reader = command.ExecuteReader();
        var keys = new List<XElement>();
        while (reader.Read())
            keys.Add(XElement.Parse(reader.GetString(0)));
        return keys;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var connection = catalogue.Open();
        Exec(connection, null, "INSERT INTO protection_keys (friendly_name, xml) VALUES (@name, @xml)",
            ("@name", friendlyName), ("@xml", element.ToString(SaveOptions.DisableFormatting)));
    }
}
