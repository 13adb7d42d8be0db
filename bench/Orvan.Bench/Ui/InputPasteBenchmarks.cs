using BenchmarkDotNet.Attributes;
using Orvan.Engine;
using Orvan.UI;
using Orvan.UI.Text;

namespace Orvan.Bench.Ui;

/// <summary>
/// A paste into a text input, headless: the insertion (validation, the cut at the character limit) and the label's
/// layout of the result, for pastes of 10,000 and 100,000 characters of mixed CJK and Latin text, with no limit and
/// with a limit of 1,000, into a label that clamps or shrinks. Linear work shows as the 100,000 case costing ten times
/// the 10,000 one.
/// </summary>
[MemoryDiagnoser]
public class InputPasteBenchmarks
{
    [Params(10_000, 100_000)]
    public int Length;

    [Params(0, 1_000)]
    public int Limit;

    /// <summary>The label's overflow: dropping the lines that do not fit, or shrinking the font until all fit.</summary>
    [Params(UiOverflow.ClampContent, UiOverflow.ShrinkContent)]
    public UiOverflow Overflow;

    private UiInput? _input;
    private string _paste = "";

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        LogHub.EchoToConsole = false;
        EngineLoop.Initialize(new HeadlessBackend(new ManualClock { AutoStep = 1 / 60.0 }));
        var root = new SceneObject("UI Root");
        root.AddComponent<UiRoot>();
        var panel = new SceneObject("Panel", root).AddComponent<UiPanel>();
        var obj = new SceneObject("Input", panel.Owner);
        obj.AddComponent<UiWidget>().Width = 600;
        _input = obj.AddComponent<UiInput>();
        var label = new SceneObject("Label", obj).AddComponent<UiLabel>();
        const string cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        label.Face = UiFont.LoadFile(File.Exists(cjk) ? cjk : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf").Faces[0];
        label.Width = 580;
        label.Height = 40;
        label.FontSize = 24;
        label.Overflow = Overflow;
        _input.label = label;
        _input.characterLimit = Limit;
        _input.isSelected = true;
        EngineLoop.RunFrame();
        const string sample = "你好世界 Orvan 输入框 text é\u0301 \U0002000B ";
        var text = new System.Text.StringBuilder(Length + sample.Length);
        while (text.Length < Length) text.Append(sample);
        _paste = text.ToString(0, Length);
    }

    [GlobalCleanup]
    public void Cleanup() => StaticState.ResetAll();

    /// <summary>An empty input takes the paste and its label lays the result out.</summary>
    [Benchmark]
    public int Paste()
    {
        var input = _input!;
        input.value = "";
        input.Insert(_paste);
        return input.label!.LineCount + input.value.Length;
    }
}
