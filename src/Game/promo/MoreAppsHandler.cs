using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>An app the list shows before (or without) any catalogue.</summary>
public sealed record MoreAppsStaticItem(string AppIcon, string AppName, string AppId);

/// <summary>The built-in entries of the more-apps list; the handler reads them at its start and then drops this component.</summary>
public sealed class MoreAppsItemLoader : Component
{
    public List<MoreAppsStaticItem> AndroidApps = new();
}

/// <summary>One row of the list as its template made it.</summary>
public sealed class MoreAppsRow
{
    public required SceneObject Root { get; init; }
    public required Image Icon { get; init; }
    public required Text Title { get; init; }
    public required Button Button { get; init; }
}

/// <summary>
/// The scrolling list of apps: rows made from its row template under its content area, each with an icon, a
/// name and an action. Rows without a picture show the template's placeholder.
/// </summary>
public sealed class MoreAppsScrollList : Component
{
    public RectTransform? Content;
    public ScrollRect? Scroll;
    public Func<SceneObject, MoreAppsRow>? RowTemplate;
    /// <summary>The picture a row shows when its app's icon cannot be loaded.</summary>
    public string PlaceholderIcon = "icon_star";

    private readonly List<MoreAppsRow> _rows = new();

    /// <summary>Rows in the list.</summary>
    public int _itemCount => _rows.Count;

    public IReadOnlyList<MoreAppsRow> Rows => _rows;

    public void AddItem(string? sprite, string name, Action onClick)
    {
        if (Content is null || RowTemplate is null) return;
        var row = RowTemplate(Content.Owner);
        row.Root.Transform.LocalScale = System.Numerics.Vector3.One;
        row.Icon.Sprite = sprite ?? PlaceholderIcon;
        row.Icon.Color = sprite is null ? UiPalette.TextDim : Color.White;
        row.Title.Value = name;
        row.Button.OnClick.AddListener(onClick);
        _rows.Add(row);
    }

    public void Clear()
    {
        foreach (var row in _rows)
        {
            // Hidden at once so the layout forgets it this frame; the object itself goes at the end of the frame.
            row.Root.SetActive(false);
            SceneObject.Destroy(row.Root);
        }
        _rows.Clear();
        if (Scroll is not null) Scroll.NormalizedPosition = System.Numerics.Vector2.Zero;
    }
}

/// <summary>
/// The more-apps list: the built-in entries (minus this game) at once, replaced by the cached catalogue's apps,
/// and by a newer catalogue when the once-a-launch check finds one. The button that opens the list shows only
/// while the list has rows.
/// </summary>
public sealed class MoreAppsHandler : CatalogueHandler
{
    /// <summary>Shared by every list of this launch: the first to finish showing its catalogue looks for a newer one.</summary>
    public static bool _updatesChecked;

    /// <summary>The button that opens the list.</summary>
    public SceneObject? _moreAppsBtn;

    public override PromoCatalogue Catalogue => PromoCatalogue.MoreApps;
    protected override bool UpdatesChecked { get => _updatesChecked; set => _updatesChecked = value; }

    protected override PromoDescriptor? ParseAs(string json, out string? problem) => PromoDescriptorParser.Parse<MoreAppsDescriptor>(json, out problem);

    public MoreAppsScrollList? List => Owner.Get<MoreAppsScrollList>();

    protected override void OnFirstFrame()
    {
        _moreAppsBtn?.SetActive(false);
        loadStaticItems();
        StartCatalogue();
    }

    public void loadStaticItems()
    {
        var loader = Owner.Get<MoreAppsItemLoader>();
        var list = List;
        if (loader is null || list is null) return;
        foreach (var app in loader.AndroidApps)
            if (app.AppId != Platform.Device.PackageId)
                list.AddItem(app.AppIcon, app.AppName, getBtnAction(app.AppId));
        if (list._itemCount > 0) _moreAppsBtn?.SetActive(true);
        SceneObject.Destroy(loader, 0.1f);
    }

    public IEnumerable<Wait> updateMoreAppsPage(string responseJson) => UpdateFromDownload(responseJson);

    protected override IEnumerable<Wait> updateUI(bool forceReplace)
    {
        var desc = _currentDesc;
        var list = List;
        if (desc is null || list is null) yield break;
        var cleared = false;
        for (var i = 0; i < desc.AppsCount; i++)
        {
            if (forceReplace || Files?.IconExists(i) != true)
            {
                yield return Wait.For(StartSequence(RefreshIcon(i, forceReplace)));
                if (!LastImageDownloaded) continue;
            }
            if (!cleared)
            {
                list.Clear();
                cleared = true;
            }
            var item = desc.Items[i];
            if (!IsOwnApp(item)) list.AddItem(GetSprite(i), item.AppTitle, getBtnAction(item.Id));
        }
        _moreAppsBtn?.SetActive(list._itemCount > 0);
        if (!forceReplace && !UpdatesChecked) checkForUpdates();
    }
}
