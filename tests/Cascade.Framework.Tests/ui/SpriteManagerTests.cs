/*
 * Checks SpriteManager, which loads atlases by path and indexes their pictures by name across the
 * loaded atlases. The Atlas helper registers a small atlas under a path and remembers it, and
 * Dispose unregisters those paths, since tests reuse fixed ones. Loads fail in two ways, by
 * exception or by a warning in the log, and both are covered.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests.ui;

public sealed class SpriteManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SpriteManager _sprites = new();
    private readonly List<string> _registered = new();

    public void Dispose()
    {
        // Done while the host is still alive, before it is disposed.
        foreach (var path in _registered)
            ResourceRegistry.Unregister(path);
        _host.Dispose();
    }

    private string Atlas(string path, params string[] names)
    {
        var texture = new Texture(8, 8, path);
        // The pictures keep the order of the names, which the duplicate test relies on.
        ResourceRegistry.Register(path, new SpriteAtlas(path, names.Select(n => new Sprite(texture, new Rect(0, 0, 4, 4), 100, n))));
        _registered.Add(path);
        return path;
    }

    [Fact]
    public void Pictures_are_indexed_without_the_clone_mark_and_found_by_name()
    {
        var path = Atlas("Atlas/Coins", "coin", "gem");
        var atlas = _sprites.LoadResourceAtlas(path);

        // Loading a path twice must return the loaded atlas; indexing it again would run into its
        // own names.
        Assert.Same(atlas, _sprites.LoadResourceAtlas(path));
        var coin = _sprites.GetSprite("coin");
        Assert.NotNull(coin);
        Assert.Equal("coin", coin!.Name);
        Assert.Null(_sprites.GetSprite("coin(Clone)"));
        Assert.Equal((1, 2), (_sprites.GetAtlasCount(), _sprites.GetSpriteCount()));

        _sprites.Unload(path);
        Assert.Null(_sprites.GetSprite("coin"));
        Assert.Equal((0, 0), (_sprites.GetAtlasCount(), _sprites.GetSpriteCount()));
    }

    [Fact]
    public void A_second_picture_of_the_same_name_is_an_error_that_keeps_those_indexed_before_it()
    {
        _sprites.LoadResourceAtlas(Atlas("Atlas/A", "coin"));
        // "star" comes before the clash and "moon" after it, so the index keeps the first and
        // never sees the second.
        var b = Atlas("Atlas/B", "star", "coin", "moon");

        var error = Assert.Throws<InvalidOperationException>(() => _sprites.LoadResourceAtlas(b));
        Assert.Equal("same sprite name coin", error.Message);
        Assert.NotNull(_sprites.GetSprite("star"));
        Assert.Null(_sprites.GetSprite("moon"));
        // The failed atlas is not counted, although its "star" can be found.
        Assert.Equal(1, _sprites.GetAtlasCount());
    }

    [Fact]
    public void A_missing_atlas_throws_from_the_resource_load_and_warns_from_the_bundle_load()
    {
        Assert.Throws<InvalidOperationException>(() => _sprites.LoadResourceAtlas("Atlas/None"));
        using var log = Log.Capture();
        _sprites.LoadAssecBundleAtlas("Atlas/None");
        Assert.Contains(new LogLine(LogLevel.Warning, "this atlas not exit:Atlas/None"), log.Lines);
        Assert.Equal(0, _sprites.GetAtlasCount());
    }

    [Fact]
    public void The_use_reports_list_what_is_loaded_between_their_markers()
    {
        using var log = Log.Capture();
        // Called before anything is loaded, to get the line for an empty report. The exact list
        // below also shows that the successful load in between logs nothing.
        _sprites.LogAtlas();
        _sprites.LoadAssecBundleAtlas(Atlas("Atlas/Coins", "coin"));
        _sprites.LogSprite();
        Assert.Equal(
            ["OVFM.Start+++++AtlasUseInfo+++++", "OVFM.Not use any atlas", "OVFM.End+++++AtlasUseInfo+++++",
             "OVFM.Start+++++SpriteUseInfo+++++", "OVFM.coin", "OVFM.End+++++SpriteUseInfo+++++"],
            log.Texts);
    }
}
