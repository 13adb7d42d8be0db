using Orvan.Core;
using Orvan.Engine;
using Orvan.Engine.Native;

/// <summary>
/// Push messaging: on its first frame it listens for the push client's registration token and messages and starts the
/// dependency check; once the check is done it keeps the client's application object when the dependencies are
/// there. Nothing else reads the token. Placed by the start-up scene.
/// </summary>
public sealed class FirebaseSDK : Component
{
    /// <summary>The push client's application object, once the dependencies were found.</summary>
    public PushApp? app;
    /// <summary>The last registration token.</summary>
    public string? token;

    protected override void OnFirstFrame()
    {
        PushClient.TokenReceived += OnTokenReceived;
        PushClient.MessageReceived += OnMessageReceived;
        var check = PushClient.CheckDependenciesAsync();
        StartTask(AwaitCheck(check));
    }

    protected override void OnDestroyed()
    {
        PushClient.TokenReceived -= OnTokenReceived;
        PushClient.MessageReceived -= OnMessageReceived;
    }

    // The check finishes on a worker; its result is read here, on the main thread.
    private System.Collections.IEnumerator AwaitCheck(Task<DependencyState> check)
    {
        yield return Wait.Until(() => check.IsCompleted);
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyState.UnavailableMissing;
        if (status == DependencyState.Available)
        {
            ShellUtils.GameDebug("DependencyStatus  Available!", false);
            app = PushClient.DefaultApp;
        }
        else
        {
            ShellUtils.GameError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        }
    }

    private void OnTokenReceived(string received)
    {
        ShellUtils.GameDebug("Received Registration Token: " + received, false);
        token = received;
    }

    private void OnMessageReceived(PushMessage message) => ShellUtils.GameDebug("Received a new message from: " + message.From, false);
}
