namespace Brimvale;

/// <summary>
/// The hosting page of the browser build, as the app sees it. Its two messages back, SoundMute and
/// ContestFormClosed, arrive through <see cref="Tumbi.ReceiveMessage"/> and <see cref="TumbiStartup.ReceiveMessage"/>.
/// Other builds have no container and answer each call locally.
/// </summary>
public interface IWebContainer
{
    string GetToken();

    /// <summary>"TEST" or "PRODUCTION".</summary>
    string GetTargetServer();

    /// <summary>The configuration as JSON text, in the form the configuration service answers.</summary>
    string GetAppConfig();

    void StageAppReady();

    /// <summary>Shows the contest form; the page calls ContestFormClosed when the child is done with it.</summary>
    void ShowContestForm(int score);
}
