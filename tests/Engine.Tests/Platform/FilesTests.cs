/*
 * Pins down where the game's data folder lies and which files may be reached inside it.
 * DataFolder.Resolve picks a folder from an explicit path, the XDG setting or the home folder, in
 * that order, and creates it. AppFiles then accepts either a name relative to its folder or a full
 * path below it, and throws ArgumentException for others. xUnit builds a new instance of the class
 * for each test, so each one works in its own temporary folder, which Dispose hands back.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void An_explicit_folder_wins_and_is_created()
    {
        // The parent folder custom does not exist yet either, so creation has to cover the whole
        // chain. The game's name is not appended to an explicit folder, unlike the XDG and home
        // cases.
        var wanted = _folder.File("custom/data");
        var resolved = DataFolder.Resolve("BusGame", wanted, xdgDataHome: _folder.File("xdg"), home: _folder.File("home"));
        Assert.Equal(Path.GetFullPath(wanted), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void Xdg_data_home_comes_before_the_home_folder()
    {
        var resolved = DataFolder.Resolve("BusGame", null, xdgDataHome: _folder.File("xdg"), home: _folder.File("home"));
        Assert.Equal(Path.Combine(_folder.File("xdg"), "BusGame"), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/xdg")]   // not absolute: ignored, as the XDG rules say
    public void Without_a_usable_xdg_data_home_the_folder_is_under_local_share(string? xdg)
    {
        var resolved = DataFolder.Resolve("BusGame", null, xdgDataHome: xdg, home: _folder.File("home"));
        Assert.Equal(Path.Combine(_folder.File("home"), ".local", "share", "BusGame"), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    /// <summary>
    /// The name becomes one path segment below the base folder, so separators, a parent step or an
    /// absolute path would move the result elsewhere.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("/abs")]
    public void The_game_folder_name_must_be_a_plain_name(string name)
    {
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(name, null, _folder.Path, _folder.Path));
    }
}

public sealed class AppFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly AppFiles _files;

    /// <summary>
    /// Field initialisers run before the constructor body, so the temporary folder exists by the
    /// time its path is used here.
    /// </summary>
    public AppFilesTests() => _files = new AppFiles(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Text_and_bytes_round_trip_through_names_and_full_paths()
    {
        var path = _files.PathOf("Kestrel_MoreApps.json");
        Assert.Equal(Path.Combine(_folder.Path, "Kestrel_MoreApps.json"), path);
        Assert.False(_files.Exists(path));

        _files.WriteText(path, "{\"Version\":3,\"AppTitle\":\"Überbus\"}");
        Assert.True(_files.Exists("Kestrel_MoreApps.json"));
        Assert.Equal("{\"Version\":3,\"AppTitle\":\"Überbus\"}", _files.ReadText(path));
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);   // no byte-order mark for other readers to trip on

        // The zero, 255 and the 13, 10 pair would be altered if the bytes were handled as text.
        // The icons subfolder is not there yet, so the write has to create it.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0, 255, 13, 10];
        _files.WriteBytes(_folder.Path + "/icons/MoreAppIcon_0.png", png);   // folder + "/" + name, as the game builds it
        Assert.Equal(png, _files.ReadBytes("icons/MoreAppIcon_0.png"));

        _files.Delete(path);
        _files.Delete(path);   // already gone: fine
        Assert.False(_files.Exists(path));
        Assert.Equal(["icons"], _folder.Names());   // no temporaries left behind
    }

    [Fact]
    public void Writing_replaces_the_whole_file()
    {
        _files.WriteText("a.json", new string('x', 1000));
        // Five characters over a thousand: if the old file were not cut off, 995 x characters
        // would follow the new text.
        _files.WriteText("a.json", "short");
        Assert.Equal("short", _files.ReadText("a.json"));
    }

    /// <summary>
    /// Some of these, such as ./a.json and icons//a.png, would still end up inside the folder. They
    /// are refused too, so a file has one accepted relative spelling. Backslash and colon forms are
    /// refused whatever the platform's own separator is.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../escape.json")]
    [InlineData("icons/../../escape.json")]
    [InlineData("./a.json")]
    [InlineData("icons//a.png")]
    [InlineData("icons/")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\escape.json")]
    [InlineData("C:evil")]
    [InlineData(" ")]
    public void Names_that_leave_the_folder_or_are_not_plain_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => _files.PathOf(name));
        Assert.Throws<ArgumentException>(() => _files.WriteText(name, "x"));
        Assert.Throws<ArgumentException>(() => _files.Exists(name));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {root} marks where the temporary path goes at run
    /// time. Two rows begin with the root's text and still lie outside: one climbs out with .., the
    /// other is a sibling whose name merely continues the root's. A plain prefix comparison would
    /// let both through.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("{root}/../outside.json")]
    [InlineData("{root}")]
    [InlineData("{root}-sibling/a.json")]
    public void Full_paths_outside_the_folder_are_refused(string template)
    {
        var path = template.Replace("{root}", _folder.Path);
        Assert.Throws<ArgumentException>(() => _files.ReadText(path));
        Assert.Throws<ArgumentException>(() => _files.WriteBytes(path, [1]));
        Assert.Throws<ArgumentException>(() => _files.Delete(path));
    }
}
