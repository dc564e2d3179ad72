namespace Engine.UI;

/// <summary>The named sorting layers, back to front. Canvases on a later layer draw over earlier ones.</summary>
public static class SortingLayers
{
    /// <summary>The layer every canvas starts on.</summary>
    public const string Default = "Default";

    // Each host defines its own layers.
    private static readonly HostSlot<string[]> Defined = new(() => [Default]);

    /// <summary>The layers, back to front.</summary>
    public static IReadOnlyList<string> Names => Defined.Value;

    /// <summary>Sets the layers, back to front; "Default" is added at the back when missing.</summary>
    public static void Define(params string[] layers)
    {
        var list = layers.Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains(Default))
        {
            list.Insert(0, Default);
        }

        Defined.Value = list.ToArray();
    }

    /// <summary>The place of a layer, back to front; an unknown name sorts as "Default".</summary>
    public static int Order(string? name)
    {
        string[] names = Defined.Value;
        int i = name == null ? -1 : Array.IndexOf(names, name);
        return i >= 0 ? i : Array.IndexOf(names, Default);
    }
}
