namespace Ninefold.Flow.State;

/// <summary>
/// The addresses the rate and more-games buttons open. On the desktop there is no store: both lead
/// to the project's page, unless a store's own page is set for one of them. All three are settings,
/// read as they are stored and never written here, so a changed default reaches players who never
/// set one. No address at all means the button has nowhere to lead, and is not shown.
/// </summary>
public static class StoreLinks
{
    public const string ProjectPageKey = "project_page_url";
    public const string AppPageKey = "store_app_url";
    public const string DeveloperPageKey = "store_dev_url";

    /// <summary>The project has no page of its own to ship, so none is set.</summary>
    public const string DefaultProjectPage = "";

    /// <summary>The project's page, or null when there is none.</summary>
    public static string? ProjectPage => Read(ProjectPageKey, DefaultProjectPage);

    /// <summary>Where rating the game leads: a store's app page with this app's identifier in its "id" parameter, else the project's page.</summary>
    public static string? AppPage(string packageIdentifier)
    {
        if (Read(AppPageKey, "") is not { } page)
            return ProjectPage;
        // The identifier is a value inside the query, whatever characters it holds.
        return page + (page.Contains('?') ? "&" : "?") + "id=" + Uri.EscapeDataString(packageIdentifier);
    }

    /// <summary>Where more games lead: a store's developer page, else the project's page.</summary>
    public static string? DeveloperPage => Read(DeveloperPageKey, "") ?? ProjectPage;

    private static string? Read(string key, string fallback)
    {
        var value = Settings.Store.GetString(key, fallback).Trim();
        // An emptied setting means "no address of my own", not "open nothing".
        if (value.Length == 0)
            value = fallback;
        return value.Length == 0 ? null : value;
    }
}
