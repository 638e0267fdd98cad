using Ninefold.Platform;

namespace Ninefold.Bench;

/// <summary>A later start's store: the first start's tutorial and consent are behind it, so the game deals at once.</summary>
public static class LaterStart
{
    public static MemoryStore Store()
    {
        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        return store;
    }
}
