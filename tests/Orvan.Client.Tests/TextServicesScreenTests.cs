/*
 * Drives the text-services panel in-process through SampleClientRun, clicking its buttons and
 * reading the results back from labels, the input's value and the run's logs. The whole test is
 * one session whose steps build on each other: wait for the button and the filter, open the panel,
 * send a chat line, draw names, choose a class, close.
 */
using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;
using static Orvan.Client.Tests.SampleClientRun;

namespace Orvan.Client.Tests;

/// <summary>
/// The text-services sample on the first screen, after a real update from the samples served on 127.0.0.1: the word
/// list arrives with the content, a typed chat line is filtered before it shows, and the role panel offers names.
/// </summary>
public sealed class TextServicesScreenTests : IDisposable
{
    private readonly SampleClientRun _run = new("textservices");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_chat_line_is_filtered_before_it_shows_and_the_role_panel_draws_names_of_the_chosen_sex()
    {
        _run.StartPhone();
        // Null while the button is missing or inactive keeps Until waiting.
        var panel = _run.Until(() => SceneObject.Find(UIModelManager.UiRootName + "/FirstScreen/TextServices") is { ActiveInHierarchy: true } p ? p : null, "the text-services button");
        // The filtered text expected below depends on the trie, so nothing is sent before it
        // exists.
        _run.Until(() => KeyWordTools.Instance.keyTreeB is not null ? panel : null, "the word filter's trie");

        _run.Click(panel.FindChild("OpenButton")!);
        Assert.True(panel.FindChild("Panel")!.ActiveInHierarchy);
        var input = panel.FindChild("Panel/ChatInput")!.Get<UiInput>()!;
        input.value = "你这个傻逼 fuck\U0001F600 hello";
        _run.Click(panel.FindChild("Panel/SendButton")!);
        // Each banned word becomes a single star whatever its length, and the emoji disappears,
        // while the spaces stay.
        Assert.Equal("你这个* * hello", Label(panel, "Panel/ChatLog").Text);
        Assert.Equal("", input.value);
        Assert.Contains("chat: sent \"你这个* * hello\"", _run.Logs);

        var names = LoginUtilty.Instance;
        _run.Click(panel.FindChild("Panel/FemaleButton")!);
        // The names are drawn at random, so several are checked; each must contain some entry of
        // the female forenames.
        for (int i = 0; i < 5; i++)
        {
            _run.Click(panel.FindChild("Panel/RandomButton")!);
            string name = Label(panel, "Panel/NameLabel").Text;
            Assert.Contains(names.forenameWoman, g => name.Contains(g, StringComparison.Ordinal));
        }
        _run.Click(panel.FindChild("Panel/Class2")!);
        Assert.Equal(names.careerDescList[2], Label(panel, "Panel/ClassDesc").Text);
        _run.Click(panel.FindChild("Panel/CloseButton")!);
        Assert.False(panel.FindChild("Panel")!.ActiveInHierarchy);
        Assert.DoesNotContain(_run.Logs, m => m.Contains("stack traceback", StringComparison.Ordinal));
    }
}
