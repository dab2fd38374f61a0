using System.Globalization;
using System.Text.Json;
using Brimvale.Network;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Brimvale.Settings;
using Brimvale.Settings.Events;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Keeps a logged-in child's stars, and so the keepsakes, on the portal in a saved-state slot, so a second computer
/// shows the same train: at every login it loads the portal's count and keeps the larger one; whenever this
/// computer's count is ahead of what the portal holds, it saves. Lives for the whole run, from the home scene on.
/// </summary>
public sealed class KeepsakeSync : Component
{
    public const int Slot = 0;
    public const string StateName = "keepsakes";
    public const string Metadata = "Whistlestop keepsakes";

    /// <summary>The count the portal holds as far as is known; -1 while unknown (nobody logged in, or no answer yet).</summary>
    private int held = -1;
    private int sending = -1;
    private bool loading;

    public static KeepsakeSync? SI => World.Current.Unique<KeepsakeSync>();

    /// <summary>The count the portal is known to hold, or -1.</summary>
    public int Held => held;

    protected override void Awake()
    {
        if (!World.Current.KeepUnique(this)) return;
        // Without the settings menu (the browser build) nobody logs in here.
        if (Settings.instance == null) return;
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_AUTO, LoggedIn);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_MANUAL, LoggedIn);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGOUT, _ => Forget());
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, Loaded);
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, Saved);
    }

    protected override void OnDestroy()
    {
        if (World.Current.Unique<KeepsakeSync>() == this) World.Current.ClearUnique(this);
    }

    protected override void Update()
    {
        if (!RestAPI.UserLogged || loading || held < 0 || sending >= 0) return;
        int stars = Keepsakes.Stars;
        if (stars > held) Save(stars);
    }

    private void Forget()
    {
        held = -1;
        loading = false;
    }

    private void LoggedIn(SettingsEvent.Response response)
    {
        if (response.eventStatus != SettingsEvent.Status.OK || RestAPI.appStateService is not { } service) return;
        Forget();
        loading = true;
        service.LoadAppState(Slot, StateName, RestAPI.Token);
    }

    private void Loaded(AppState_LoadAppStateEvent.Response response)
    {
        if (!loading) return;
        loading = false;
        switch (response.eventStatus)
        {
            case AppState_LoadAppStateEvent.Status.OK:
                int stars = Parse(response.state);
                Keepsakes.TakeOver(stars);
                held = stars;
                Debug.Log($"Keepsakes: the portal holds {stars} stars; this computer has {Keepsakes.Stars}.");
                break;
            case AppState_LoadAppStateEvent.Status.ERROR:
                // The portal has no count for this child yet: this computer's is the first.
                held = 0;
                break;
            default:
                Debug.LogWarning($"Keepsakes: the portal's count could not be loaded ({response.status}).");
                break;
        }
    }

    private void Save(int stars)
    {
        if (RestAPI.appStateService is not { } service) return;
        sending = stars;
        var state = new StateData { name = StateName, state = Encode(stars) };
        service.SaveAppState(Slot, Metadata, state, RestAPI.Token);
    }

    private void Saved(AppState_SaveAppStateEvent.Response response)
    {
        if (sending < 0) return;
        if (response.eventStatus == AppState_SaveAppStateEvent.Status.OK) held = Math.Max(held, sending);
        else
        {
            Debug.LogWarning($"Keepsakes: the count could not be saved on the portal ({response.status}).");
            // Tried again at the next login rather than every frame.
            held = -1;
        }
        sending = -1;
    }

    public static string Encode(int stars) => string.Create(CultureInfo.InvariantCulture, $"{{\"stars\":{stars}}}");

    /// <summary>The count in a saved state; 0 for one that does not hold a count.</summary>
    public static int Parse(string? state)
    {
        if (string.IsNullOrEmpty(state)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(state);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("stars", out var stars) && stars.ValueKind == JsonValueKind.Number
                && stars.TryGetInt32(out int n) && n > 0 ? n : 0;
        }
        catch (JsonException)
        {
            Debug.LogWarning("Keepsakes: the portal's saved state is not a count of stars; this computer's count takes its place.");
            return 0;
        }
    }
}
