/*
 * Hands the player's choice to the SignInRequest the dialog was opened with, at most once per
 * opening.
 */
using Tavrin.Platform;

namespace Tavrin;

/// <summary>The game services' sign-in question: "Sign in" or "Not now".</summary>
public sealed class SignInDialog : ServiceDialog
{
    SignInRequest? request;

    protected override void OnOpen(object request) => this.request = request as SignInRequest;

    public void SignIn() => Answer(true);

    public void NotNow() => Answer(false);

    void Answer(bool accepted)
    {
        SoundHelpers.ButtonPushSound();
        var pending = request;
        // Cleared before answering, so a second press finds null and answers nothing.
        request = null;
        Dismiss();
        pending?.Answer(accepted);
    }
}
