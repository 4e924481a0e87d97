namespace Zorvane.Engine.Platform;

/// <summary>A logged-in aggregator user.</summary>
public sealed record QuickUser(string uid, string userName, string token);

/// <summary>An aggregator failure.</summary>
public sealed record QuickError(string errMsg);

/// <summary>
/// The aggregator's report on one payment. <see cref="receipt"/> is what the payment platform
/// gives for the game server to check the payment with (empty when the platform gives none).
/// </summary>
public sealed record QuickPayResult(string orderId, string cpOrderId, string extraParam)
{
    public string receipt { get; init; } = "";
}

/// <summary>The player's role as reported to the aggregator (all texts; empty when not given).</summary>
public sealed class QuickRoleRecord
{
    public string serverName = "";
    public string serverID = "";
    public string gameRoleName = "";
    public string gameRoleID = "";
    public string gameRoleBalance = "";
    public string vipLevel = "";
    public string gameRoleLevel = "";
    public string partyName = "";
    public string roleCreateTime = "";
    public string profession = "";
    public string gameRoleGender = "";
    public string gameRolePower = "";
    public string partyId = "";
    public string professionId = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string friendlist = "";
}

/// <summary>One order handed to the aggregator's payment.</summary>
public sealed class QuickOrderRecord
{
    public string cpOrderID = "";
    public string goodsName = "";
    public int count;
    public double amount;
    public string goodsID = "";
    public string goodsDesc = "";
    public double price;
    public string extrasParams = "";
    public string quantifier = "";
    public string callbackUrl = "";
}
