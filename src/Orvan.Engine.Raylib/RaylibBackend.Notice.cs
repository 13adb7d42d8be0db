// The emulated device's notice: a bar at the top of the frame, over everything the app drew.

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

public sealed partial class RaylibBackend
{
    // Draws DeviceNotice's line into the frame target, word-wrapped, in raylib's built-in font (the notice must show
    // even when the app has no fonts of its own). Part of the frame, so screenshots show it too.
    private void DrawDeviceNotice()
    {
        if (DeviceNotice.Text is not { } text) return;
        Rlgl.DrawRenderBatchActive();
        RL.EndScissorMode();
        Blending.UseOver();
        int width = _frame.Width;
        int size = Math.Max(16, _frame.Height / 48);
        int margin = size / 2;
        var lines = Wrap(text, size, width - 2 * margin);
        int height = lines.Count * (size + size / 4) + 2 * margin;
        RL.DrawRectangle(0, 0, width, height, new Color(20, 20, 20, 230));
        RL.DrawRectangle(0, height, width, Math.Max(2, size / 8), new Color(255, 200, 0, 255));
        for (int i = 0; i < lines.Count; i++)
            RL.DrawText(lines[i], margin, margin + i * (size + size / 4), size, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RL.MeasureText(next, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = next;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
