/*
 * Keeps, lists, hands back and removes the saved games of a logged-in user. Each handler first
 * resolves the token through Sessions.LoggedIn, which supplies the user and application ids that
 * the store calls are keyed by, so a caller reaches only slots under its own session. The handlers
 * that name a slot then pass CheckSlot before they touch the store.
 */
using System.Text;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Services;

/// <summary>The AppState service: the logged-in user's saved games, one slot each, a slot holding named states.</summary>
internal sealed class AppStateService(IPortalStore store, Sessions sessions)
{
    /// <summary>The table from method name to handler; the portal makes it once and keeps it.</summary>
    public Dictionary<string, RemoteMethod> Methods() => new(StringComparer.Ordinal)
    {
        ["getAppStates"] = (call, _) => GetAppStates(call.Text("token")),
        ["saveAppState"] = (call, _) => SaveAppState(call.Text("token"), call.Int("slotNumber"), call.Text("metaData"), call.States("data")),
        ["loadAppState"] = (call, _) => LoadAppState(call.Text("token"), call.Int("slotNumber"), call.Text("resourceName")),
        ["removeAppState"] = (call, _) => RemoveAppState(call.Text("token"), call.Int("slotNumber")),
    };

    /// <summary>
    /// Returns null when the slot may be used, otherwise the refusal to send. With
    /// SaveStateMaxSlots at 3, slots 0 to 2 pass and 3 is refused; with 0, no slot passes.
    /// </summary>
    private static Answer? CheckSlot(AppRecord app, int slotNumber) =>
        !app.SaveStateEnabled ? Answer.Error("Saving states is not enabled for this application.")
        : slotNumber < 0 || slotNumber >= app.SaveStateMaxSlots
            ? Answer.Error($"The slot number must lie from 0 to {app.SaveStateMaxSlots - 1}.")
            : null;

    private async Task<Answer> GetAppStates(string token)
    {
        // The pattern fails on a null result, which LoggedIn gives for a dead token, a session
        // without a user or an application that is gone. Past this line userId and app are set.
        if (await sessions.LoggedIn(token) is not var (_, userId, app))
            return Sessions.NotLoggedIn();
        var slots = await store.ListSlotsAsync(app.Id, userId);
        return Answer.List("slots", slots, (w, slot) =>
        {
            w.WriteNumber("slotNumber", slot.SlotNumber);
            w.WriteString("metadata", slot.Metadata);
        });
    }

    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane takes
    /// two.
    /// </summary>
    private const int MaxStateName = 200;

    private async Task<Answer> SaveAppState(string token, int slotNumber, string metadata, IReadOnlyList<NamedState> states)
    {
        if (await sessions.LoggedIn(token) is not var (_, userId, app))
            return Sessions.NotLoggedIn();
        if (CheckSlot(app, slotNumber) is { } refused)
            return refused;
        // Names are checked before anything is stored, so a single name of 201 units refuses the
        // whole save and leaves the slot as it was.
        foreach (var state in states)
            if (state.Name.Length > MaxStateName)
                return Answer.Error($"A state's name has at most {MaxStateName} characters.");
        // The list replaces the slot's content and is not merged into it: saving only "b" over a
        // slot holding "a" and "b" drops "a".
        await store.SaveSlotAsync(app.Id, userId, slotNumber, metadata, states, sessions.Now);
        return Answer.Status("OK");
    }

    private async Task<Answer> LoadAppState(string token, int slotNumber, string resourceName)
    {
        if (await sessions.LoggedIn(token) is not var (_, userId, app))
            return Sessions.NotLoggedIn();
        if (CheckSlot(app, slotNumber) is { } refused)
            return refused;
        var state = await store.LoadStateAsync(app.Id, userId, slotNumber, resourceName);
        if (state is null)
            return Answer.Error("The slot holds no state of that name.");
        // The state travels as Base64 of its UTF-8 bytes, so the text "ab" is sent as "YWI=".
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(state));
        return Answer.Of(w =>
        {
            w.WriteString("status", "OK");
            w.WriteString("state", encoded);
        });
    }

    private async Task<Answer> RemoveAppState(string token, int slotNumber)
    {
        if (await sessions.LoggedIn(token) is not var (_, userId, app))
            return Sessions.NotLoggedIn();
        if (CheckSlot(app, slotNumber) is { } refused)
            return refused;
        // The delete itself reports whether a slot was there, so no lookup comes first, and
        // removing the same slot twice gives OK and then the error.
        return await store.RemoveSlotAsync(app.Id, userId, slotNumber)
            ? Answer.Status("OK")
            : Answer.Error("The slot is empty.");
    }
}
