namespace Fusemoji.Platform.Ads;

/// <summary>
/// A mediation partner's adapter. Partners fill requests the network passes on; each is told the
/// player's consent in its own way, and serves only non-personalised ads until told yes.
/// </summary>
public abstract class MediationAdapter(string name)
{
    public string Name { get; } = name;

    /// <summary>The consent last given to this partner; null until it has been told.</summary>
    public abstract bool? Consent { get; }

    public bool MayPersonalise => Consent == true;
}

/// <summary>Takes consent as a has-user-consent flag.</summary>
public sealed class HasUserConsentAdapter(string name) : MediationAdapter(name)
{
    private bool? hasUserConsent;
    public void SetHasUserConsent(bool value) => hasUserConsent = value;
    public override bool? Consent => hasUserConsent;
}

/// <summary>Takes consent as a plain consent flag.</summary>
public sealed class ConsentFlagAdapter(string name) : MediationAdapter(name)
{
    private bool? consent;
    public void SetConsent(bool value) => consent = value;
    public override bool? Consent => consent;
}

/// <summary>Takes consent as a GDPR consent flag.</summary>
public sealed class GdprConsentAdapter(string name) : MediationAdapter(name)
{
    private bool? gdpr;
    public void SetGdprConsent(bool value) => gdpr = value;
    public override bool? Consent => gdpr;
}

/// <summary>Takes consent as metadata entries; "gdpr.consent" is the one that counts.</summary>
public sealed class ConsentMetadataAdapter(string name) : MediationAdapter(name)
{
    public const string GdprConsentKey = "gdpr.consent";
    private readonly Dictionary<string, bool> metadata = new(StringComparer.Ordinal);

    public void SetMetadata(string key, bool value) => metadata[key] = value;
    public IReadOnlyDictionary<string, bool> Metadata => metadata;
    public override bool? Consent => metadata.TryGetValue(GdprConsentKey, out var v) ? v : null;
}

/// <summary>The four partners the network mediates, in the order the game tells them.</summary>
public sealed class MediationPartners
{
    public HasUserConsentAdapter Lumenfield { get; } = new("Lumenfield");
    public ConsentFlagAdapter Harbourline { get; } = new("Harbourline");
    public GdprConsentAdapter Tallowmint { get; } = new("Tallowmint");
    public ConsentMetadataAdapter Orchardly { get; } = new("Orchardly");

    public IReadOnlyList<MediationAdapter> All => [Lumenfield, Harbourline, Tallowmint, Orchardly];
}
