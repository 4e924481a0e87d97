using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Server.Grains;

/// <summary>What the shop sells: gold packs for money.</summary>
public static class ShopCatalog
{
    public sealed record Product(string Id, string Name, int PriceCents, long Gold);

    public static readonly Product[] Products =
    [
        new("gold_small", "60 gold", 99, 60),
        new("gold_medium", "330 gold", 499, 330),
        new("gold_large", "1280 gold", 1999, 1280),
    ];

    public static Product? Find(string id) => Products.FirstOrDefault(p => p.Id == id);

    /// <summary>VIP level from the gold ever bought: 0 below 60, then one level per threshold.</summary>
    public static int VipFor(long purchasedGold) =>
        purchasedGold >= 5000 ? 5 : purchasedGold >= 2000 ? 4 : purchasedGold >= 1000 ? 3 : purchasedGold >= 300 ? 2 : purchasedGold >= 60 ? 1 : 0;
}

/// <summary>
/// The payment platform's sandbox as the server sees it: a receipt is "sandbox:" followed by the
/// hex HMAC-SHA256 of the order id under the sandbox key, which the sandbox gives the client once
/// the (pretend) payment went through. The server confirms each receipt itself; nothing the client
/// says about a payment is taken on trust.
/// </summary>
public sealed class PaymentSandbox(string key)
{
    private readonly byte[] keyBytes = Encoding.UTF8.GetBytes(key);

    public string ReceiptFor(string orderId) =>
        "sandbox:" + Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, Encoding.UTF8.GetBytes(orderId)));

    public bool Verify(string orderId, string receipt)
    {
        var expected = Encoding.ASCII.GetBytes(ReceiptFor(orderId));
        var given = Encoding.UTF8.GetBytes(receipt ?? "");
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
