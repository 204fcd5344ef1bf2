/*
 * Checks the scene catalog by building it from the real scene lists, looking names up by index,
 * and once by handing it a builder dictionary with one scene too many.
 */
using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Tests;

/// <summary>The game's scene catalog: build order, extra scenes and the names other code loads.</summary>
[Collection(SessionCollection.Name)]
public sealed class SceneCatalogTests
{
    [Fact]
    public void The_catalog_is_the_build_order_then_the_extra_scenes_and_knows_the_map_by_both_names()
    {
        var catalog = GameScenes.CreateCatalog();
        Assert.Equal(GameScenes.BuildOrder.Concat(GameScenes.ExtraScenes), catalog.Names);
        // Both names must resolve to one entry, at zero-based index 9, so code loading by either
        // name reaches the same map.
        Assert.Equal(catalog.IndexOf(SceneNames.Map), catalog.IndexOf(SceneNames.FinalMapAlias));
        Assert.Equal(9, catalog.IndexOf(SceneNames.Map));
    }

    [Fact]
    public void Every_scene_the_scene_table_names_is_in_the_catalog()
    {
        var catalog = GameScenes.CreateCatalog();
        Assert.All(Data.scenes.Values, name => Assert.True(catalog.IndexOf(name) >= 0, name));
    }

    [Fact]
    public void A_builder_that_the_build_order_does_not_place_is_refused_at_start_up()
    {
        var builders = GameScenes.Builders();
        // The extra builder is added to an otherwise valid set, so it alone can cause the
        // exception, and the message has to quote its name.
        builders["Lost Scene"] = _ => { };
        var ex = Assert.Throws<InvalidOperationException>(() => GameScenes.CreateCatalog(builders));
        Assert.Contains("\"Lost Scene\"", ex.Message);
    }
}
