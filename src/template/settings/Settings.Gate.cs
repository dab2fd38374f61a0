namespace Brimvale.Settings;

/// <summary>The menu button as a person presses it: the panel closes at once, but opens only through the parents' gate.</summary>
public sealed partial class Settings
{
    public void ButtonMenuPressed()
    {
        if (statusButtons != StatusButtons.ENABLED) return;
        if (statusMenu == StatusMenu.OPENED)
        {
            ButtonMenuHandler_Inspector();
            return;
        }
        ParentsGate.Ask(() =>
        {
            // The login may have started, or the panel opened otherwise, while the gate was up.
            if (statusMenu == StatusMenu.CLOSED) ButtonMenuHandler_Inspector();
        });
    }
}
