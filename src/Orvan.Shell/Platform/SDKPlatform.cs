namespace Orvan.Core;

/// <summary>The SDK platforms; their names are compared as text with the SDK's "GetSDKPlatform" answer.</summary>
public enum SDKPlatform
{
    vastel = 0,
    prundel = 1,
    quilby = 2,
}
