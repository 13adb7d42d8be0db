// The emulated device's dialog: a sheet over the lower part of the frame with a title, a message and two buttons.

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

public sealed partial class RaylibBackend
{
    // Drawn in raylib's built-in font like the notice: the device's own UI needs nothing from the app. The layout
    // comes from DeviceDialog, so what is drawn is what its presses are tested against.
    private void DrawDeviceDialog()
    {
        if (!DeviceDialog.IsOpen) return;
        var layout = DeviceDialog.CurrentLayout;
        Rlgl.DrawRenderBatchActive();
        RL.EndScissorMode();
        Blending.UseOver();
        RL.DrawRectangle(0, 0, _frame.Width, _frame.Height, new Color(0, 0, 0, 140));
        var p = layout.Panel;
        RL.DrawRectangle(p.X, p.Y, p.Width, p.Height, new Color(245, 245, 245, 255));
        RL.DrawRectangle(p.X, p.Y, p.Width, Math.Max(4, p.Height / 40), new Color(40, 120, 220, 255));
        int titleSize = Math.Max(18, p.Height / 7);
        int textSize = Math.Max(14, p.Height / 10);
        int margin = Math.Max(8, p.Width / 24);
        int y = p.Y + margin;
        RL.DrawText(DeviceDialog.Title ?? "", p.X + margin, y, titleSize, new Color(20, 20, 20, 255));
        y += titleSize + titleSize / 2;
        foreach (string line in Wrap(DeviceDialog.Message ?? "", textSize, p.Width - 2 * margin))
        {
            RL.DrawText(line, p.X + margin, y, textSize, new Color(60, 60, 60, 255));
            y += textSize + textSize / 4;
        }
        DialogButton(layout.DeclineButton, DeviceDialog.DeclineText ?? "", new Color(210, 210, 210, 255), new Color(30, 30, 30, 255));
        DialogButton(layout.AcceptButton, DeviceDialog.AcceptText ?? "", new Color(40, 120, 220, 255), Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private static void DialogButton(PixelArea area, string text, Color fill, Color ink)
    {
        RL.DrawRectangle(area.X, area.Y, area.Width, area.Height, fill);
        int size = Math.Max(14, area.Height / 2);
        int width = RL.MeasureText(text, size);
        RL.DrawText(text, area.X + (area.Width - width) / 2, area.Y + (area.Height - size) / 2, size, ink);
    }
}
