using Vimbrel.Platform;

namespace Vimbrel.Screens;

// Keeping the account password between runs: offered only when the desktop's secret store answers,
// the password then kept there and nowhere else; otherwise it is asked for each time.
public sealed partial class LoginManager
{
    // The "Remember the password" toggle, hidden until a store answers.
    private const string RememberName = "RememberPassword";

    private Task<bool>? storeAnswers;
    private Task<string?>? keptPassword;
    private bool rememberShown;

    // At start: asks the store, in the background, whether it is there and what it keeps for the name.
    private void StartPasswordMemory(string nickname)
    {
        Platform.Screen.Find(RememberName)?.SetActive(false);
        if (Platform.Passwords is not { } keeper)
        {
            return;
        }

        storeAnswers = keeper.IsAvailableAsync();
        keptPassword = keeper.LoadAsync(nickname);
    }

    // Each frame until the answers are in: the toggle appears, a kept password fills the field.
    private void ShowKeptPassword()
    {
        if (!rememberShown && storeAnswers is { IsCompletedSuccessfully: true, Result: true })
        {
            rememberShown = true;
            Platform.Screen.Find(RememberName)?.SetActive(true);
        }

        if (keptPassword is { IsCompletedSuccessfully: true } kept)
        {
            keptPassword = null;
            if (kept.Result is { Length: > 0 } password
                && Platform.Screen.Optional<ITextWidget>(PasswordTextName) is { Text.Length: 0 } field)
            {
                field.Text = password;
                if (Platform.Screen.Optional<IToggle>(RememberName) is { } remember)
                {
                    remember.IsOn = true;
                }
            }
        }
    }

    // At login: the password is kept for the name when the user asked for it, and forgotten when not.
    private void KeepOrForgetPassword(string nickname, string password)
    {
        if (Platform.Passwords is not { } keeper || !rememberShown)
        {
            return;
        }

        bool remember = Platform.Screen.Optional<IToggle>(RememberName)?.IsOn == true;
        _ = remember && password.Length != 0 ? keeper.SaveAsync(nickname, password) : keeper.ForgetAsync(nickname);
    }
}
