namespace Fusemoji.Platform.Ads;

public enum DebugGeography { Disabled, EEA, NotEEA }

/// <summary>Lets a developer see the consent flow as a player in a given region would.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    /// <summary>Devices the debug geography applies to, as 32 upper-case hexadecimal digits.</summary>
    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

public enum ConsentStatus
{
    /// <summary>The consent information has not been updated in this run.</summary>
    Unknown,
    /// <summary>The player's region needs no answer.</summary>
    NotRequired,
    /// <summary>The player must still answer (never answered, or the answer has expired).</summary>
    Required,
    /// <summary>The player has answered and the answer is still valid.</summary>
    Obtained,
}

/// <summary>What the player answered in the consent form.</summary>
public enum ConsentChoice { None, Personalised, NonPersonalised }

/// <summary>The consent side of the advertising library.</summary>
public interface IAdConsent
{
    ConsentStatus Status { get; }

    /// <summary>The player's answer; <see cref="ConsentChoice.None"/> until there is a valid one.</summary>
    ConsentChoice Choice { get; }

    /// <summary>Refreshes the consent status; the callback gets an error or null.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete);

    /// <summary>Shows the consent form only when the player must still answer; the callback gets an error or null.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete);

    /// <summary>Shows the consent form again so the player can change the answer (a settings entry).</summary>
    void ShowPrivacyOptionsForm(Action<FormError?> onComplete);

    /// <summary>True when consent allows ad requests: personalised, non-personalised, or none needed.</summary>
    bool CanRequestAds();
}

public static class AdConsentExtensions
{
    /// <summary>Whether partners may personalise ads: the player allowed it, or the region needs no answer.</summary>
    public static bool AllowsPersonalisedAds(this IAdConsent consent) =>
        consent.Status == ConsentStatus.NotRequired ||
        (consent.Status == ConsentStatus.Obtained && consent.Choice == ConsentChoice.Personalised);
}
