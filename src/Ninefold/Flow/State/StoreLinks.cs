namespace Ninefold.Flow.State;

/// <summary>
/// The store addresses the rate and more-games buttons open. Both are settings, read as they are
/// stored and never written here, so a changed default reaches players who never set one.
/// </summary>
public static class StoreLinks
{
    public const string AppPageKey = "store_app_url";
    public const string DeveloperPageKey = "store_dev_url";

    /// <summary>The store's app-details page; the app's identifier goes in its "id" parameter.</summary>
    public const string DefaultAppPage = "https://play.example.com/store/apps/details";

    public const string DefaultDeveloperPage = "https://play.example.com/store/apps/developer?id=Ninefold";

    /// <summary>This app's page in the store.</summary>
    public static string AppPage(string packageIdentifier)
    {
        var page = Read(AppPageKey, DefaultAppPage);
        // The identifier is a value inside the query, whatever characters it holds.
        return page + (page.Contains('?') ? "&" : "?") + "id=" + Uri.EscapeDataString(packageIdentifier);
    }

    /// <summary>The developer's page in the store, where the more-games button leads.</summary>
    public static string DeveloperPage => Read(DeveloperPageKey, DefaultDeveloperPage);

    private static string Read(string key, string fallback)
    {
        var value = Settings.Store.GetString(key, fallback).Trim();
        // An emptied setting means "no address of my own", not "open nothing".
        return value.Length == 0 ? fallback : value;
    }
}
