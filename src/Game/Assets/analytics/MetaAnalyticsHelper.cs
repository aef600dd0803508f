/// <summary>The meta events' names, their parameters and the store keys they keep.</summary>
public static class MetaAnalyticsHelper
{
    public const string MetaRVMOpen = "meta_rvm_open";
    public const string MetaRVMClose = "meta_rvm_close";
    public const string MetaPackCollected = "meta_pack_collected";
    public const string MetaItemCollected = "meta_item_collected";
    public const string MetaRVWatched = "meta_rv_watched";

    public const string Source = "source";
    public const string ModuleName = "module_name";
    public const string ModuleOpenId = "module_open_id";
    public const string ModuleOpenCount = "module_open_count";
    public const string PackName = "pack_name";
    public const string PackId = "pack_id";
    public const string ItemName = "item_name";
    public const string ItemId = "item_id";
    public const string ItemQuantity = "item_quantity";

    /// <summary>The event type every meta event is sent with.</summary>
    public const string MetaEventType = "meta";

    /// <summary>The store key of a module's opening counter.</summary>
    public static string OpenCountKey(string moduleName) => moduleName + "_" + ModuleOpenCount;

    /// <summary>
    /// The file name of a caller's path without directory and extension, whichever separator the build machine
    /// used; a plain label such as "In Game Button" comes back unchanged. Nothing else of the path is kept.
    /// </summary>
    public static string SourceFromPath(string? callerFilePath)
    {
        if (string.IsNullOrEmpty(callerFilePath)) return "";
        int slash = callerFilePath.AsSpan().LastIndexOfAny('/', '\\');
        var name = callerFilePath.AsSpan(slash + 1);
        int dot = name.LastIndexOf('.');
        // a leading dot is a name, not an extension
        if (dot > 0) name = name[..dot];
        return name.ToString();
    }
}
