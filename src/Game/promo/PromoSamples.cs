using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;

namespace BusGame;

/// <summary>
/// Our other games (made up for this game, with icons drawn in code): the list's built-in entries and the
/// sample catalogues the local catalogue server sends.
/// </summary>
public static class PromoSamples
{
    public sealed record SampleApp(string Title, string Id, PromoIcons.Motif Motif, Color Colour)
    {
        /// <summary>The icon's name in the server's address space and in the picture library.</summary>
        public string Slug => Id[(Id.LastIndexOf('.') + 1)..];
    }

    public static readonly SampleApp Ferry = new("Harbour Ferry Captain", "com.kestrel.ferrycaptain", PromoIcons.Motif.Ferry, new Color(0.13f, 0.48f, 0.78f));
    public static readonly SampleApp Truck = new("Cargo Truck Hauler", "com.kestrel.truckhauler", PromoIcons.Motif.Truck, new Color(0.93f, 0.46f, 0.13f));
    public static readonly SampleApp Metro = new("Metro Train Driver", "com.kestrel.metrodriver", PromoIcons.Motif.Train, new Color(0.15f, 0.62f, 0.42f));
    public static readonly SampleApp Shuttle = new("Sky Shuttle Pilot", "com.kestrel.skyshuttle", PromoIcons.Motif.Plane, new Color(0.45f, 0.33f, 0.82f));
    public static readonly SampleApp Taxi = new("Taxi Rush Town", "com.kestrel.taxirush", PromoIcons.Motif.Taxi, new Color(0.2f, 0.22f, 0.3f));
    public static readonly SampleApp Tractor = new("Tractor Valley Farm", "com.kestrel.tractorvalley", PromoIcons.Motif.Tractor, new Color(0.42f, 0.66f, 0.2f));
    public static readonly SampleApp Plough = new("Snow Plough Hero", "com.kestrel.snowplough", PromoIcons.Motif.Plough, new Color(0.35f, 0.68f, 0.86f));

    /// <summary>This game, as the other games' catalogues list it (the handlers leave it out).</summary>
    public static readonly SampleApp Self = new("City Bus Driver", DeviceInfo.DefaultPackageId, PromoIcons.Motif.Bus, new Color(0.95f, 0.7f, 0.12f));

    public static readonly SampleApp[] All = [Ferry, Truck, Metro, Shuttle, Taxi, Tractor, Plough, Self];

    /// <summary>What the list shows before any catalogue: four games and this one (which it leaves out).</summary>
    public static readonly SampleApp[] BuiltIn = [Ferry, Truck, Metro, Shuttle, Self];

    /// <summary>The apps each sample catalogue lists, in order.</summary>
    public static SampleApp[] AppsOf(PromoCatalogue catalogue) => catalogue switch
    {
        PromoCatalogue.MoreApps => [Taxi, Ferry, Self, Tractor, Truck, Plough, Metro, Shuttle],
        PromoCatalogue.NativeAds => [Taxi, Tractor, Plough],
        PromoCatalogue.SelfCrossPromo => [Ferry, Self, Metro],
        PromoCatalogue.IconLink => [Shuttle, Truck],
        PromoCatalogue.GameLink2 => [Tractor, Taxi],
        _ => [Plough, Ferry],
    };

    /// <summary>The picture-library name of a built-in icon.</summary>
    public static string BuiltInIconName(SampleApp app) => "PromoBuiltIn_" + app.Slug;

    /// <summary>Puts the built-in icons into the runtime's picture library.</summary>
    public static void RegisterBuiltInIcons(GameRuntime rt)
    {
        var library = Engine.Rendering.TextureLibrary.Of(rt);
        foreach (var app in BuiltIn)
            if (!library.TryGet(BuiltInIconName(app), out _))
                library.Set(PromoIcons.Image(BuiltInIconName(app), app.Motif, app.Colour));
    }

    /// <summary>A catalogue's text, with icon addresses under <paramref name="iconBase"/> (ending in '/').</summary>
    public static string Catalogue(int version, IEnumerable<SampleApp> apps, string iconBase)
    {
        var list = new JsonArray();
        foreach (var app in apps)
            list.Add(new JsonObject { ["AppTitle"] = app.Title, ["IconUrl"] = iconBase + app.Slug + ".png", ["Id"] = app.Id });
        var root = new JsonObject { ["Version"] = version, [PromoDescriptorParser.ListKey] = list };
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }
}
