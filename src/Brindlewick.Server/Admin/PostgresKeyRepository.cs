using System.Xml.Linq;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Npgsql;

namespace Brindlewick.Server.Admin;

/// <summary>
/// The key ring that protects console cookies and antiforgery tokens, kept in PostgreSQL so that every instance on
/// the database reads the cookies every other one wrote. The framework caches the ring and asks again only when a
/// key is due or unknown, so this is read seldom.
/// </summary>
internal sealed class PostgresKeyRepository(NpgsqlDataSource source) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        try
        {
            return ReadAll();
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not read the console's key ring.", e);
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        try
        {
            using var command = source.CreateCommand("INSERT INTO data_protection_keys (friendly_name, xml) VALUES ($1, $2);");
            command.Parameters.AddWithValue(friendlyName);
            command.Parameters.AddWithValue(element.ToString(SaveOptions.DisableFormatting));
            command.ExecuteNonQuery();
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not store a key of the console's key ring.", e);
        }
    }

    private List<XElement> ReadAll()
    {
        using var command = source.CreateCommand("SELECT xml FROM data_protection_keys ORDER BY id;");
        using var rows = command.ExecuteReader();
        var elements = new List<XElement>();
        while (rows.Read())
        {
            elements.Add(XElement.Parse(rows.GetString(0)));
        }

        return elements;
    }
}
