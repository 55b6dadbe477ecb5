using Engine.Core;
using Engine.Platform;

namespace BusGame;

/// <summary>
/// What every catalogue of other apps does, whether it shows as the more-apps list or as a tile: show what is
/// cached at once, download the catalogue when there is none (and once a launch to look for a newer one), take a
/// download only when its version is greater, keep the catalogue and the icons as the handler's own files, and
/// open an app's store page when its entry is pressed. Each handler class has its own files, log prefix and
/// once-a-launch flag.
/// </summary>
public abstract class CatalogueHandler : Behaviour
{
    /// <summary>Write the handler's log lines.</summary>
    public bool logOn = true;

    /// <summary>The catalogue's address (a setting); empty downloads nothing.</summary>
    public string configFileUrl = "";

    /// <summary>The catalogue in use.</summary>
    public PromoDescriptor? _currentDesc;

    private PromoFiles? _files;
    private bool _lastImageOk;

    /// <summary>Which catalogue this handler class shows.</summary>
    public abstract PromoCatalogue Catalogue { get; }

    private PromoCatalogueInfo Info => PromoCatalogueInfo.Of(Catalogue);
    private string CacheFileName => Info.CacheFile;
    private string IconPrefix => Info.IconPrefix;
    private string LogPrefix => Info.LogPrefix;

    /// <summary>The handler class's "an update check ran in this launch" flag.</summary>
    protected abstract bool UpdatesChecked { get; set; }

    protected abstract PromoDescriptor? ParseAs(string json, out string? problem);

    /// <summary>Shows <see cref="_currentDesc"/>, downloading icons first when <paramref name="forceReplace"/> or when missing.</summary>
    protected abstract IEnumerable<Wait> updateUI(bool forceReplace);

    /// <summary>The handler's files; null in a game without a data folder, which then shows only what it has built in.</summary>
    public PromoFiles? Files => _files ??= Runtime.GetService<AppFiles>() is { } app ? new PromoFiles(app, CacheFileName, IconPrefix) : null;

    public string GetSettingsFilePath() => Files?.GetSettingsFilePath() ?? CacheFileName;
    public bool ConfigFileExists() => Files?.ConfigFileExists() == true;
    public string GetImagePath(int index) => Files?.GetImagePath(index) ?? IconPrefix + index + ".png";
    public string? GetSprite(int index) => Files?.GetSprite(Runtime, index);

    /// <summary>Start of every handler: the cache at once if there is one, else a download.</summary>
    protected void StartCatalogue()
    {
        if (Files is null) return;
        if (ConfigFileExists() && loadConfig())
            StartSequence(updateUI(false), "updateUI");
        else
            checkForUpdates();
        Say("data path: " + GetSettingsFilePath());
    }

    public void checkForUpdates()
    {
        UpdatesChecked = true;
        if (Files is null || !Owner.ActiveInHierarchy) return;
        StartSequence(DownloadJsonDescriptor(), "DownloadJsonDescriptor");
    }

    /// <summary>
    /// Reads the cache file into <see cref="_currentDesc"/>. A cache that does not read or parse leaves the handler
    /// without a catalogue and returns false, so the start downloads a fresh one instead of staying empty for good.
    /// </summary>
    public bool loadConfig()
    {
        var text = Files?.ReadCache();
        _currentDesc = text is null ? null : parseResponse(text);
        if (_currentDesc is null) Warn("the cached catalogue cannot be read; it will be replaced by a download.");
        return _currentDesc is not null;
    }

    public IEnumerable<Wait> DownloadJsonDescriptor()
    {
        if (configFileUrl.Length == 0) yield break;
        var settings = PromoSettings.Of(Runtime);
        var request = Platform.Web.Get(configFileUrl, PromoDescriptorParser.MaxDescriptorBytes, TimeSpan.FromSeconds(settings.TimeoutSeconds));
        yield return Wait.For(request);
        if (request.Failed) yield break;
        if (!PromoDescriptorParser.TryText(request.Bytes, out var text))
        {
            Warn("the downloaded catalogue is not UTF-8 text; ignored.");
            yield break;
        }
        if (Info.LogsDescriptorDownloaded) Say("Descriptor downloaded");
        yield return Wait.For(StartSequence(UpdateFromDownload(text), "update"));
    }

