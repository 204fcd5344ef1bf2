/*
 * Checks that a dropdown kept across a scene load copes with losing its open list, which belongs
 * to the scene that unloads.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of the UI controls.</summary>
public class ReviewUITests
{
    [Fact]
    public void A_kept_dropdown_whose_open_list_went_with_a_scene_load_opens_again()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }).Add("B", _ => { }));
        h.Load("A");
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Kept Canvas");
        canvas.DontDestroyOnLoad(canvas.gameObject);
        var dd = UiFactory.CreateDropdown(canvas.transform, "Choice", ["one", "two"], new Vector2(0.5f, 0.5f), default, new Vector2(300, 80));
        h.Step();
        dd.Show();
        Assert.True(dd.IsExpanded);
        h.Runtime.Scenes.LoadScene("B"); // the open list lives in the active scene
        h.Step();
        // The dropdown must notice that its list is gone; if it still counted as expanded, the
        // next Show could not be relied on to build a new one.
        Assert.False(dd.IsExpanded);
        dd.Show();
        Assert.True(dd.IsExpanded);
        Assert.NotNull(h.Find("Dropdown List"));
    }
}
