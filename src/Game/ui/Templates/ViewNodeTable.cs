namespace UI;

/// <summary>How a view's plain template looks: the page's backdrop and where its caption sits.</summary>
public enum ViewLook
{
    /// <summary>No template (the view is not registered).</summary>
    None,
    /// <summary>A full-screen page in the warm home colours.</summary>
    Page,
    /// <summary>A full-screen page in the play area's deep blue.</summary>
    PlayArea,
    /// <summary>A dialog: dimmed backdrop, a cream panel, open and close clips.</summary>
    Dialog,
    /// <summary>A toast: no backdrop, a dark strip low on the screen, open and close clips.</summary>
    Toast,
}

/// <summary>One node of a view's template: its slash path below the view's root ("" for the root) and its components.</summary>
public sealed record ViewNode(string Path, Type[] Components);

/// <summary>The template of one view: its look, the node its open and close clips move (null: none) and its nodes.</summary>
public sealed record ViewNodes(string View, ViewLook Look, string? AnimTarget, ViewNode[] Nodes);

/// <summary>The node trees of the view templates, by view class name.</summary>
internal static partial class ViewNodeTable
{
    private static readonly Dictionary<string, ViewNodes?> Made = new(StringComparer.Ordinal);

    /// <summary>Every row of the table.</summary>
    public static IReadOnlyList<ViewNodes> All => Views.Select(v => Find(v)!).ToList();

    /// <summary>The template rows of a view class name; null when the table has none.</summary>
    public static ViewNodes? Find(string view)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(view, out var row)) Made[view] = row = Make(view);
            return row;
        }
    }

    private static ViewNodes V(string view, ViewLook look, string? animTarget, params ViewNode[] nodes) => new(view, look, animTarget, nodes);

    private static ViewNode N(string path, params Type[] components) => new(path, components);
}