    /// <summary>The list's and the tiles' update step (<c>updateMoreAppsPage</c> / <c>updateNativeAds</c>).</summary>
    protected IEnumerable<Wait> UpdateFromDownload(string responseJson)
    {
        var downloaded = parseResponse(responseJson);
        if (downloaded is null) yield break;

        var files = Files!;
        bool forceReplace;
        var cachedText = files.ConfigFileExists() ? files.ReadCache() : null;
        var cached = cachedText is null ? null : ParseAs(cachedText, out _);
        if (cached is not null)
        {
            if (cached.Version >= downloaded.Version)
            {
                Say("Downloaded version is not new.");
                yield break;
            }
            for (var i = downloaded.AppsCount; i < cached.AppsCount; i++)
                if (files.IconExists(i)) files.DeleteIcon(i);
            forceReplace = true;
        }
        else if (files.ConfigFileExists())
        {
            // An unreadable cache says nothing about which icons belong to which app: fetch them all again and
            // drop any the new catalogue does not own.
            for (var i = downloaded.AppsCount; i < PromoDescriptorParser.MaxEntries; i++)
                if (files.IconExists(i)) files.DeleteIcon(i);
            forceReplace = true;
        }
        else
        {
            Say("First time file load");
            forceReplace = false;
        }

        if (!files.WriteCache(responseJson)) yield break;
        _currentDesc = downloaded;
        yield return Wait.For(StartSequence(updateUI(forceReplace), "updateUI"));
    }

    /// <summary>
    /// Downloads entry <paramref name="index"/>'s icon into its icon file. Only a picture that decodes is kept; a
    /// failed, too large or undecodable download leaves the file as it was and reports false through
    /// <see cref="LastImageDownloaded"/>.
    /// </summary>
    public IEnumerable<Wait> downloadImage(int index)
    {
        _lastImageOk = false;
        var desc = _currentDesc;
        if (desc is null || index < 0 || index >= desc.AppsCount || Files is null) yield break;
        var settings = PromoSettings.Of(Runtime);
        var request = Platform.Web.Get(desc.Items[index].IconUrl, PromoFiles.MaxIconBytes, TimeSpan.FromSeconds(settings.TimeoutSeconds));
        yield return Wait.For(request);
        if (request.Failed) yield break;
        if (!Engine.Rendering.Png.IsValid(request.Bytes, PromoFiles.MaxIconSide))
        {
            Warn($"icon {index} is not a picture the game can show; dropped.");
            yield break;
        }
        _lastImageOk = Files.WriteIcon(index, request.Bytes);
    }

    protected bool LastImageDownloaded => _lastImageOk;

    /// <summary>
    /// Downloads icon <paramref name="index"/> for the current catalogue (<see cref="LastImageDownloaded"/> tells whether
    /// its file now holds this catalogue's picture). A replacement that fails drops the
    /// old file, which belonged to the previous catalogue's entry: left in place it would show another app's icon
    /// for good, since a file that exists is never downloaded again.
    /// </summary>
    protected IEnumerable<Wait> RefreshIcon(int index, bool forceReplace)
    {
        yield return Wait.For(StartSequence(downloadImage(index)));
        if (!_lastImageOk && forceReplace) Files?.DeleteIcon(index);
    }

    /// <summary>
    /// Opens the store page of package <paramref name="id"/>. Only a well-formed package name is ever sent, and it
    /// goes URL-escaped into the store's own https address, through the game's safe link opener.
    /// </summary>
    public Action getBtnAction(string id) => () =>
    {
        if (!PromoDescriptorParser.IsPackageId(id))
        {
            Warn($"\"{id}\" is not a package name; no store page opened.");
            return;
        }
        Platform.Device.OpenUrl(StorePage(id));
    };

    /// <summary>The store's details page of a package.</summary>
    public static string StorePage(string id) => Content.MenuLinks.RateUsPrefix + Uri.EscapeDataString(id);

    public PromoDescriptor? parseResponse(string json)
    {
        var desc = ParseAs(json, out var problem);
        if (desc is null) Warn($"catalogue refused: {problem}.");
        return desc;
    }

    public AppItem? parseItem(System.Text.Json.JsonElement node) => PromoDescriptorParser.ParseItem(node, out _);

    protected bool IsOwnApp(AppItem item) => item.Id == Platform.Device.PackageId;

    protected void Say(string line)
    {
        if (logOn) Log.Info(LogPrefix + line);
    }

    protected void Warn(string line)
    {
        if (logOn) Log.Warn(LogPrefix + line);
    }
}
