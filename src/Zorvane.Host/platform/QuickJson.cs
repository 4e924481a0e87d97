using System.Text.Json;
using Zorvane.Engine.Platform;

namespace Zorvane.Host.Platform;

/// <summary>
/// Reads the scripts' JSON texts for the aggregator's role reports and payments. Text members must be
/// JSON strings and number members JSON integers; anything else is an error to the calling script,
/// and nothing is reported.
/// </summary>
internal static class QuickJson
{
    public static QuickRoleRecord RoleForReport(string info)
    {
        using var doc = Parse(info);
        var o = doc.RootElement;
        var role = Role(o);
        role.profession = "1";
        role.gameRoleGender = "男";
        role.gameRolePower = Text(o, "power");
        role.partyId = Text(o, "league_id");
        role.professionId = "1";
        role.partyRoleId = Text(o, "league_job");
        role.partyRoleName = Text(o, "league_master");
        role.friendlist = "1";
        return role;
    }

    public static (QuickOrderRecord Order, QuickRoleRecord Role) OrderAndRole(string info)
    {
        using var doc = Parse(info);
        var o = doc.RootElement;
        var role = Role(o);
        var order = new QuickOrderRecord
        {
            cpOrderID = Text(o, "order_id"),
            goodsName = Text(o, "product_name"),
            count = (int)Integer(o, "count"),
            amount = Integer(o, "amount"),
            goodsID = Text(o, "product_id"),
            goodsDesc = Text(o, "product_desc"),
            price = Integer(o, "price"),
            extrasParams = Text(o, "extra"),
        };
        return (order, role);
    }

    /// <summary>The role members both the report and the payment take; the others stay empty.</summary>
    private static QuickRoleRecord Role(JsonElement o) => new()
    {
        serverName = Text(o, "server_name"),
        serverID = Text(o, "server_id"),
        gameRoleName = Text(o, "nickname"),
        gameRoleID = Text(o, "id"),
        gameRoleBalance = Text(o, "gold"),
        vipLevel = Text(o, "vip"),
        gameRoleLevel = Text(o, "level"),
        partyName = Text(o, "league_name"),
        roleCreateTime = Text(o, "create_time"),
    };

    private static JsonDocument Parse(string info)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(info ?? "");
        }
        catch (JsonException e)
        {
            throw new ArgumentException("the text is not JSON: " + e.Message, nameof(info));
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new ArgumentException("the JSON text is not an object", nameof(info));
        }
        return doc;
    }

    /// <summary>A member absent from the text is empty, as the aggregator's own records start out.</summary>
    private static string Text(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v))
            return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw new ArgumentException($"JSON member \"{name}\" must be a string, not {v.ValueKind.ToString().ToLowerInvariant()}");
    }

    private static long Integer(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v))
            return 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n
            : throw new ArgumentException($"JSON member \"{name}\" must be an integer");
    }
}
