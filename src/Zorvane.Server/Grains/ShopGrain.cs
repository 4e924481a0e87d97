namespace Zorvane.Server.Grains;

[GenerateSerializer]
public sealed class ShopState
{
    /// <summary>Receipt → the order it paid for.</summary>
    [Id(0)] public Dictionary<string, string> Claimed { get; set; } = [];
}

/// <summary>The one shop: remembers every receipt it has accepted, so one payment credits one order.</summary>
public sealed class ShopGrain([PersistentState("shop", Storage.SqlGrainStorage.Name)] IPersistentState<ShopState> state) : Grain, IShopGrain
{
    public async Task<bool> Claim(string receipt, string orderId)
    {
        if (state.State.Claimed.TryGetValue(receipt, out var owner))
            return owner == orderId;
        state.State.Claimed[receipt] = orderId;
        await state.WriteStateAsync();
        return true;
    }
}
