using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// The "UpdatingFlag" preference: 1 from before the first downloaded file is named in the installed asset list until
/// the CDN's version text is installed, so a start after an interruption compares and downloads again even when the
/// version texts look equal. Every write saves the preferences at once: the flag only helps if it is on disk before
/// the files it covers.
/// </summary>
internal static class UpdatingFlag
{
    /// <summary>Gets whether an update was interrupted (or is running now).</summary>
    public static bool IsRaised => Prefs.GetInt(InfoConfig.Shared2object_strUpdatingFlag, 0) == 1;

    /// <summary>Sets the flag to 1 and saves the preferences; does nothing when it is 1 already, so each file does not cost a save.</summary>
    public static void Raise()
    {
        if (IsRaised) return;
        Prefs.SetInt(InfoConfig.Shared2object_strUpdatingFlag, 1);
        Prefs.Save();
    }

    /// <summary>Sets the flag to 0 and saves the preferences.</summary>
    public static void Clear()
    {
        Prefs.SetInt(InfoConfig.Shared2object_strUpdatingFlag, 0);
        Prefs.Save();
    }
}
