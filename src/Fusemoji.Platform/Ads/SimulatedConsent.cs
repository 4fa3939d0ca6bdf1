/*
 * Decides whether ads may be requested, from the region and the player's stored answer. Update
 * must succeed first: it sets Status, and until then both form methods report an error. They
 * differ in which statuses open the form, then share ShowForm, which stores the answer and moves
 * Status to Obtained. Each outcome reaches the caller's onComplete through network.Raise, with
 * null meaning success.
 */
using System.Globalization;
using Fusemoji.Engine;

namespace Fusemoji.Platform.Ads;

/// <summary>
/// Consent for our network. The player's answer and when it was given live in the preference store;
/// the form is shown when there is no answer, or when the answer is older than the validity.
/// Refusing personalised ads still allows non-personalised ones.
/// </summary>
internal sealed class SimulatedConsent(SimulatedAdNetwork network) : IAdConsent
{
    public const string ChoiceKey = "fm.ads.consent.choice";
    public const string AnsweredAtKey = "fm.ads.consent.answeredAt";

    /// <summary>
    /// Shared by both ways of opening the form; it blocks a second form and also a second answer to
    /// the same one.
    /// </summary>
    private bool formOnScreen;

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;
    public ConsentChoice Choice { get; private set; }

    private IPreferenceStore Store => network.Engine.Services.Preferences;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Null parameters are accepted and mean no debug settings. Connectivity, region and stored
        // answer are read only after the latency has passed.
        var debug = parameters?.ConsentDebugSettings;
        network.After(network.Settings.ConsentLatency, () =>
        {
            // Offline, Status and Choice keep their earlier values, so a previous successful
            // update still counts.
            if (network.Engine.Services.Reachability.Current == NetworkReachability.NotReachable)
            {
                network.Raise(() => onComplete(new FormError(2, "Consent information could not be updated: the device is offline.")));
                return;
            }
            // The debug geography applies only if it is not Disabled and this device's id is
            // listed, ignoring case; otherwise the configured region is used.
            var region = debug is not null && debug.DebugGeography != DebugGeography.Disabled &&
                         debug.TestDeviceHashedIds.Contains(SimulatedAdNetwork.DeviceHashedId, StringComparer.OrdinalIgnoreCase)
                ? debug.DebugGeography
                : network.Settings.Region;
            Choice = StoredChoice();
            // The region is tested first: NotEEA gives NotRequired even when a valid answer is
            // stored.
            Status = region == DebugGeography.NotEEA ? ConsentStatus.NotRequired
                : Choice != ConsentChoice.None ? ConsentStatus.Obtained
                : ConsentStatus.Required;
            network.Raise(() => onComplete(null));
        });
    }

    /// <summary>The stored answer while it is valid; none when missing, unreadable or expired.</summary>
    private ConsentChoice StoredChoice()
    {
        // Both keys are needed, as an answer without its time cannot be checked for age.
        if (!Store.HasKey(ChoiceKey) || !Store.HasKey(AnsweredAtKey)) return ConsentChoice.None;
        if (!Enum.TryParse<ConsentChoice>(Store.GetString(ChoiceKey), out var choice) || choice == ConsentChoice.None) return ConsentChoice.None;
        // Reads the "O" text that ShowForm writes; the invariant culture on both sides keeps it
        // readable if the system's culture changes.
        if (!DateTimeOffset.TryParse(Store.GetString(AnsweredAtKey), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return ConsentChoice.None;
        // With a validity of 30 days, an answer 29 days old stands and one exactly 30 days old has
        // expired.
        return network.Calendar.GetUtcNow() - at < network.Settings.ConsentValidity ? choice : ConsentChoice.None;
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Goes by the Status of the last update or answer. Obtained and NotRequired complete with
        // success and no form.
        if (Status == ConsentStatus.Unknown)
            network.Raise(() => onComplete(new FormError(1, "Consent information has not been updated; update it before showing the form.")));
        else if (Status != ConsentStatus.Required)
            network.Raise(() => onComplete(null));
        else
            ShowForm(onComplete);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Unlike the method above, Obtained opens the form here, so a player can change an earlier
        // answer.
        if (Status == ConsentStatus.Unknown)
            network.Raise(() => onComplete(new FormError(1, "Consent information has not been updated; update it before showing the form.")));
        else if (Status == ConsentStatus.NotRequired)
            network.Raise(() => onComplete(new FormError(4, "No privacy choice is needed in this region.")));
        else
            ShowForm(onComplete);
    }

    private void ShowForm(Action<FormError?> onComplete)
    {
        // The second caller gets the error; the first caller's onComplete still waits for the
        // answer.
        if (formOnScreen)
        {
            network.Raise(() => onComplete(new FormError(3, "The consent form is already on screen.")));
            return;
        }
        formOnScreen = true;
        network.Presenter.ShowConsentForm(new ConsentFormPresentation
        {
            OnAnswer = choice =>
            {
                if (!formOnScreen) return;
                // Cleared before onComplete is raised, so the callback may open the form again.
                formOnScreen = false;
                // None would read back as no answer, so it is stored as the non-personalised
                // choice.
                if (choice == ConsentChoice.None) choice = ConsentChoice.NonPersonalised;
                Store.SetString(ChoiceKey, choice.ToString());
                Store.SetString(AnsweredAtKey, network.Calendar.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
                // A failed write is only logged: Choice and Status are still set below and the
                // caller sees success.
                try { Store.Save(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The answer holds for this run; the form asks again at the next start.
                    Log.Warning($"The consent answer could not be written: {ex.Message}");
                }
                Choice = choice;
                Status = ConsentStatus.Obtained;
                network.Raise(() => onComplete(null));
            },
        });
    }

    public bool CanRequestAds() => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;
}
