namespace Orvan.UI;

/// <summary>Process-wide state of the UI toolkit.</summary>
internal static class UiToolkit
{
    /// <summary>Forgets every root, panel, camera and pointer (tests start from nothing).</summary>
    internal static void ResetForTests()
    {
        UiRoot.ResetForTests();
        UiPanel.ResetForTests();
        UiCamera.ResetForTests();
        UiEvents.ResetForTests();
    }
}
