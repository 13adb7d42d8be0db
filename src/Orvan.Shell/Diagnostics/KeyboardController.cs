using System.Globalization;
using System.Text;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// A developer tool placed by scene data only: pressing B turns "res.txt" (one resource path a line) in the app data
/// folder into the item list "res2.txt" beside it.
/// </summary>
public class KeyboardController : Component
{
    /// <summary>The input list's file name in the app data folder.</summary>
    public const string InputName = "res.txt";
    /// <summary>The written list's file name in the app data folder.</summary>
    public const string OutputName = "res2.txt";

    private const string ItemFormat = "\t\t<item type=\"{0}\">{1}</item>\n";

    protected override void OnFrame()
    {
        if (InputState.KeyPressed(Key.B)) WriteItemList();
    }

    /// <summary>Writes "res2.txt": "icon/goods" as type 1, then every line of "res.txt" without "/goods/" as type 0; false (logged) when it cannot.</summary>
    public static bool WriteItemList()
    {
        string dir = DeviceInfo.AppDataPath;
        string input = Path.Combine(dir, InputName);
        try
        {
            File.WriteAllText(Path.Combine(dir, OutputName), ItemList(File.ReadAllLines(input)), new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellUtils.GameError("KeyboardController: " + e.Message);
            return false;
        }
    }

    /// <summary>The item list for the resource paths <paramref name="lines"/>.</summary>
    public static string ItemList(IEnumerable<string> lines)
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, ItemFormat, 1, "icon/goods");
        foreach (string line in lines)
            if (!line.Contains("/goods/", StringComparison.Ordinal)) sb.AppendFormat(CultureInfo.InvariantCulture, ItemFormat, 0, line);
        return sb.ToString();
    }
}
