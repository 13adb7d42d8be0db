/*
 * Exercises the UI helper functions for adding and destroying children and for colour tags, and
 * the localisation that keeps label texts in step with the language. Scene objects live under the
 * root of a UiTestBed that each test gets fresh, since xUnit creates a new instance of the class
 * per test and disposes it afterwards. The Label helper builds the localised labels in a fixed
 * order that the language test relies on.
 */
using Orvan.Engine;
using Orvan.UI;

namespace Orvan.UI.Tests.Tools;

public sealed class UiToolsTests : IDisposable
{
    private readonly UiTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Children_are_added_on_the_parents_layer_and_destroyed_children_leave_layouts_at_once()
    {
        var list = new SceneObject("List", _bed.RootObject) { Layer = 5 };
        var empty = UiTools.AddChild(list);
        var source = new SceneObject("Row");
        new SceneObject("Icon", source).AddComponent<UiWidget>();
        var template = Template.FromObject(source);
        // The source is gone before the template is used, so the row below can come only from what
        // the template stored.
        SceneObject.Destroy(source);

        var row = UiTools.AddChild(list, template);
        var grid = list.AddComponent<UiGrid>();
        grid.cellHeight = 50;
        grid.hideInactive = true;

        Assert.Equal(list, empty.Parent);
        // Nothing set a layer on the icon, so its 5 must come from the list it was added under.
        Assert.All(row.Descendants(), o => Assert.Equal(5, o.Layer));
        Assert.Equal(["Child", "Row"], grid.GetChildList().Select(o => o.Name));

        UiTools.Destroy(empty);
        // Destroying an object twice, or null, must do nothing.
        UiTools.Destroy(empty);
        UiTools.Destroy(null);

        // Read before a frame runs: the grid must drop the child at once and not wait for the end
        // of the frame.
        Assert.Equal(["Row"], grid.GetChildList().Select(o => o.Name));
        EngineLoop.RunFrame();
        Assert.False(empty.IsAlive);
    }

    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128 / 255f)]
    public void Colour_tags_read_and_write(string text, float r, float g, float b, float a)
    {
        Assert.True(UiTools.TryParseColor(text, out var color));
        Assert.Equal(new ColorF(r, g, b, a), color);
        // Encoding writes six upper-case digits without alpha, so "00ff0080" comes back as
        // "00FF00".
        Assert.Equal(text[..6].ToUpperInvariant(), UiTools.EncodeColor(color));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF80")]
    [InlineData("GG8000")]
    [InlineData("+F8000")]
    public void Bad_colour_tags_are_refused(string? text) => Assert.False(UiTools.TryParseColor(text, out _));

    [Fact]
    public void Localised_labels_follow_the_language_and_missing_keys_show_themselves()
    {
        UiLocalization.Load("en", new Dictionary<string, string> { ["title"] = "Login", ["ok"] = "OK" });
        UiLocalization.Load("de", new Dictionary<string, string> { ["title"] = "Anmelden" });
        var shown = Label("Shown", "title");
        // Without a key the label's own text serves as the key: "ok" shows "OK" in English and
        // falls back to "ok" in German, which lacks it.
        var byText = Label("ByText", null, text: "ok");
        var hidden = Label("Hidden", "title");
        hidden.Owner.SetActive(false);
        int refreshed = 0;
        UiEventDelegates.Add(UiLocalization.onLocalize, () => refreshed++);

        Assert.Equal("en", UiLocalization.language);
        Assert.Equal(("Login", "OK"), (shown.Text, byText.Text));

        UiLocalization.language = "de";
        Assert.Equal(("Anmelden", "ok"), (shown.Text, byText.Text));
        // An inactive label keeps its old text and catches up when it is shown again.
        Assert.Equal("Login", hidden.Text);
        Assert.False(UiLocalization.Exists("ok"));
        Assert.Equal(1, refreshed);

        hidden.Owner.SetActive(true);
        Assert.Equal("Anmelden", hidden.Text);
        UiLocalization.language = "de";
        // Setting the language already in use must not notify again.
        Assert.Equal(1, refreshed);
    }

    /// <summary>
    /// Keeps the object inactive while it is set up, so the localiser first becomes active with
    /// both text and key in place.
    /// </summary>
    private UiLabel Label(string name, string? key, string text = "")
    {
        var obj = new SceneObject(name, _bed.RootObject);
        obj.SetActive(false);
        var label = obj.AddComponent<UiLabel>();
        label.Text = text;
        var localize = obj.AddComponent<UiLocalize>();
        if (key is not null) localize.key = key;
        obj.SetActive(true);
        return label;
    }
}
